/*
 * Checks which colliders OverlapCircle finds and how box and circle shapes follow their object's
 * scale. Each test builds objects on the device through scene.On or Box, then probes the physics
 * world directly. No frame is stepped, so the queries must see new, disabled and rescaled
 * colliders at once. Small probes of radius 0.05 on either side of an edge pin down where a shape
 * ends.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using static StarDuel.Engine.Tests.PhysicsTestScene;

namespace StarDuel.Engine.Tests;

public class PhysicsQueryTests
{
    [Fact]
    public void Overlap_circle_returns_touching_colliders_of_every_kind_in_creation_order()
    {
        using var scene = new PhysicsTestScene();
        scene.Box("far", new Vector2(0, 10), BodyKind.Dynamic, trigger: false, log: false);
        scene.Box("edge", new Vector2(3.4f, 0), BodyKind.Static, trigger: false, log: false);   // face at 2.9
        scene.Box("ship", new Vector2(1, 1), BodyKind.Kinematic, trigger: false, log: false);
        scene.Box("zone", new Vector2(-1, 0), BodyKind.Static, trigger: true, log: false);
        var off = scene.Box("off", Vector2.Zero, BodyKind.Dynamic, trigger: false, log: false);
        // The box starts at 2.2 on both axes, within the square around the circle, but its nearest
        // corner is √(2.2² + 2.2²) ≈ 3.11 from the centre.
        scene.Box("corner", new Vector2(2.7f, 2.7f), BodyKind.Static, trigger: false, log: false); // corner 3.0 away
        // This box sits on the query's centre, so being disabled is what keeps it out.
        scene.On(() => off.GetComponent<BoxCollider>()!.Enabled = false);

        var found = scene.Device.Physics.OverlapCircle(Vector2.Zero, 3);

        // Sorting by distance would put "zone" first, so the expected list also fixes the order.
        Assert.Equal(["edge", "ship", "zone"], found.Select(c => c.Name));
    }

    [Fact]
    public void A_box_fits_its_sprite_times_the_object_scale_and_follows_scale_changes()
    {
        using var scene = new PhysicsTestScene();
        var pink = new Sprite(Texture.Solid(new Maths.Color(1, 0.4f, 0.7f)), pixelsPerUnit: 1);
        SceneObject wall = null!;
        scene.On(() =>
        {
            wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(10, 0, 0);
            // The one-unit sprite becomes 4 × 2 units around x = 10, so the wall spans x 8 to 12
            // and y −1 to 1.
            wall.Transform.LocalScale = new Vector3(4, 2, 1);
            wall.AddComponent<SpriteRenderer>().Sprite = pink;
            wall.AddComponent<BoxCollider>();
        });
        var physics = scene.Device.Physics;
        Assert.Single(physics.OverlapCircle(new Vector2(11.9f, 0.9f), 0.05f));
        Assert.Empty(physics.OverlapCircle(new Vector2(12.2f, 0), 0.05f));

        scene.On(() => wall.Transform.LocalScale = new Vector3(6, 2, 1));
        // At width 6 the right edge moves to 13. Size stays one unit below because the scale is
        // applied on top of it.
        Assert.Single(physics.OverlapCircle(new Vector2(12.9f, 0), 0.05f));
        Assert.Equal(Vector2.One, wall.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void A_circle_collider_scales_with_the_larger_axis_and_keeps_its_offset()
    {
        using var scene = new PhysicsTestScene();
        scene.On(() =>
        {
            var blast = new SceneObject("blast");
            blast.Transform.LocalScale = new Vector3(2, 1, 1);
            var circle = blast.AddComponent<CircleCollider>();
            // The larger scale makes the radius 1 × 2 = 2, and the offset becomes 5 × 2 = 10 along
            // x. The circle's top is therefore at y = 2, between the two probes.
            circle.Radius = 1;
            circle.Offset = new Vector2(5, 0);
        });
        var physics = scene.Device.Physics;
        Assert.Single(physics.OverlapCircle(new Vector2(10, 1.9f), 0.05f));
        Assert.Empty(physics.OverlapCircle(new Vector2(10, 2.1f), 0.05f));
    }
}
