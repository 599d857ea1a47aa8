/*
 * Runs the cloud service inside the test process, on a port the system picks, and checks how it
 * starts, stops, refuses to start and protects its files. Two tests go beyond that: one runs the
 * service's command line as a second process, and one works on the SQLite store directly. Tests
 * build their servers over new folders from one TestFolder, and reuse a folder where state must
 * carry over from one server or client to the next. Waits on sign-ins and child processes are
 * bounded by TestServer.Timeout, so a hang becomes a failure.
 */
using StarDuel.Cloud.Server;

namespace StarDuel.Cloud.Tests;

public sealed class ServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests never share a folder.
    /// </summary>
    private readonly TestFolder folder = new();

    [Fact]
    public async Task StartsAndStopsOnAThreadWithASynchronizationContext()
    {
        // The context has a single thread, and the work below blocks it. A continuation posted
        // back to the context would wait for that same thread forever, which WaitAsync turns into
        // a time-out.
        using var loop = new SingleThreadContext();
        var server = new CloudServer(new CloudServerOptions { Port = 0, DataFolder = folder.NewFolder() });

        bool answered = await loop.Run(() =>
        {
            server.Start();
            bool up = CloudClient.IsServiceAnsweringAsync(server.Url, TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
            server.Stop();
            return Task.FromResult(up);
        }).WaitAsync(TestServer.Timeout);

        Assert.True(answered);
    }

    [Fact]
    public async Task ANonLoopbackAddressNeedsACertificate()
    {
        // The address means every interface, and the options name no certificate. Construction
        // succeeds; the refusal comes from StartAsync.
        await using var server = new CloudServer(new CloudServerOptions { Address = "0.0.0.0", Port = 0, DataFolder = folder.NewFolder() });

        await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync());
    }

    [Fact]
    public async Task AKeyFileOthersCanReadIsRefused()
    {
        // Unix file modes throw on Windows, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string data = folder.NewFolder();
        var options = new CloudServerOptions { Port = 0, DataFolder = data };
        // The first run creates the key file and is disposed before the mode changes, so the
        // second start meets an existing key with no other server on the folder.
        await using (var first = new CloudServer(options))
        {
            await first.StartAsync();
        }
        string key = Path.Combine(data, "keys", "service-signing-key.pem");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // Adds one bit, 0600 to 0604, which is enough for the second start to be refused.
        File.SetUnixFileMode(key, File.GetUnixFileMode(key) | UnixFileMode.OtherRead);

        await using var second = new CloudServer(options);
        await Assert.ThrowsAsync<InvalidOperationException>(() => second.StartAsync());
    }

    [Fact]
    public async Task DatabaseFilesAreOwnerOnlyInAFolderOthersCanReadWhichIsWarnedAbout()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string data = folder.NewFolder();
        Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                        UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var log = new LogLines();
        await using var server = new CloudServer(new CloudServerOptions { Port = 0, DataFolder = data }, log);
        await server.StartAsync();
        using var client = new CloudClient(new CloudClientOptions { ServiceUrl = server.Url, SessionFolder = folder.NewFolder() });
        await client.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout);

        // SQLite keeps the -wal and -shm files beside the database while it is open in WAL mode,
        // so they are checked while the server still runs and after a sign-in has written
        // something.
        foreach (string file in new[] { "cloud.db", "cloud.db-wal", "cloud.db-shm" })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, file)));
        }
        Assert.Contains(log.Lines, line => line.Level == Microsoft.Extensions.Logging.LogLevel.Warning && line.Text.Contains(data, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnOperatorEndsAUsersSessionsFromTheCommandLineWhileTheServiceRuns()
    {
        string data = folder.NewFolder();
        // Stands for one player's machine: both clients keep their session here, so the second
        // would come back as the same guest if the session still held.
        string machine = folder.NewFolder();
        await using var server = new CloudServer(new CloudServerOptions { Port = 0, DataFolder = data });
        await server.StartAsync();
        string uid;
        using (var client = new CloudClient(new CloudClientOptions { ServiceUrl = server.Url, SessionFolder = machine }))
        {
            uid = (await client.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout)).User.UserId;
        }

        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { Path.Combine(AppContext.BaseDirectory, "StarDuel.Cloud.Server.dll"), "revoke-sessions", uid, $"--Cloud:DataFolder={data}" })
        {
            start.ArgumentList.Add(argument);
        }
        using var revoke = System.Diagnostics.Process.Start(start)!;
        // Output is read to its end before waiting for the exit, because a child blocked on a full
        // pipe would never exit.
        string said = await revoke.StandardOutput.ReadToEndAsync().WaitAsync(TestServer.Timeout);
        await revoke.WaitForExitAsync().WaitAsync(TestServer.Timeout);

        Assert.Equal(0, revoke.ExitCode);
        // One guest sign-in made one session with one refresh token, hence the count of 1.
        Assert.Contains($"Revoked 1 refresh tokens of user {uid}", said, StringComparison.Ordinal);
        using var again = new CloudClient(new CloudClientOptions { ServiceUrl = server.Url, SessionFolder = machine });
        Assert.NotEqual(uid, (await again.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout)).User.UserId);
    }

    [Fact]
    public async Task AnAccountFromBeforeNamesWereKeyedStillBlocksItsLookAlikes()
    {
        string file = Path.Combine(folder.NewFolder(), "cloud.db");
        // Opened first because this creates the tables that the raw insert needs. The insert names
        // no key column, so the row has no name key until AddMissingNameKeys fills it in.
        using var storage = StarDuel.Cloud.Server.Storage.CloudStorage.OpenSqlite(file);
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            old.Open();
            using var insert = old.CreateCommand();
            insert.CommandText = "INSERT INTO provider_accounts (name, password_hash, subject, created) VALUES ('alice', 'hash', 'old-subject', 1)";
            insert.ExecuteNonQuery();
        }

        await storage.ProviderAccounts.AddMissingNameKeys(StarDuel.Cloud.Server.Provider.NameKey.Of);

        // The first letter is Cyrillic, so the name differs from "alice" as text and the subject
        // is new too. Only the key computed for the old row can refuse it.
        string lookAlike = "\u0430lice";
        Assert.False(await storage.ProviderAccounts.Create(
            new StarDuel.Cloud.Server.Storage.ProviderAccount(lookAlike, "hash", "new-subject"), StarDuel.Cloud.Server.Provider.NameKey.Of(lookAlike)));
    }

    [Fact]
    public async Task AnUnreachableDatabaseStopsTheStartWithoutShowingItsPassword()
    {
        var log = new LogLines();
        await using var server = new CloudServer(new CloudServerOptions
        {
            Port = 0,
            DataFolder = folder.NewFolder(),
            PostgresConnectionString = $"Host={folder.NewFolder()};Username=starduel;Password=hunter2-secret;Timeout=2",
        }, log);

        // Npgsql takes a path given as Host for the directory of a Unix socket. The new folder
        // holds no socket, so connecting fails without any network.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => server.StartAsync());

        // ToString also covers inner exceptions, where a driver's message could carry the
        // connection string.
        Assert.DoesNotContain("hunter2-secret", error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, line => line.Text.Contains("hunter2-secret", StringComparison.Ordinal));
    }

    public void Dispose() => folder.Dispose();
}
