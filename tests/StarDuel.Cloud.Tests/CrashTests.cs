using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using StarDuel.Cloud.Server;

namespace StarDuel.Cloud.Tests;

public sealed class CrashTests : IDisposable
{
    private readonly TestFolder folder = new();

    [Fact]
    public async Task AKilledServerRestartsWithEveryAcknowledgedWrite()
    {
        const int Workers = 16;
        const int AcknowledgedBeforeKill = 400;
        string sessions = folder.NewFolder();
        string data = folder.NewFolder();

        using var standalone = Standalone.Start(data, out var url, settings: "WritesPerUserPerSecond=100000");
        var acknowledged = new ConcurrentBag<string>();
        string uid;
        {
            using var first = Client(url, sessions);
            uid = (await first.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout)).User.UserId;
        }
        var clients = Enumerable.Range(0, Workers).Select(_ => Client(url, sessions)).ToList();
        await Task.WhenAll(clients.Select(client => client.Auth.SignInAsGuestAsync())).WaitAsync(TestServer.Timeout);
        var killed = new TaskCompletionSource();
        var writers = clients.Select((client, worker) => Task.Run(async () =>
        {
            var items = client.Database.Root.ChildAt($"users/{uid}/items");
            for (int n = 0; ; n++)
            {
                string key = $"w{worker}_{n}";
                try
                {
                    await items.ChildAt(key).WriteAsync(n).WaitAsync(TestServer.Timeout);
                }
                catch (CloudException)
                {
                    return;
                }
                acknowledged.Add(key);
                if (acknowledged.Count >= AcknowledgedBeforeKill && killed.TrySetResult())
                {
                    standalone.Kill();
                }
            }
        })).ToList();
        await Task.WhenAll(writers).WaitAsync(TestServer.Timeout);
        clients.ForEach(client => client.Dispose());

        await using var restarted = new CloudServer(new CloudServerOptions { Port = url.Port, DataFolder = data });
        await restarted.StartAsync();
        using var reader = Client(url, sessions);
        Assert.Equal(uid, (await reader.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout)).User.UserId);
        var stored = await reader.Database.Root.ChildAt($"users/{uid}/items").ReadAsync().WaitAsync(TestServer.Timeout);
        await restarted.StopAsync();

        Assert.True(acknowledged.Count >= AcknowledgedBeforeKill);
        Assert.All(acknowledged, key => Assert.True(stored.ContainsChild(key), $"acknowledged write {key} was lost"));
        using var check = new SqliteConnection($"Data Source={Path.Combine(data, "cloud.db")};Pooling=False");
        check.Open();
        using var integrity = check.CreateCommand();
        integrity.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", integrity.ExecuteScalar());
    }

    public void Dispose() => folder.Dispose();

    private static CloudClient Client(Uri url, string sessions) => new(new CloudClientOptions { ServiceUrl = url, SessionFolder = sessions });
}
