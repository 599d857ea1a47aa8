using System.Diagnostics;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>One host cannot take the slots, nor make the server answer a forged address with more than it sent.</summary>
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

    [Fact]
    public void Connection_requests_past_an_addresss_rate_wait_for_their_turn()
    {
        var options = new RoomServerOptions { MaxSessionsPerAddress = 64, MaxPendingPerAddress = 64 };
        double rate = options.ConnectRequestsPerSecondPerAddress;
        using var server = new TestServer(options: options, overUdp: true);
        // They keep asking for as long as the test waits, so a loaded machine's slow turns cost none of them its place.
        var peers = Enumerable.Range(0, 60).Select(_ => new RawPeer("127.0.0.3") { ConnectAttempts = 40 }).ToList();
        var clock = Stopwatch.StartNew();
        peers.ForEach(peer => peer.Connect(server));

        // Twice the rate at once, then the rate each second: the rest are dropped unread, and their own
        // retries get them in (all but any the machine was too slow to let prove its address in time).
        Pump.Until(() =>
        {
            int sessions = server.Server.SessionCount;
            double allowed = 2 * rate + rate * clock.Elapsed.TotalSeconds;
            Assert.True(sessions <= allowed, $"{sessions} sessions after {clock.Elapsed.TotalSeconds:F2} s");
            return peers.Count(p => p.WasWelcomed) >= 55;
        });
        peers.ForEach(p => p.Dispose());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(60)] // a forger guessing tokens: each guess is answered with one check, never more
    public void A_connection_that_never_proves_its_address_is_sent_less_than_it_sent_and_dropped(int wrongProofs)
    {
        using var server = new TestServer(overUdp: true);
        using var silent = new RawPeer("127.0.0.2") { ProvesItsAddress = false };
        silent.Connect(server);
        Pump.Until(() => silent.IsConnected);
        for (ulong guess = 0; guess < (ulong)wrongProofs; guess++)
        {
            silent.Send(w => { w.Type(MessageType.AddressProof); w.UInt64(guess * 7919 + 1); }, LiteNetLib.DeliveryMethod.Unreliable);
        }
        Pump.Until(() => server.Server.SessionCount == 0);
        Thread.Sleep(200);

        var (sent, received) = silent.WireBytes;
        Assert.True(received <= sent, $"{received} bytes back for {sent} sent");
        Assert.False(silent.WasWelcomed);
    }

    [Fact]
    public void Bad_traffic_is_summarised_in_the_log_and_client_strings_are_escaped()
    {
        using var server = new TestServer(options: new RoomServerOptions { ObjectTemplates = new HashSet<string> { "ShipPrefabs/Ship1" }, MaxSessionsPerAddress = 64, MaxPendingPerAddress = 64 }, overUdp: true);
        var refused = Enumerable.Range(0, 40).Select(_ => new RawPeer("127.0.0.2") { AppKey = "wrong" }).ToList();
        refused.ForEach(peer => peer.Connect(server));
        Pump.Until(() => server.Logged("more connections refused"));

        using var a = TestClient.InNewRoom(server, "a", "r");
        Assert.True(a.Client.SendCreate(new ObjectSpawn(100_001, "Evil\nForged line\u001b[2J", default, System.Numerics.Quaternion.Identity, false, [])));
        Pump.Until(() => server.Logged("unknown template"), a);

        // A few lines a second, then one summary: not a line for each of the forty.
        Assert.InRange(server.Log.Count(l => l.StartsWith("Refused", StringComparison.Ordinal)), 1, 15);
        Assert.DoesNotContain(server.Log, line => line.Any(char.IsControl));
        Assert.Contains(server.Log, line => line.Contains(@"Evil\u000aForged line\u001b[2J", StringComparison.Ordinal));
        refused.ForEach(p => p.Dispose());
    }
}
