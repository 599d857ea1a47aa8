/*
 * Checks when routines, delayed calls and fixed steps run relative to frames. Each test picks a
 * frame length, starts its work on the device, steps the harness a counted number of frames and
 * compares what was recorded. Host offers methods that are called by name, and FixedCounter counts
 * fixed steps. The expected numbers depend on both the frame length and the number of steps, so
 * they must be changed together.
 */
using System.Collections;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Timing;

namespace StarDuel.Engine.Tests;

public class TimingTests
{
    [Fact]
    public void Routines_run_to_the_first_wait_at_once_then_resume_by_frame_and_by_seconds()
    {
        using var harness = new DeviceHarness(0.1f);
        var device = harness.AddDevice("d");
        var journal = new List<string>();
        Host host = null!;
        DeviceHarness.On(device, () =>
        {
            host = new SceneObject("h").AddComponent<Host>();
            // The routine runs inside this call up to its first yield, which is why "a" precedes
            // "started". The host must be assigned first, as the body reads it later.
            host.StartRoutine(Body());
            journal.Add("started");
        });

        IEnumerator Body()
        {
            journal.Add("a");
            yield return null;
            journal.Add($"b@{host.Device.Time.FrameCount}");
            yield return new WaitSeconds(0.25f);
            journal.Add($"c@{host.Device.Time.FrameCount}");
            // Yielding another routine holds this one back until the inner one has ended, so "e"
            // follows "d".
            yield return Nested();
            journal.Add("e");
        }

        IEnumerator Nested()
        {
            journal.Add("d");
            yield return null;
        }

        harness.Step(6);
        // Frame 1 resumes the frame wait; 0.25 s after frame 1 (t=0.1) is reached at frame 4 (t≈0.4).
        Assert.Equal(["a", "started", "b@1", "c@4", "d", "e"], journal);
    }

    [Fact]
    public void Routines_end_with_their_object()
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d");
        int ticks = 0;
        Host host = null!;
        DeviceHarness.On(device, () =>
        {
            host = new SceneObject("h").AddComponent<Host>();
            host.StartRoutine(Forever());
        });
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        harness.Step(3);
        DeviceHarness.On(device, () => host.SceneObject.Destroy());
        harness.Step(3);
        // One tick comes from the start, three from the first steps and one from the frame in
        // which the destroy is pending: 1 + 3 + 1 = 5.
        Assert.Equal(5, ticks); // the destroy is carried out at the end of the frame it was asked in
    }

    [Fact]
    public void Delayed_calls_by_name_stack_cancel_by_name_and_die_with_the_object()
    {
        using var harness = new DeviceHarness(0.1f);
        var device = harness.AddDevice("d");
        Host host = null!;
        DeviceHarness.On(device, () =>
        {
            host = new SceneObject("h").AddComponent<Host>();
            host.Invoke("RemoveStun", 0.15f);
            // The same name may wait twice. With frames of 0.1 s the first call is due in frame 2
            // and this one in frame 4.
            host.Invoke("RemoveStun", 0.35f);
            host.Invoke("Other", 0.15f);
            // An unknown name must not throw; it is reported in the device's log.
            host.Invoke("NoSuchMethod", 0.1f);
        });
        harness.Step(2);
        Assert.Equal(["RemoveStun", "Other"], host.Calls);
        Assert.True(host.IsInvoking("RemoveStun"));

        host.CancelInvoke("RemoveStun");
        // Runs to 0.7 s, well past the 0.35 s at which the cancelled call was due.
        harness.Step(5);
        Assert.Equal(["RemoveStun", "Other"], host.Calls);
        Assert.True(device.Log.Contains("NoSuchMethod"));

        DeviceHarness.On(device, () =>
        {
            // The call needs three frames, but its object is gone after the first.
            host.Invoke("Other", 0.25f);
            host.SceneObject.Destroy();
        });
        harness.Step(3);
        Assert.Equal(2, host.Calls.Count);
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        using var harness = new DeviceHarness(0.05f);
        var device = harness.AddDevice("d");
        var counter = DeviceHarness.On(device, () => new SceneObject("c").AddComponent<FixedCounter>());
        harness.Step(4);
        // Four frames make 0.2 s, or ten fixed steps of 0.02 s. Each frame holds two and a half,
        // so the remainder must carry over; dropping it would give 8.
        Assert.Equal(10, counter.Count);
    }

    private sealed class Host : Behaviour
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Called by name through Invoke, so renaming it means changing the strings in the tests
        /// too.
        /// </summary>
        private void RemoveStun() => Calls.Add(nameof(RemoveStun));

        private void Other() => Calls.Add(nameof(Other));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnFixedUpdate() => Count++;
    }
}
