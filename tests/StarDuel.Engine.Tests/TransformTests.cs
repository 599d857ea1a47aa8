/*
 * Checks how scene objects are placed under their parents and how a tree is searched for
 * components. Both tests build their SceneObject trees inside DeviceHarness.On, so that the device
 * is current. The steps of the first share one ship, so an expected position depends on the moves
 * before it.
 */
using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void Children_follow_parents_and_reparenting_keeps_world_or_local_placement()
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d");
        DeviceHarness.On(device, () =>
        {
            var ship = new SceneObject("ship");
            ship.Transform.Position = new Vector3(10, 0, 0);
            ship.Transform.EulerZ = 90;
            // The ship is turned a quarter anticlockwise, so the gun's local (0, 1, 0) becomes
            // (-1, 0, 0); added to the ship's (10, 0, 0) it gives (9, 0, 0).
            var gun = ship.AddChild("gun", new Vector3(0, 1, 0));

            AssertNear(new Vector3(9, 0, 0), gun.Transform.Position);
            AssertNear(new Vector3(-1, 0, 0), ship.Transform.Up);
            Assert.Equal(90f, gun.Transform.EulerZ, 3);

            gun.Transform.SetParent(null, keepWorldPlacement: true);
            AssertNear(new Vector3(9, 0, 0), gun.Transform.Position);
            // Keeping local values re-applies the old world values under the turned parent.
            gun.Transform.SetParent(ship.Transform, keepWorldPlacement: false);
            // Local (9, 0, 0) turns into (0, 9, 0) under the parent's 90 degrees, then moves by
            // the ship's (10, 0, 0).
            AssertNear(new Vector3(10, 9, 0), gun.Transform.Position);

            ship.Transform.Rotate(-90);
            Assert.Equal(0f, ship.Transform.EulerZ, 3);
            ship.Transform.Translate(new Vector3(0, 2, 0));
            AssertNear(new Vector3(10, 2, 0), ship.Transform.Position);
            ship.Transform.EulerZ = 180;
            // Without a Space argument the move follows the ship's own axes: at 180 degrees its up
            // is world down, so y goes from 2 to 0.
            ship.Transform.Translate(new Vector3(0, 2, 0));
            AssertNear(new Vector3(10, 0, 0), ship.Transform.Position);
            ship.Transform.Translate(new Vector3(0, 2, 0), Space.World);
            AssertNear(new Vector3(10, 2, 0), ship.Transform.Position);
        });
    }

    [Fact]
    public void Component_in_children_is_depth_first_self_first_and_skips_inactive()
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d");
        DeviceHarness.On(device, () =>
        {
            var root = new SceneObject("root");
            var a = root.AddChild("a");
            var a1 = a.AddChild("a1");
            var b = root.AddChild("b");
            var inA1 = a1.AddComponent<Recorder>();
            b.AddComponent<Recorder>();

            Assert.Same(inA1, root.GetComponentInChildren<Recorder>());
            a.SetActive(false);
            // Depth-first order would reach a1 before b, but the inactive a hides its whole
            // branch, although a1 itself was not switched off.
            Assert.Same(b.GetComponent<Recorder>(), root.GetComponentInChildren<Recorder>());
            Assert.Same(inA1, root.GetComponentInChildren<Recorder>(includeInactive: true));
        });
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
