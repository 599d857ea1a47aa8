using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.MatchBattle;

namespace StarDuel.Game.Tests;

public class EndToEndTests
{
    [Fact]
    public void The_master_shoots_the_guest_down_and_both_devices_show_the_masters_victory()
    {
        // Over real UDP: the one battle that takes the whole path a player's takes.
        using var battle = new MatchBattle(masterShip: 0, guestShip: 0, overUdp: true);
        battle.StartBattle(manager => manager.matchDuration = 120);

        // The guest moves beside the master, out of the centre block's shadow; the master holds fire and keeps
        // turning toward it, since every hit knocks the target back. Eighty one-point hits take over twelve
        // seconds of game time, more real time than a network wait is given on a busy machine.
        On(battle.Guest, () => OwnShip(battle.Guest).Transform.Position = new Vector3(5, -6, 0));
        battle.Wait(() => Vector3.Distance(ForeignShip(battle.Master).Transform.Position, new Vector3(5, -6, 0)) < 0.05f, "the guest's ship in the line of fire");
        var fire = On(battle.Master, () => battle.Master.Scenes.FindAll<UIButton>().Single(b => b.buttonName == "Fire"));
        On(battle.Master, () => fire.PointerDown(default));
        battle.Wait(() =>
        {
            var shooter = OwnShip(battle.Master).Transform;
            var target = ForeignShip(battle.Master).Transform.Position - shooter.Position;
            On(battle.Master, () => shooter.Rotation = GameMath.ZRotation(GameMath.Atan2Degrees(target.Y, target.X) - 90));
            return Client(battle.Master).LocalMember.Properties.GetOr(PropertyKeys.Kills, 0) == 1;
        }, "the master's kill", TimeSpan.FromSeconds(40));
        On(battle.Master, () => fire.PointerUp(default));
        Assert.NotNull(On(battle.Master, () => battle.Master.Scenes.Find("KillMessage")));
        Assert.Null(On(battle.Guest, () => battle.Guest.Scenes.Find("KillMessage")));

        // Bring the end near: one more second on the shared clock.
        foreach (var device in new[] { battle.Master, battle.Guest })
        {
            var manager = Manager(device)!;
            double start = (double)Client(device).Room!.Properties[PropertyKeys.StartTime];
            manager.matchDuration = (float)(Client(device).ServerSeconds - start) + 1;
        }
        battle.Wait(() => Manager(battle.Master)!.isMatchEnding && Manager(battle.Guest)!.isMatchEnding, "both matches end");

        var master = Manager(battle.Master)!;
        Assert.Equal("Me: 1 - Enemy: 0", master.scoreText!.Text);
        Assert.Equal("ชัยชนะ +", master.localResultStatus!.Text);
        Assert.Equal("190", master.localResultCoins!.Text);
        Assert.Equal("10", master.remoteResultCoins!.Text);
        Assert.Equal("Guest", master.remoteResultName!.Text);

        var guest = Manager(battle.Guest)!;
        Assert.Equal("Me: 0 - Enemy: 1", guest.scoreText!.Text);
        Assert.Equal("พ่ายแพ้ +", guest.localResultStatus!.Text);
        Assert.Equal("10", guest.localResultCoins!.Text);
        Assert.Equal("ชัยชนะ +", guest.remoteResultStatus!.Text);
        Assert.Equal("Master", guest.remoteResultName!.Text);
        Assert.True(guest.resultPanel!.ActiveSelf);
    }
}
