using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>Bad traffic costs the log a few lines and a summary, and cannot write lines of its own into it.</summary>
public class BadTrafficLogTests
{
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
