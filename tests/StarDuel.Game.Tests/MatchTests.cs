/*
 * Follows a match from its start time to the result panel and back to the lobby, seen from both
 * devices. Each test starts a MatchBattle with a clock of one to three seconds, changes kills,
 * ships or membership through the room, and waits for isMatchEnding. The result is worked out on
 * each device from the shared player properties, so the tests compare the two managers' texts,
 * colours and pictures with what that side should see.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.MatchBattle;

namespace StarDuel.Game.Tests;

public class MatchTests
{
    [Fact]
    public void The_other_device_shows_no_clock_before_the_start_time_and_both_end_once_at_zero_together()
    {
        using var battle = new MatchBattle();
        battle.StartBattle(manager => manager.matchDuration = 2);
        var master = Manager(battle.Master)!;
        var other = Manager(battle.Guest)!;
        double? masterEnd = null;
        double? otherEnd = null;
        battle.Wait(() =>
        {
            var room = Client(battle.Guest).Room!;
            // Runs on every poll: until the room carries the start time, the guest's clock must
            // stay blank rather than count from a guess.
            Assert.True(room.Properties.ContainsKey(PropertyKeys.StartTime) || other.matchTimerText!.Text == "");
            // The first poll that sees the end fixes the time; later polls keep it. Server seconds
            // are used because they can be compared between the two devices.
            masterEnd ??= master.isMatchEnding ? Client(battle.Master).ServerSeconds : null;
            otherEnd ??= other.isMatchEnding ? Client(battle.Guest).ServerSeconds : null;
            return masterEnd is not null && otherEnd is not null;
        }, "both matches end");

        Assert.InRange(Math.Abs(masterEnd!.Value - otherEnd!.Value), 0, 0.25);
        foreach (var manager in new[] { master, other })
        {
            Assert.Equal("00:00", manager.matchTimerText!.Text);
            Assert.Equal(0, manager.matchTimer);
            Assert.True(manager.resultPanel!.ActiveSelf);
        }

        // After the end, nothing shown changes whatever happens to the kill counts.
        On(battle.Guest, () => Client(battle.Guest).LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.Kills, 5 } }));
        // Gives the five kills time to reach the master. If they still counted, the score would
        // read 0 to 5 and the master would have lost.
        battle.Harness.RunFor(0.5f);
        Assert.Equal("Me: 0 - Enemy: 0", master.scoreText!.Text);
        // The Thai word means victory; it comes from the 0 to 0 tie at the end.
        Assert.Equal("ชัยชนะ +", master.localResultStatus!.Text);
    }

    /// <summary>
    /// With 0 to 0 each device treats its own player as the winner with 190 coins and shows the
    /// other as the loser with 10, so the two screens mirror each other instead of agreeing.
    /// </summary>
    [Fact]
    public void A_tie_is_a_win_on_both_devices_and_each_shows_both_rewards()
    {
        using var battle = new MatchBattle();
        battle.StartBattle(manager => manager.matchDuration = 1);
        battle.Wait(() => Manager(battle.Master)!.isMatchEnding && Manager(battle.Guest)!.isMatchEnding, "both matches end");
        // Lets the panel finish its pop-in, so that its scale can be checked as exactly one below.
        battle.Harness.RunFor(0.5f);

        foreach (var (device, opponent) in new[] { (battle.Master, "Guest"), (battle.Guest, "Master") })
        {
            var manager = Manager(device)!;
            Assert.Equal("ชัยชนะ +", manager.localResultStatus!.Text);
            Assert.Equal(new Color(1, 0.8f, 0.2f, 1), manager.localResultStatus.Color);
            Assert.Equal("190", manager.localResultCoins!.Text);
            Assert.Equal(new Color(0.2f, 0.8f, 0.4f, 1), manager.localResultOutline!.EffectColor);
            Assert.Equal("พ่ายแพ้ +", manager.remoteResultStatus!.Text);
            Assert.Equal("10", manager.remoteResultCoins!.Text);
            Assert.Equal(new Color(0.8f, 0.2f, 0.2f, 1), manager.remoteResultOutline!.EffectColor);
            Assert.Equal(opponent, manager.remoteResultName!.Text);
            Assert.Equal(Client(device).Room!.Name, manager.resultRoomNumber!.Text);
            Assert.Equal(Vector3.One, manager.resultPanel!.Transform.LocalScale);
        }
    }

    [Fact]
    public void A_player_without_kills_counts_as_none_and_a_ship_gone_falls_back_to_the_first_other_player()
    {
        using var battle = new MatchBattle();
        battle.StartBattle(manager => manager.matchDuration = 3);
        On(battle.Master, () => Client(battle.Master).LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.Kills, 1 } }));
        On(battle.Guest, () =>
        {
            // A null kill count must read as 0, giving 1 to 0 on the master and 0 to 1 on the
            // guest.
            Client(battle.Guest).LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.Kills, null } });
            // The guest, as owner, destroys its ship through the network session, so it disappears
            // on both devices.
            NetSession.Of(battle.Guest).DestroyObject(OwnShip(battle.Guest).SceneObject);
        });
        battle.Wait(() => Manager(battle.Master)!.isMatchEnding && Manager(battle.Guest)!.isMatchEnding, "both matches end");

        var master = Manager(battle.Master)!;
        Assert.Equal("Me: 1 - Enemy: 0", master.scoreText!.Text);
        Assert.Equal("ชัยชนะ +", master.localResultStatus!.Text);
        // With no ship to ask, the name comes from the other player still in the room.
        Assert.Equal("Guest", master.remoteResultName!.Text);
        var other = Manager(battle.Guest)!;
        Assert.Equal("Me: 0 - Enemy: 1", other.scoreText!.Text);
        Assert.Equal("พ่ายแพ้ +", other.localResultStatus!.Text);
        Assert.Equal("10", other.localResultCoins!.Text);

        // A ship that is gone has no picture: its place stays empty rather than showing a blank square.
        Assert.False(master.remoteResultShip!.SceneObject.ActiveSelf);
        Assert.False(other.localResultShip!.SceneObject.ActiveSelf);
        Assert.True(master.localResultShip!.SceneObject.ActiveSelf);
        // Ship index 0 is drawn with the "Ship1" picture. The master sees it on its own side and
        // the guest on the opponent's side.
        Assert.Same(On(battle.Master, () => battle.Master.Resources.Load<Sprite>("Images/Ship1")), master.localResultShip.Sprite);
        Assert.Same(On(battle.Guest, () => battle.Guest.Resources.Load<Sprite>("Images/Ship1")), other.remoteResultShip!.Sprite);
    }

    [Fact]
    public void An_opponent_who_left_is_the_enemy_and_the_return_button_leaves_for_the_lobby()
    {
        using var battle = new MatchBattle();
        battle.StartBattle(manager => manager.matchDuration = 2);
        // The guest leaves while the clock runs, so only the master's match is followed from here.
        On(battle.Guest, () => Client(battle.Guest).ExitRoom());
        battle.Wait(() => Manager(battle.Master)!.isMatchEnding, "the master's match ends");

        var master = Manager(battle.Master)!;
        // Nobody else is left in the room to supply a nickname, so the fixed word stands in, and
        // the master still wins.
        Assert.Equal("Enemy", master.remoteResultName!.Text);
        Assert.Equal("ชัยชนะ +", master.localResultStatus!.Text);
        // One listener means that a press leaves the room once.
        Assert.Equal(1, master.btnReturnToMenu!.OnClick.ListenerCount);

        On(battle.Master, () => master.btnReturnToMenu.OnClick.Invoke(battle.Master.Log));
        // Leaving the room and loading the lobby take several frames, so the scene is awaited
        // before the room state is checked.
        battle.Wait(() => battle.Master.Scenes.ActiveSceneName == "LobbyScene", "the master is back in the lobby");
        Assert.False(Client(battle.Master).InRoom);
        // The battle's singletons went with its scene, so callers that test for them skip them.
        Assert.Null(On(battle.Master, () => GameplayManager.Instance));
        Assert.Null(On(battle.Master, () => CameraShake.Instance));
    }
}
