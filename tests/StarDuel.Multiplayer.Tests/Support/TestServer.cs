using System.Collections.Concurrent;
using StarDuel.Multiplayer.Server;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>
/// A real room server for one test, with its log kept: on an in-memory network of its own (which the
/// clients of <see cref="Settings"/> join, and <see cref="Pump"/> moves on) unless UDP is asked for, as a
/// raw or emulated peer needs; then on a free loopback port.
/// </summary>
internal sealed class TestServer : IDisposable
{
    public TestServer(RoomServerOptions? options = null, bool overUdp = false)
    {
        var chosen = (options ?? new RoomServerOptions()) with { Port = 0, Log = Log.Enqueue };
        if (overUdp)
        {
            Server = new RoomServer(chosen);
        }
        else
        {
            Network = new MemoryNetwork();
            Server = new RoomServer(chosen, Network.Time, Network.Listen());
        }
        Server.Start();
    }

    public RoomServer Server { get; }

    /// <summary>The server's network; null over UDP.</summary>
    public MemoryNetwork? Network { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    public RoomConnectionSettings Settings => Network is null
        ? new() { Port = Server.Port, ConnectTimeout = TimeSpan.FromSeconds(3) }
        : new() { Port = Server.Port, ConnectTimeout = TimeSpan.FromSeconds(3), Network = Network };

    public bool Logged(string part) => Log.Any(line => line.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Server.Dispose();
}
