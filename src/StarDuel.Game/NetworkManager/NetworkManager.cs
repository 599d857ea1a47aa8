using StarDuel.Multiplayer;

namespace StarDuel.Game.Networking;

/// <summary>
/// A stand-alone connect-and-join component: connects to the room service, enters its default lobby, and on
/// request joins the four-place room "BattleRoom" (creating it when it does not exist). In any room, the
/// room's master client loads the battle for the room at once. It sets no nickname or properties and leaves
/// scene sync as it is; the lobby's own flow does not use it.
/// </summary>
public sealed class NetworkManager : NetBehaviour
{
    public const string RoomName = "BattleRoom";

    private const int RoomPlaces = 4;

    public override void OnLobbyEntered() => Log.Log("เข้าสู่ Lobby แล้ว! พร้อมสร้าง/เข้าร่วมห้อง (กรุณากดปุ่มเพื่อเริ่มเกม)");

    public override void OnRoomEntered()
    {
        Log.Log("เข้าห้องสำเร็จ! พร้อมลุย!");
        if (Client.LocalMember.IsRoomMaster)
        {
            Session.LoadSceneForRoom("SampleScene");
        }
    }

    public override void OnConnectionReady()
    {
        Log.Log("เชื่อมต่อสำเร็จ! กำลังเข้าสู่ Lobby...");
        Client.EnterLobby();
    }

    /// <summary>The click handler of a button: joins "BattleRoom", or creates it with four places.</summary>
    public void JoinBattleRoom()
    {
        Log.Log("กำลังค้นหาหรือสร้างห้อง BattleRoom...");
        Client.EnterOrOpenRoom(RoomName, new RoomSettings { MaxPlayers = RoomPlaces });
    }

    protected override void OnStart()
    {
        if (Client.IsConnected)
        {
            Log.Log("เชื่อมต่อ Server อยู่แล้ว! พร้อมเล่นเกม!");
            return;
        }
        Log.Log("กำลังเชื่อมต่อเซิร์ฟเวอร์...");
        Client.Connect();
    }
}
