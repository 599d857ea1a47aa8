using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>Peers that keep their link alive but never acknowledge can make the server hold only so much.</summary>
public class BacklogTests
{
    [Theory]
    [InlineData(1, 100, 64 * 1024)] // one peer past its own bound
    [InlineData(3, 1024, 150)] // peers each within theirs, together past the server's total
    public void A_peer_that_never_acknowledges_is_cut_off_and_the_honest_pair_goes_on(int deafPeers, int perPeer, int total)
    {
        using var server = new TestServer(options: new RoomServerOptions { MaxBacklogPackets = perPeer, MaxTotalBacklogPackets = total }, overUdp: true);
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");
        var deaf = Enumerable.Range(0, deafPeers).Select(_ => RawPeer.Welcomed(server)).ToList();
        foreach (var peer in deaf)
        {
            peer.Send(w => { w.Type(MessageType.JoinRoom); new JoinRoomRequest("r", new JoinerInfo("deaf", [])).Write(w); });
        }
        Pump.Until(() => b.Client.Room!.PlayerCount == 2 + deafPeers, a, b);
        deaf.ForEach(peer => peer.StopAcknowledging());

        // Each write of a large property reaches every member as several packets; the honest ones take
        // theirs in the pauses, while the deaf fall further behind with every write.
        string[] large = Enumerable.Repeat(new string('x', 1000), 6).ToArray();
        for (int i = 0; i < 40; i++)
        {
            Assert.True(a.Client.LocalMember.UpdateProperties(new PropertyTable { ["Large"] = large, ["Count"] = i }));
            if (i % 4 == 3)
            {
                Pump.For(TimeSpan.FromMilliseconds(40), a, b);
            }
        }
        Pump.Until(() => server.Logged("packets behind") && b.Client.Room!.PlayerCount < 2 + deafPeers, a, b);
        Pump.Until(() => b.Client.Room!.FindMember(1)!.Properties.GetOr("Count", 0) == 39, a, b);

        Assert.Equal(ClientStatus.InRoom, a.Client.Status);
        Assert.Equal(ClientStatus.InRoom, b.Client.Status);
        Assert.True(a.Client.LocalMember.UpdateProperties(new PropertyTable { ["Small"] = 1 }));
        Pump.Until(() => b.Client.Room!.FindMember(1)!.Properties.ContainsKey("Small"), a, b);
        deaf.ForEach(peer => peer.Dispose());
    }
}
