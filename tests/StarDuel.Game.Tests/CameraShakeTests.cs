/*
 * Checks the timing of a camera shake: when its offset starts, how long it lasts and what a second
 * request does. OneShake supplies a device with frames of 0.02 s, and the tests read
 * currentShakeOffset between steps, so each duration translates into a number of frames.
 */
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Game.Scripts;

namespace StarDuel.Game.Tests;

public class CameraShakeTests
{
    /// <summary>
    /// The fixed seed makes the random offsets the same in every run. The caller disposes the
    /// harness.
    /// </summary>
    private static (DeviceHarness harness, Device device, CameraShake shake) OneShake()
    {
        var harness = new DeviceHarness(0.02f);
        var device = harness.AddDevice("d", randomSeed: 7);
        var shake = DeviceHarness.On(device, () => new SceneObject("Shake").AddComponent<CameraShake>());
        return (harness, device, shake);
    }

    [Fact]
    public void A_shake_jitters_within_its_magnitude_from_the_call_on_and_ends_at_zero()
    {
        var (harness, device, shake) = OneShake();
        using var _ = harness;
        Assert.Same(shake, DeviceHarness.On(device, () => CameraShake.Instance));

        harness.Step();
        DeviceHarness.On(device, () => shake.TriggerShake(0.09f, 0.5f));
        // The first sample is taken before any step, as the call itself sets an offset. The four
        // frames after it end at 0.02 to 0.08 s, still within 0.09; the fifth reaches 0.10 and
        // must give zero.
        var offsets = new List<Vector3> { shake.currentShakeOffset };
        for (int i = 0; i < 4; i++)
        {
            harness.Step();
            offsets.Add(shake.currentShakeOffset);
        }
        Assert.All(offsets, o =>
        {
            Assert.NotEqual(Vector3.Zero, o);
            Assert.InRange(MathF.Abs(o.X), 0, 0.5f);
            Assert.InRange(MathF.Abs(o.Y), 0, 0.5f);
            Assert.Equal(0, o.Z);
        });
        Assert.Equal(offsets.Count, offsets.Distinct().Count());

        harness.Step();
        Assert.Equal(Vector3.Zero, shake.currentShakeOffset);
    }

    [Fact]
    public void A_request_while_a_shake_runs_is_dropped_and_a_later_one_runs()
    {
        var (harness, device, shake) = OneShake();
        using var _ = harness;
        harness.Step();
        DeviceHarness.On(device, () => shake.TriggerShake(0.05f, 0.01f));
        // Had this request replaced the first, offsets of up to 1 would break the 0.01 bound
        // below, and its full second would outlast the four frames stepped before the zero check.
        DeviceHarness.On(device, () => shake.TriggerShake(1f, 1f));
        for (int i = 0; i < 2; i++)
        {
            Assert.InRange(MathF.Abs(shake.currentShakeOffset.X), 0, 0.01f);
            harness.Step();
        }
        harness.Step(2);
        Assert.Equal(Vector3.Zero, shake.currentShakeOffset);

        DeviceHarness.On(device, () => shake.TriggerShake(0.05f, 2f));
        Assert.NotEqual(Vector3.Zero, shake.currentShakeOffset);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_shake_without_duration_gives_no_offset_and_blocks_nothing(float duration)
    {
        var (harness, device, shake) = OneShake();
        using var _ = harness;
        DeviceHarness.On(device, () => shake.TriggerShake(duration, 1f));
        Assert.Equal(Vector3.Zero, shake.currentShakeOffset);
        // Runs only if the request without duration left no shake marked as running.
        DeviceHarness.On(device, () => shake.TriggerShake(0.1f, 1f));
        Assert.NotEqual(Vector3.Zero, shake.currentShakeOffset);
    }
}
