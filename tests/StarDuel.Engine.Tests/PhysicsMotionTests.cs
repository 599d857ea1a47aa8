/*
 * Checks how dynamic and kinematic bodies move, stop and teleport in a scene stepped 0.02 s at a
 * time. Most tests take a ship and a static wall from ShipAndWall, let Mover request a new
 * position in each fixed step, then compare the transform with a distance worked out by hand.
 * Changes to the scene go through scene.On, and their effect on motion is read after scene.Step.
 * Each test disposes its scene.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using static StarDuel.Engine.Tests.PhysicsTestScene;

namespace StarDuel.Engine.Tests;

/// <summary>Moves its body by a fixed velocity every fixed step through move-to-position, as a steered ship does.</summary>
public class Mover : Behaviour
{
    public Vector2 Step { get; set; }

    protected override void OnFixedUpdate()
    {
        var body = GetComponent<PhysicsBody>()!;
        // The target is set afresh from the current position, so a blocked ship does not build up
        // distance to catch up on. A Step of 5 units/s asks for 5 × 0.02 = 0.1 unit.
        body.MovePosition(body.Position + Step * Time.DeltaTime);
    }
}

public class PhysicsMotionTests
{
    /// <summary>
    /// The wall's near face is at x = 2.5, so a ship one unit wide touches it with its centre at x
    /// = 2. The caller owns the returned scene and must dispose it.
    /// </summary>
    private static (PhysicsTestScene, SceneObject ship) ShipAndWall(Vector2 shipAt, Vector2 velocity, float drag = 0)
    {
        var scene = new PhysicsTestScene();
        scene.Box("wall", new Vector2(3, 0), BodyKind.Static, trigger: false, log: false);
        var ship = scene.Box("ship", shipAt, BodyKind.Dynamic, trigger: false, log: false);
        scene.On(() =>
        {
            ship.AddComponent<Mover>().Step = velocity;
            ship.GetComponent<PhysicsBody>()!.LinearDrag = drag;
        });
        return (scene, ship);
    }

    [Fact]
    public void Move_to_position_reaches_its_target_each_step_and_stops_at_a_wall()
    {
        var (scene, ship) = ShipAndWall(Vector2.Zero, new Vector2(5, 0), drag: 2);
        using var _ = scene;
        scene.Step(5);
        // Drag does not slow a body that is moved to a position.
        Assert.Equal(0.5f, ship.Transform.Position.X, 0.01f);

        // A hundred more steps would carry a free ship 10 units, far past the wall.
        scene.Step(100);
        // The wall's face is at x = 2.5 and the ship is one unit wide.
        Assert.InRange(ship.Transform.Position.X, 1.97f, 2.01f);
        Assert.Equal(0f, ship.Transform.Position.Y, 0.001f);
        // The blocked drive leaves no velocity behind.
        Assert.True(ship.GetComponent<PhysicsBody>()!.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void An_impulse_visibly_pushes_a_ship_that_is_moved_every_step_and_drag_ends_the_push()
    {
        var (scene, ship) = ShipAndWall(new Vector2(-10, 0), new Vector2(0, 2), drag: 2);
        using var _ = scene;
        scene.Step();
        scene.On(() => ship.GetComponent<PhysicsBody>()!.AddImpulse(new Vector2(-5, 0)));
        scene.Step(10);
        // The push starts at 0.1 unit per step and shrinks by 4 %, which adds up to a little over
        // 0.8 unit after ten steps.
        Assert.True(ship.Transform.Position.X < -10.8f);
        scene.Step(140);

        var position = ship.Transform.Position;
        // 5 units/s losing 4 % per step: about 2.5 units of push; the steering went on meanwhile.
        Assert.InRange(position.X, -12.6f, -12.3f);
        // Steering ran in all 1 + 10 + 140 = 151 steps at 0.04 unit each.
        Assert.Equal(0.04f + 150 * 0.04f, position.Y, 0.02f);
        Assert.True(ship.GetComponent<PhysicsBody>()!.Velocity.Length() < 0.2f);
    }

    [Fact]
    public void An_impulse_into_a_wall_is_stopped_and_does_not_bounce_the_ship_back()
    {
        // The gap to the wall is half a unit, which 5 units/s closes in about five of the fifty
        // steps. A bounce would leave the ship below the 1.97 bound.
        var (scene, ship) = ShipAndWall(new Vector2(1.5f, 0), Vector2.Zero, drag: 0);
        using var _ = scene;
        scene.On(() => ship.GetComponent<PhysicsBody>()!.AddImpulse(new Vector2(5, 0)));
        scene.Step(50);

        Assert.InRange(ship.Transform.Position.X, 1.97f, 2.01f);
        Assert.True(MathF.Abs(ship.GetComponent<PhysicsBody>()!.Velocity.X) < 0.05f);
    }

    [Fact]
    public void A_ship_placed_inside_a_wall_is_pushed_out()
    {
        // The ship's right side starts at 2.8, which is 0.3 inside the wall.
        var (scene, ship) = ShipAndWall(new Vector2(2.3f, 0), Vector2.Zero);
        using var _ = scene;
        scene.Step(50);

        Assert.InRange(ship.Transform.Position.X, 1.9f, 2.01f);
    }

    [Fact]
    public void Writing_the_transform_teleports_the_body_and_cancels_a_pending_move()
    {
        using var scene = new PhysicsTestScene();
        var ship = scene.Box("ship", Vector2.Zero, BodyKind.Dynamic, trigger: false, log: false);
        var body = ship.GetComponent<PhysicsBody>()!;
        scene.On(() =>
        {
            // The move has to be requested before the transform is written, or there would be no
            // pending move to cancel.
            body.MovePosition(new Vector2(1, 1));
            ship.Transform.Position = new Vector3(10, -4, 3);
        });
        // Read before any step, so the body must take over the written position at once.
        Assert.Equal(new Vector2(10, -4), body.Position);
        scene.Step();

        Assert.Equal(new Vector3(10, -4, 3), ship.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_flies_by_its_velocity_and_ignores_impulses_and_walls()
    {
        using var scene = new PhysicsTestScene();
        scene.Box("wall", new Vector2(3, 0), BodyKind.Static, trigger: false, log: false);
        var copy = scene.Box("copy", Vector2.Zero, BodyKind.Kinematic, trigger: false, log: false);
        var body = copy.GetComponent<PhysicsBody>()!;
        scene.On(() =>
        {
            body.Velocity = new Vector2(5, 0);
            body.AddImpulse(new Vector2(0, 100));
        });
        // Fifty steps are one second, so 5 units/s ends at x = 5, beyond the wall at 3, with y
        // unchanged by the impulse.
        scene.Step(50);

        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position, new Vector3Comparer(0.01f));
    }
}

public sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// A constant hash keeps the contract that equal values share a hash, as two vectors within
    /// tolerance could otherwise hash differently.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
