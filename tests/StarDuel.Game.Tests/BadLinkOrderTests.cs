/*
 * Each test acts on one device and then polls the other until the effect has arrived, since under
 * loss no fixed number of frames is enough. The first samples the guest on every poll to catch the
 * moment the master's ship appears there. The second waits for the leaver's objects to vanish and
 * then keeps running to see that none return.
 */
using System.Numerics;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using StarDuel.Testing;
using static StarDuel.Game.Tests.MatchBattle;

namespace StarDuel.Game.Tests;

/// <summary>
/// The orders across objects that the game relies on, over emulated links that lose a fifth of all
/// datagrams: the room's scene load and start time before the ships, a departure after the leaver's objects.
/// </summary>
public sealed class BadLinkOrderTests
{
    [Fact]
    public void Over_a_lossy_link_the_rooms_scene_load_brings_both_ships_into_the_battle_and_the_start_time_comes_first()
    {
        using var room = new TwoPlayerRoom(TwoPlayerRoom.Player(0), TwoPlayerRoom.Player(1), link: new LinkProfile(75, 10, 0.2));
        TwoPlayerRoom.Session(room.Guest).FollowRoomScene = true;
        bool? startTimeBeforeShip = null;
        On(room.Master, () => TwoPlayerRoom.Session(room.Master).LoadSceneForRoom("SampleScene"));
        room.Until(() =>
        {
            var ships = Ships(room.Guest);
            // Decided once, at the first poll that sees a ship the guest does not own: the null
            // check keeps a start time that arrives later from turning false into true.
            if (startTimeBeforeShip is null && ships.Any(s => s.GetComponent<NetView>() is { IsOwnedLocally: false }))
            {
                startTimeBeforeShip = Client(room.Guest).Room!.Properties.ContainsKey("StartTime");
            }
            return ships.Count == 2 && Ships(room.Master).Count == 2;
        }, "both ships in the battle on both devices");

        Assert.Equal("SampleScene", room.Guest.Scenes.ActiveSceneName);
        Assert.True(startTimeBeforeShip);
    }

    [Fact]
    public void Over_a_lossy_link_a_leaving_players_objects_go_with_it_and_do_not_come_back()
    {
        using var battle = new MatchBattle(link: new LinkProfile(75, 10, 0.2));
        battle.StartBattle();
        int guestNumber = TwoPlayerRoom.PlayerNumber(battle.Guest);
        for (int i = 0; i < 5; i++)
        {
            // No frames are run between these five creations and ExitRoom, so creations and
            // departure cross the lossy link together.
            On(battle.Guest, () => TwoPlayerRoom.Session(battle.Guest).CreateObject("BulletPrefab", new Vector3(6, -2 + i, 0), Quaternion.Identity, 1f));
        }
        Assert.True(On(battle.Guest, () => Client(battle.Guest).ExitRoom()));

        bool GuestObjectsOnMaster() => On(battle.Master, () =>
            battle.Master.Scenes.FindAll<NetView>().Any(v => v.CreatorNumber == guestNumber && !v.IsRoomObject));
        battle.Wait(() => Client(battle.Master).Room!.PlayerCount == 1 && !GuestObjectsOnMaster(), "the guest and its objects gone from the master");
        // Eight times the 75 ms leg, so that a late or repeated creation has time to bring an
        // object back.
        battle.Room.RunRealTime(0.6);
        Assert.False(GuestObjectsOnMaster());
    }
}
