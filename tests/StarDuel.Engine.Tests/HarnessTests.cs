/*
 * Checks the test harness itself: how Step reports exceptions thrown in behaviours, and how
 * FrameStarting and StepUntil relate to frames. Two small behaviours serve as probes, one that
 * throws on its first update and one that counts its updates. The count shows how many frames
 * really ran.
 */
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Tests;

public class HarnessTests
{
    [Fact]
    public void An_exception_the_engine_logs_and_passes_over_fails_the_step_once_and_the_frame_goes_on()
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d");
        var (thrower, bystander) = DeviceHarness.On(device, () =>
        {
            var a = new SceneObject("a").AddComponent<ThrowsOnce>();
            var b = new SceneObject("b").AddComponent<CountsUpdates>();
            return (a, b);
        });

        // Step still finishes the frame before it throws: the bystander has its update, and the
        // thrown exception names the device and carries the original as its inner exception.
        var failure = Assert.Throws<InvalidOperationException>(() => harness.Step());
        Assert.Contains("'d'", failure.Message);
        Assert.Equal("boom", Assert.IsType<ArithmeticException>(failure.InnerException).Message);
        Assert.Equal(1, bystander.Updates);
        Assert.True(device.Log.Contains("ThrowsOnce on 'a' failed: System.ArithmeticException: boom"));

        // The earlier failure must not be reported again, and the thrower stays alive and keeps
        // being updated.
        harness.Step();
        Assert.Equal(2, bystander.Updates);
        Assert.False(thrower.IsDestroyed);
    }

    [Fact]
    public void The_frame_hook_runs_before_every_device_and_a_wait_in_game_time_ends_on_its_frame()
    {
        using var harness = new DeviceHarness(frameTime: 0.1f);
        var counter = DeviceHarness.On(harness.AddDevice("d"), () => new SceneObject("a").AddComponent<CountsUpdates>());
        var seenAtHook = new List<int>();
        harness.FrameStarting += () => seenAtHook.Add(counter.Updates);

        Assert.True(harness.StepUntil(() => counter.Updates == 3, TimeSpan.FromSeconds(1)));
        // The hook sees the count before that frame's update, so three frames give 0, 1 and 2.
        Assert.Equal([0, 1, 2], seenAtHook);

        // A wait that never succeeds uses up its whole limit: 0.5 s at 0.1 s a frame is five
        // frames, taking the count from 3 to 8.
        Assert.False(harness.StepUntil(() => false, TimeSpan.FromSeconds(0.5)));
        Assert.Equal(8, counter.Updates);
        // The condition is tested before any frame runs, so a zero limit can still succeed and the
        // count stays at 8.
        Assert.True(harness.StepUntil(() => true, TimeSpan.Zero));
        Assert.Equal(8, counter.Updates);
    }

    private sealed class ThrowsOnce : Behaviour
    {
        private bool thrown;

        protected override void OnUpdate()
        {
            if (!thrown)
            {
                thrown = true;
                throw new ArithmeticException("boom");
            }
        }
    }

    private sealed class CountsUpdates : Behaviour
    {
        public int Updates { get; private set; }

        protected override void OnUpdate() => Updates++;
    }
}
