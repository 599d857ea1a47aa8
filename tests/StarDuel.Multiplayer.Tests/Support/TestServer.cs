using System.Collections.Concurrent;
using StarDuel.Multiplayer.Server;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>A real room server on a free loopback port, for one test, with its log kept.</summary>
internal sealed class TestServer : IDisposable
{
    public TestServer(RoomServerOptions? options = null)
    {
        Server = new RoomServer((options ?? new RoomServerOptions()) with { Port = 0, Log = Log.Enqueue });
        Server.Start();
    }

    public RoomServer Server { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    public RoomConnectionSettings Settings => new() { Port = Server.Port, ConnectTimeout = TimeSpan.FromSeconds(3) };

    public bool Logged(string part) => Log.Any(line => line.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Server.Dispose();
}
