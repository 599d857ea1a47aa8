using StarDuel.Cloud.Provider;
using StarDuel.Cloud.Server;

namespace StarDuel.Cloud.Tests;

/// <summary>A real cloud service on a free loopback port, with its SQLite database and keys in a temporary folder.</summary>
public class TestServer : IAsyncLifetime
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly List<CloudClient> clients = [];

    public TestFolder Folder { get; } = new();

    public CloudServer Server { get; private set; } = null!;

    public Uri Url => Server.Url;

    /// <summary>Tests drive one user from many clients at once, so the write rate per user is high here; its own test keeps the default.</summary>
    public virtual CloudServerOptions Options => new() { Port = 0, DataFolder = Folder.Path, WritesPerUserPerSecond = 10_000 };

    public async Task InitializeAsync()
    {
        Server = new CloudServer(Options);
        await Server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        lock (clients)
        {
            clients.ForEach(client => client.Dispose());
        }
        await Server.DisposeAsync();
        Folder.Dispose();
    }

    /// <summary>A client of this service; clients that share <paramref name="sessionFolder"/> are one machine.</summary>
    public CloudClient Client(string? sessionFolder = null, IBrowserLauncher? browser = null, TimeSpan? signInTimeout = null)
    {
        var client = new CloudClient(new CloudClientOptions
        {
            ServiceUrl = Url,
            SessionFolder = sessionFolder ?? Folder.NewFolder(),
            SignInTimeout = signInTimeout ?? TimeSpan.FromSeconds(20),
        }, browser);
        lock (clients)
        {
            clients.Add(client);
        }
        return client;
    }

    /// <summary>A client signed in as a new guest.</summary>
    public async Task<(CloudClient Client, string UserId)> Guest(string? sessionFolder = null)
    {
        var client = Client(sessionFolder);
        var signIn = await client.Auth.SignInAsGuestAsync().WaitAsync(Timeout);
        return (client, signIn.User.UserId);
    }
}

/// <summary>The same service keeping everything in a schema of its own of the test run's PostgreSQL cluster.</summary>
public sealed class PostgresTestServer : TestServer
{
    private readonly Lazy<string> connectionString = new(() => PrivatePostgres.Shared.NewSchema());

    public override CloudServerOptions Options
    {
        get
        {
            var options = base.Options;
            options.PostgresConnectionString = connectionString.Value;
            return options;
        }
    }
}

/// <summary>A temporary folder removed with everything in it.</summary>
public sealed class TestFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("starduel-cloud-").FullName;

    public string NewFolder() => System.IO.Path.Combine(Path, Guid.NewGuid().ToString("N"));

    /// <summary>A new folder holding the stored sessions of <paramref name="folder"/>, as if copied to another machine.</summary>
    public string CopyOf(string folder)
    {
        string copy = NewFolder();
        Directory.CreateDirectory(copy);
        foreach (var session in Directory.GetFiles(folder, "*.session"))
        {
            File.Copy(session, System.IO.Path.Combine(copy, System.IO.Path.GetFileName(session)));
        }
        return copy;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still closing; the system's temp cleanup takes it.
        }
    }
}

internal static class Faults
{
    /// <summary>Awaits a task that must fault with exactly one coded error directly inside its aggregate.</summary>
    public static async Task<CloudException> Coded(Task task)
    {
        try
        {
            await task.WaitAsync(TestServer.Timeout);
        }
        catch (CloudException)
        {
        }
        Assert.True(task.IsFaulted, $"expected a fault, got {task.Status}");
        return Assert.IsType<CloudException>(Assert.Single(task.Exception!.InnerExceptions));
    }
}
