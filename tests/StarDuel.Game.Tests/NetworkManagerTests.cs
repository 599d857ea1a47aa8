/*
 * Checks the component that connects a device by itself on start and joins a shared battle room on
 * request. Place adds it to a device, the harness steps, and the tests compare the Thai log lines
 * and the client's state.
 */
using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Game.Networking;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

public class NetworkManagerTests
{
    [Fact]
    public void The_component_connects_enters_the_lobby_and_the_first_to_join_opens_the_four_place_room_and_loads_the_battle_at_once()
    {
        using var lobby = new LobbyDevices();
        var first = lobby.Add("First");
        var second = lobby.Add("Second");
        var component = Place(first);
        On(second, () => NetSession.Of(second).FollowRoomScene = true);
        var other = Place(second);

        lobby.Until(() => Client(first).InLobby && Client(second).InLobby, "both lobbies");
        // Compares the filtered lines in order, so a missing, repeated or extra Thai message
        // fails.
        Assert.Equal(
            ["กำลังเชื่อมต่อเซิร์ฟเวอร์...", "เชื่อมต่อสำเร็จ! กำลังเข้าสู่ Lobby...", "เข้าสู่ Lobby แล้ว! พร้อมสร้าง/เข้าร่วมห้อง (กรุณากดปุ่มเพื่อเริ่มเกม)"],
            LogLines(first).Where(IsThai).ToList());

        On(first, component.JoinBattleRoom);
        // The battle loads with one of the four places taken, before the second device joins.
        lobby.Until(() => first.Scenes.ActiveSceneName == "SampleScene", "the battle on the first device");
        var room = Client(first).Room!;
        Assert.Equal(("BattleRoom", 4, true), (room.Name, room.MaxPlayers, Client(first).LocalMember.IsRoomMaster));
        Assert.Contains("กำลังค้นหาหรือสร้างห้อง BattleRoom...", LogLines(first));
        Assert.Contains("เข้าห้องสำเร็จ! พร้อมลุย!", LogLines(first));

        On(second, other.JoinBattleRoom);
        // The count is read from the first client's room, so both sides must have registered the
        // join.
        lobby.Until(() => second.Scenes.ActiveSceneName == "SampleScene" && room.PlayerCount == 2, "the second device in the battle");
        Assert.Equal("BattleRoom", Client(second).Room!.Name);
    }

    [Fact]
    public void Started_while_connected_it_only_says_so()
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        On(device, () => Client(device).Connect());
        lobby.Until(() => Client(device).IsReady, "the connection");

        Place(device);
        // Ten steps give the component time to reconnect or enter the lobby, which would add Thai
        // lines or change the status.
        lobby.Harness.Step(10);

        Assert.Equal(["เชื่อมต่อ Server อยู่แล้ว! พร้อมเล่นเกม!"], LogLines(device).Where(IsThai).ToList());
        Assert.Equal(ClientStatus.Connected, Client(device).Status);
    }

    private static NetworkManager Place(Device device) =>
        On(device, () => new SceneObject(device, "NetworkManager").AddComponent<NetworkManager>());

    /// <summary>
    /// One character from the Unicode Thai block is enough, so mixed lines such as those naming
    /// BattleRoom count too.
    /// </summary>
    private static bool IsThai(string line) => line.Any(c => c is >= '\u0E00' and <= '\u0E7F');
}
