/*
 * Checks the arena walls that a GameplayManager builds from its WallTable: their number, places,
 * collision and drawing order. Each scene test adds the manager to an otherwise bare device and
 * steps the harness, since the walls are there only after the manager has run. The table is also
 * checked by itself for the corner blocks, and RoughColor gives the colour comparison a tolerance.
 */
using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Tests;

public class WallsTests
{
    [Fact]
    public void One_obstacles_root_holds_the_thirteen_walls_at_their_places_however_long_the_battle_runs()
    {
        using var harness = new DeviceHarness(0.02f);
        var device = harness.AddDevice("d");
        DeviceHarness.On(device, () => new SceneObject("GameplayManager").AddComponent<GameplayManager>());
        // Thirty frames of 0.02 s make 0.6 s of battle, long enough for walls built again on each
        // frame to show up as a second root or extra children.
        harness.Step(30);

        DeviceHarness.On(device, () =>
        {
            var roots = device.Scenes.Roots.Where(r => r.Name == "Obstacles").ToList();
            var root = Assert.Single(roots);
            Assert.Equal(13, root.Transform.ChildCount);
            for (int i = 0; i < 13; i++)
            {
                var wall = root.Transform.GetChild(i);
                // Child order must follow table order, with names counting from 1: entry 0 is
                // PinkWall_1. The table is two-dimensional, so z is 0 for the place and 1 for the
                // scale.
                var (centre, size) = GameplayManager.WallTable[i];
                Assert.Equal("PinkWall_" + (i + 1), wall.SceneObject.Name);
                Assert.Equal(new Vector3(centre, 0), wall.Position);
                Assert.Equal(new Vector3(size, 1), wall.LocalScale);
                var collider = wall.SceneObject.GetComponent<BoxCollider>();
                Assert.NotNull(collider);
                // A trigger would let ships pass through, so the collider must be solid.
                Assert.False(collider.IsTrigger);
                Assert.Equal(new Color(1, 0.4f, 0.7f, 1), wall.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixel(0, 0), new RoughColor());
            }
        });
    }

    [Fact]
    public void Corner_blocks_reach_the_arena_bounds()
    {
        // Entries 9 to 12 are the corner blocks. Centre distance plus half the size must give 25
        // on both axes; a block 10 wide, for example, would have to be centred at 20 or -20.
        foreach (var (centre, size) in GameplayManager.WallTable[9..])
        {
            Assert.Equal(25, MathF.Abs(centre.X) + size.X / 2);
            Assert.Equal(25, MathF.Abs(centre.Y) + size.Y / 2);
        }
    }

    [Fact]
    public void A_body_driven_at_a_wall_stops_against_it()
    {
        using var harness = new DeviceHarness(0.02f);
        var device = harness.AddDevice("d");
        DeviceHarness.On(device, () => new SceneObject("GameplayManager").AddComponent<GameplayManager>());
        // One frame lets the manager build the walls before the ship is placed and set moving.
        harness.Step();
        var body = DeviceHarness.On(device, () =>
        {
            var ship = new SceneObject("Ship");
            ship.Transform.Position = new Vector3(-5, 0, 0);
            var rigid = ship.AddComponent<PhysicsBody>();
            ship.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
            rigid.Velocity = new Vector2(10, 0);
            return rigid;
        });
        // Sixty frames are 1.2 s. At 10 units per second an unblocked ship would go from x = -5 to
        // x = 7, well past the block.
        harness.Step(60);

        // The centre block's left face is at x = -2; the 1-unit ship rests with its centre half a unit before it.
        Assert.InRange(body.Position.X, -2.6f, -2.45f);
    }

    /// <summary>
    /// Reads the order from the renderer's recorded commands, where a later command is drawn on top
    /// of an earlier one.
    /// </summary>
    [Fact]
    public void Walls_draw_above_the_background_and_below_sprites_at_order_zero()
    {
        using var harness = new DeviceHarness(0.02f);
        var device = harness.AddDevice("d");
        var renderer = new HeadlessRenderer();
        device.Renderer = renderer;
        var (background, ship) = DeviceHarness.On(device, () =>
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
            camera.AddComponent<Camera>();
            var backgroundRenderer = new SceneObject("BackgroundMap").AddComponent<SpriteRenderer>();
            backgroundRenderer.Sprite = new Sprite(Texture.Solid(Color.Blue), 1);
            backgroundRenderer.Transform.LocalScale = new Vector3(60, 60, 1);
            var shipRenderer = new SceneObject("Ship").AddComponent<SpriteRenderer>();
            shipRenderer.Sprite = new Sprite(Texture.Solid(Color.White), 1);
            var manager = new SceneObject("GameplayManager").AddComponent<GameplayManager>();
            manager.backgroundSprite = backgroundRenderer;
            return (backgroundRenderer.Sprite.Texture, shipRenderer.Sprite.Texture);
        });
        harness.Step();
        // The match manager's camera follow zooms to the battle's view; widen it again to see the whole arena.
        DeviceHarness.On(device, () => device.Graphics.MainCamera!.OrthographicSize = 40);
        harness.Step();

        var drawn = renderer.LastFrame.Commands.ToArray().Select(c => c.Texture).ToList();
        // One background, thirteen walls and one ship make 15 commands. A wall outside the
        // camera's view could be missing, hence the wider view set above.
        Assert.Equal(15, drawn.Count);
        Assert.Same(background, drawn[0]);
        Assert.Same(ship, drawn[^1]);
        // The thirteen commands between background and ship share one texture, so no other sprite
        // is mixed in among the walls.
        Assert.Single(drawn.Skip(1).Take(13).Distinct());
    }

    /// <summary>
    /// Treats colours as equal when each channel differs by less than 0.01, so small rounding in
    /// the stored texture does not fail the test.
    /// </summary>
    private sealed class RoughColor : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f && MathF.Abs(a.A - b.A) < 0.01f;

        /// <summary>
        /// Colours that are nearly equal must not get different hash codes, so all of them share
        /// one.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
