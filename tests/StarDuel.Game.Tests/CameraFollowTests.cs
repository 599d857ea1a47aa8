/*
 * Checks how the camera trails a ship, carries the shake offset and behaves once the ship is gone.
 * Follow places the ship at (10, -4, 2), which makes (10, -4, -8) the camera's resting point. The
 * frame time passed to it sets how large a part of the way each step covers, so the tests choose
 * it to get slow easing or a single jump.
 */
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Scripts;

namespace StarDuel.Game.Tests;

public class CameraFollowTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. The target is set before any frame
    /// has run.
    /// </summary>
    private static (DeviceHarness, Device, CameraFollow, Transform) Follow(float frameTime)
    {
        var harness = new DeviceHarness(frameTime);
        var device = harness.AddDevice("d");
        var (follow, target) = DeviceHarness.On(device, () =>
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
            camera.AddComponent<Camera>();
            var follow = camera.AddComponent<CameraFollow>();
            var ship = new SceneObject("Ship");
            ship.Transform.Position = new Vector3(10, -4, 2);
            follow.target = ship.Transform;
            return (follow, ship.Transform);
        });
        return (harness, device, follow, target);
    }

    [Fact]
    public void The_camera_eases_a_fraction_of_the_way_each_frame_in_all_three_axes_and_zooms_to_ten()
    {
        var (harness, _, follow, _) = Follow(0.02f);
        using var _h = harness;
        harness.Step();

        // t = 5 × 0.02 = 0.1 of the way from the origin to the ship plus (0, 0, -10).
        var position = follow.Transform.Position;
        Assert.Equal(1f, position.X, 4);
        Assert.Equal(-0.4f, position.Y, 4);
        Assert.Equal(-0.8f, position.Z, 4);
        Assert.Equal(10, follow.cam!.OrthographicSize);
        Assert.Equal(Quaternion.Identity, follow.Transform.Rotation);

        harness.Step(300);
        // Each frame leaves 0.9 of the distance, and 0.9 to the power of 300 is about 2e-14, so
        // only rounding remains.
        Assert.True(Vector3.Distance(new Vector3(10, -4, -8), follow.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_long_frame_jumps_straight_to_the_target_and_the_shake_is_added_on_top()
    {
        var (harness, device, follow, _) = Follow(0.2f);
        using var _h = harness;
        var shake = DeviceHarness.On(device, () => new SceneObject("Shake").AddComponent<CameraShake>());
        harness.Step();
        // Here t = 5 × 0.2 = 1, the whole way in one frame.
        Assert.Equal(new Vector3(10, -4, -8), follow.Transform.Position);

        DeviceHarness.On(device, () => shake.TriggerShake(1, 0.5f));
        harness.Step();
        // The ship stands still and the follow step covers the full distance, so whatever differs
        // from the resting point is the shake.
        var offset = follow.Transform.Position - new Vector3(10, -4, -8);
        Assert.NotEqual(Vector3.Zero, offset);
        Assert.InRange(MathF.Abs(offset.X), 0, 0.5f);
        Assert.InRange(MathF.Abs(offset.Y), 0, 0.5f);
        Assert.Equal(0, offset.Z, 5);
    }

    [Fact]
    public void Once_its_target_is_gone_and_there_is_no_match_manager_the_camera_stays_put()
    {
        var (harness, _, follow, target) = Follow(0.02f);
        using var _h = harness;
        target.SceneObject.Destroy();
        harness.Step();
        // Read after the frame that follows the destruction, so only movement in later frames
        // counts.
        var left = follow.Transform.Position;
        harness.Step(10);
        Assert.Equal(left, follow.Transform.Position);
    }
}
