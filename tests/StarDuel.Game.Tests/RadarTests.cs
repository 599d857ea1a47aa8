/*
 * Checks the radar at two levels: the pure mapping from a ship's offset to a dot position, and the
 * life of an enemy's dot in a running scene. The scene test places a local and an enemy ship ten
 * units right and five up apart, lets the manager build the radar, then changes the enemy's state
 * and steps the harness before looking at the dot again.
 */
using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Tests;

public class RadarTests
{
    /// <summary>
    /// With a range of 25 and a radius of 50 offsets double, so (10, 5) lands at (20, 10). The
    /// range is inclusive and circular: 25 is shown, while (-17.7, 17.7) is about 25.03 away and is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, true, 20f, 10f)]
    [InlineData(25f, 0f, true, 50f, 0f)]
    [InlineData(0f, -25f, true, 0f, -50f)]
    [InlineData(25.01f, 0f, false, 0f, 0f)]
    [InlineData(-17.7f, 17.7f, false, 0f, 0f)]
    public void A_ship_in_range_is_a_dot_at_its_scaled_offset_and_beyond_range_none(float dx, float dy, bool shown, float x, float y)
    {
        var position = RadarMinimap.BlipPosition(new Vector2(dx, dy), 25, 50);
        Assert.Equal(shown, position.HasValue);
        if (position is { } p)
        {
            Assert.Equal(x, p.X, 3);
            Assert.Equal(y, p.Y, 3);
        }
    }

    [Fact]
    public void The_dot_hides_while_the_ship_is_dead_or_gone_and_the_same_dot_returns_after_respawn()
    {
        using var harness = new DeviceHarness(0.02f);
        var device = harness.AddDevice("d");
        var enemy = DeviceHarness.On(device, () =>
        {
            var manager = new SceneObject("GameplayManager").AddComponent<GameplayManager>();
            manager.localPlayer = Ship("Local", new Vector3(3, 3, 0));
            return Ship("Enemy", new Vector3(13, 8, 0));
        });
        harness.Step(2);

        // Without a canvas in the scene the radar brings its own.
        var disc = DeviceHarness.On(device, () => device.Scenes.Find("RadarCanvas/RadarBackground"));
        Assert.NotNull(disc);
        var dot = Assert.Single(EnemyDots(disc));
        Assert.True(dot.ActiveSelf);
        // The enemy at (13, 8) is (10, 5) from the local ship at (3, 3), doubled by the radar's
        // scale.
        Assert.Equal(new Vector2(20, 10), dot.GetComponent<UiRect>()!.AnchoredPosition);

        enemy.isDead = true;
        harness.Step();
        Assert.False(dot.ActiveSelf);

        enemy.isDead = false;
        harness.Step();
        Assert.Same(dot, Assert.Single(EnemyDots(disc)));
        Assert.True(dot.ActiveSelf);

        enemy.SceneObject.Destroy();
        harness.Step(2);
        Assert.False(dot.ActiveSelf);
    }

    /// <summary>
    /// Selects by name, so that other children of the disc do not count as enemy dots.
    /// </summary>
    private static List<SceneObject> EnemyDots(SceneObject disc) =>
        disc.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "EnemyBlip").ToList();

    /// <summary>A ship as the radar sees it: a position and a dead flag; its own steps are switched off.</summary>
    private static PlayerController Ship(string name, Vector3 position)
    {
        var ship = new SceneObject(name);
        ship.Transform.Position = position;
        var controller = ship.AddComponent<PlayerController>();
        controller.Enabled = false;
        return controller;
    }
}
