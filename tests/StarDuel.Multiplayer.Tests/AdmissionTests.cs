using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>One host cannot take the slots.</summary>
[Collection(RawPeerFloods.Name)]
public class AdmissionTests
{
    private static readonly RoomServerOptions SmallServer = new() { MaxSessions = 30, MaxRooms = 16 };

    private static List<TestClient> HonestPlayers(TestServer server, int count)
    {
        var players = new List<TestClient>();
        for (int i = 0; i < count; i++)
        {
            var player = TestClient.Connected(server, $"p{i}");
            Assert.True(player.Client.OpenNewRoom($"honest-{i}"));
            players.Add(player);
        }
        Pump.Until(() => players.All(p => p.Client.InRoom), [.. players]);
        return players;
    }

    [Theory]
    [InlineData(false)] // connections that never prove their address
    [InlineData(true)] // proven sessions that each create a room
    public void A_flood_from_one_host_leaves_the_slots_to_honest_players(bool proving)
    {
        using var server = new TestServer(options: SmallServer, overUdp: true);
        var flood = Enumerable.Range(0, 40).Select(_ => new RawPeer("127.0.0.2") { ProvesItsAddress = proving }).ToList();
        if (proving)
        {
            // One after another, so that each has its turn to prove its address.
            foreach (var peer in flood)
            {
                peer.Connect(server);
                Pump.Until(() => peer.WasWelcomed || peer.IsDisconnected);
            }
            Assert.Equal(SmallServer.MaxSessionsPerAddress, flood.Count(p => p.WasWelcomed));
            for (int i = 0; i < flood.Count; i++)
            {
                int n = i;
                flood[i].Send(w => { w.Type(MessageType.CreateRoom); new CreateRoomRequest($"flood-{n}", new RoomSpec(2, true, true, [], []), new JoinerInfo("f", [])).Write(w); });
            }
        }
        else
        {
            flood.ForEach(peer => peer.Connect(server));
        }

        var players = HonestPlayers(server, 6);

        Assert.InRange(server.Server.SessionCount, 6, 6 + (proving ? SmallServer.MaxSessionsPerAddress : SmallServer.MaxPendingPerAddress));
        // Those refused or never proven got a small datagram or two; the proven are answered in full.
        Assert.All(flood.Where(p => !p.WasWelcomed), peer => Assert.True(peer.WireBytes.Received <= 100, $"{peer.WireBytes.Received} bytes back"));
        if (!proving)
        {
            // The half-open ones go after their time-out; the honest stay.
            Pump.Until(() => server.Server.SessionCount == 6 && server.Logged("never proving their address"), [.. players]);
        }
        Assert.All(players, p => Assert.Equal(ClientStatus.InRoom, p.Client.Status));
        players.ForEach(p => p.Dispose());
        flood.ForEach(p => p.Dispose());
    }
}
