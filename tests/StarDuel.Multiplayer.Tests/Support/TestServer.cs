using StarDuel.Multiplayer.Server;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>A real room server on a free loopback port, for one test.</summary>
internal sealed class TestServer : IDisposable
{
    public TestServer(TimeProvider? time = null)
    {
        Server = new RoomServer(new RoomServerOptions { Port = 0 }, time);
        Server.Start();
    }

    public RoomServer Server { get; }

    public RoomConnectionSettings Settings => new() { Port = Server.Port, ConnectTimeout = TimeSpan.FromSeconds(3) };

    public void Dispose() => Server.Dispose();
}
