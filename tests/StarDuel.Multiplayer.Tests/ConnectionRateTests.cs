using System.Diagnostics;
using StarDuel.Multiplayer.Server;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>One host cannot connect faster than its address is let, and its requests past the rate still get their turn.</summary>
[Collection(RawPeerFloods.Name)]
public class ConnectionRateTests
{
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
}
