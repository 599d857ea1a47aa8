using System.Security.Cryptography;
using StarDuel.Multiplayer.Server;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>Room servers on free loopback ports sharing one lobby: one directory, a key prefix of their own, one ticket secret.</summary>
internal sealed class ServerGroup : IDisposable
{
    private readonly List<RoomServer> servers = [];

    public ServerGroup(int count)
    {
        Redis = TestRedis.Shared;
        for (int i = 0; i < count; i++)
        {
            Add();
        }
    }

    public TestRedis Redis { get; }

    public string Prefix { get; } = $"test-{Guid.NewGuid():N}:";

    public byte[] Secret { get; } = RandomNumberGenerator.GetBytes(32);

    public IReadOnlyList<RoomServer> Servers => servers;

    /// <summary>Another server of the group; <paramref name="directory"/> reaches the directory another way (through a <see cref="TcpForwarder"/>).</summary>
    /// <param name="directory">Where this server finds the directory; the group's Redis when null.</param>
    /// <param name="maxRooms">The rooms this server may hold.</param>
    public RoomServer Add(string? directory = null, int maxRooms = 4096)
    {
        var server = new RoomServer(new RoomServerOptions { Port = 0, Directory = directory ?? Redis.Configuration, DirectoryPrefix = Prefix, TicketSecret = Secret, MaxRooms = maxRooms });
        server.Start();
        servers.Add(server);
        return server;
    }

    public RoomConnectionSettings Settings(int index) => SettingsOf(servers[index].Port);

    public static RoomConnectionSettings SettingsOf(int port) => new() { Port = port, ConnectTimeout = TimeSpan.FromSeconds(3) };

    /// <summary>A client connected to server <paramref name="index"/> and in its lobby.</summary>
    public TestClient InLobby(int index, string nickname)
    {
        var client = new TestClient(nickname);
        Assert.True(client.Client.Connect(Settings(index)));
        Pump.Until(() => client.Client.IsReady, client);
        Assert.True(client.Client.EnterLobby());
        Pump.Until(() => client.Client.InLobby, client);
        return client;
    }

    public void Dispose()
    {
        foreach (var server in servers)
        {
            server.Dispose();
        }
    }
}
