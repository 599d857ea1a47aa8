/*
 * Checks by network type which transport the two-device fixtures give their clients, so a test
 * does not end up on real sockets without asking for them.
 */
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using StarDuel.Testing;

namespace StarDuel.Game.Tests;

public class FixtureNetworkTests
{
    [Fact]
    public void Two_device_fixtures_run_on_the_in_memory_network_unless_a_test_asks_for_udp()
    {
        using (var room = new TwoPlayerRoom())
        {
            Assert.IsType<MemoryNetwork>(TwoPlayerRoom.Client(room.Master).Settings.Network);
            // The type alone proves too little: both devices must hold the same network instance.
            Assert.Same(TwoPlayerRoom.Client(room.Master).Settings.Network, TwoPlayerRoom.Client(room.Guest).Settings.Network);
        }
        using (var room = new TwoPlayerRoom(overUdp: true))
        {
            Assert.IsType<UdpClientNetwork>(TwoPlayerRoom.Client(room.Guest).Settings.Network);
        }
        using var lobby = new LobbyDevices();
        Assert.IsType<MemoryNetwork>(LobbyDevices.Client(lobby.Add("d")).Settings.Network);
    }
}
