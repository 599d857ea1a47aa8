/*
 * Checks what both devices show once a battle has begun: ship places, walls, hit points,
 * background, skill icon and texts. MatchBattle prepares a room with map 2, a master without a
 * chosen ship and a guest with ship 1. Values that arrive over the network are waited for first;
 * the rest is then asserted directly.
 */
using System.Numerics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.MatchBattle;

namespace StarDuel.Game.Tests;

public class MatchStartTests
{
    [Fact]
    public void Ships_start_facing_each_other_and_each_device_shows_its_own_bar_first()
    {
        using var battle = new MatchBattle(mapIndex: 2, masterShip: null, guestShip: 1, masterSkill: 2);
        battle.StartBattle();
        // The second bar is the opponent's, so on the master it fills only once the guest's ship
        // is known there.
        battle.Wait(() => Manager(battle.Master)!.p2HpText!.Text == "180 / 180", "the master sees the heavy ship's hit points");

        // A copy eases toward the origin until the owner's stream reaches it, so wait for the streamed start.
        battle.Wait(() => new[] { battle.Master, battle.Guest }.All(device =>
        {
            // Each device has its own copy of both ships, so they are told apart by owner number,
            // not by list order.
            var master = Ships(device).Single(s => s.GetComponent<NetView>()!.OwnerNumber == TwoPlayerRoom.PlayerNumber(battle.Master));
            var guest = Ships(device).Single(s => s != master);
            // The master sits at y = -6 with no turn and the guest at y = 6 turned by 180 degrees,
            // which makes them face each other.
            return Vector3.Distance(master.Transform.Position, new Vector3(0, -6, 0)) < 0.01f && MathF.Abs(master.Transform.EulerZ) < 0.5f &&
                   Vector3.Distance(guest.Transform.Position, new Vector3(0, 6, 0)) < 0.01f && MathF.Abs(guest.Transform.EulerZ - 180) < 0.5f;
        }), "both ships at their start places on both devices");

        // Both devices, master or not, build the same arena.
        foreach (var device in new[] { battle.Master, battle.Guest })
        {
            var walls = On(device, () => device.Scenes.Roots.Single(r => r.Name == "Obstacles").Transform.Children.Select(c => c.Position).ToList());
            // The comparison includes order: walls must be created in the table's sequence.
            Assert.Equal(GameplayManager.WallTable.Select(w => new Vector3(w.Centre, 0)), walls);
        }

        // "ShipType" absent: the master flies "Ship1" with the absent row's 120 hit points; map 2's background shows.
        var manager = Manager(battle.Master)!;
        Assert.Equal("Ship1(Clone)", OwnShip(battle.Master).SceneObject.Name);
        Assert.Equal("120 / 120", manager.p1HpText!.Text);
        Assert.Equal("Player: Master | Ship: Ship1", manager.playerInfoText!.Text);
        Assert.Same(On(battle.Master, () => battle.Master.Resources.Load<Sprite>(Maps.All[2].Background)), manager.backgroundSprite!.Sprite);
        Assert.Equal(new Vector3(10, 10, 1), manager.backgroundSprite.Transform.LocalScale);
        Assert.Same(On(battle.Master, () => battle.Master.Resources.Load<Sprite>("Images/icon_nova")), manager.skillIconImage!.Sprite);
        Assert.Equal(-5, manager.backgroundSprite.SortingOrder);
        Assert.Equal("Me: 0 - Enemy: 0", manager.scoreText!.Text);
        // The number varies from run to run, so only the text around it is fixed.
        Assert.StartsWith("Ping: ", manager.pingText!.Text);
        Assert.EndsWith(" ms", manager.pingText.Text);
    }
}
