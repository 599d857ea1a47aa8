/*
 * Pins down when the engine calls a behaviour's create, enable, start, fixed, update, late,
 * disable and destroy steps, and how systems are ordered. Recorder behaviours write entries such
 * as "a.start" to a shared journal list, and the tests compare that list with the expected order.
 * Objects are made inside DeviceHarness.On, where create and enable can already happen; start and
 * the per-frame steps wait for harness.Step(). A journal assigned after AddComponent on an active
 * object therefore misses the first two entries.
 */
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// At the default 0.02 s a frame, the first test sees exactly one fixed step per frame; another
    /// frame time may change that ratio.
    /// </summary>
    private static (DeviceHarness, Device) OneDevice(float frameTime = 0.02f)
    {
        var harness = new DeviceHarness(frameTime);
        return (harness, harness.AddDevice("d"));
    }

    [Fact]
    public void Steps_run_in_frame_order()
    {
        var (harness, device) = OneDevice();
        var journal = new List<string>();
        DeviceHarness.On(device, () =>
        {
            var obj = new SceneObject("a");
            obj.AddComponent<Recorder>().Journal = journal;
            // Marks the end of the creating code: start must come after it, in the next frame, and
            // not from within AddComponent.
            journal.Add("returned");
        });
        harness.Step(2);

        // The journal was set after creation, so "create" and "enable" are not in it.
        Assert.Equal(
            ["returned", "a.start", "a.fixed", "a.update", "a.late", "a.fixed", "a.update", "a.late"],
            journal);
    }

    [Fact]
    public void Create_runs_inside_template_create_after_all_components_exist()
    {
        var (harness, device) = OneDevice();
        var journal = new List<string>();
        bool sawSecond = false;
        device.Templates.Register("Things/Pair", root =>
        {
            var first = root.AddComponent<Recorder>();
            first.Journal = journal;
            first.Label = "first";
            // Runs during first's create and counts the Recorders on the object. It finds two only
            // if create waits until the whole register callback has finished.
            first.OnCreateAction = r => sawSecond = r.SceneObject.GetComponents<Recorder>().Count == 2;
            var second = root.AddComponent<Recorder>();
            second.Journal = journal;
            second.Label = "second";
        });

        var made = DeviceHarness.On(device, () => device.Templates.Create("Things/Pair"));
        Assert.Equal("Pair(Clone)", made!.Name);
        Assert.True(sawSecond);
        // Create and enable run as a pair for one component before the next component gets its
        // own. They are in the journal because the callback sets it before they run.
        Assert.Equal(["first.create", "first.enable", "second.create", "second.enable"], journal);

        harness.Step();
        // Skips the four entries above; both starts come before any fixed or update entry.
        Assert.Equal(["first.start", "second.start"], journal.Skip(4).Take(2));
    }

    [Fact]
    public void Objects_created_during_start_start_in_the_same_frame_before_updates()
    {
        var (harness, device) = OneDevice();
        var journal = new List<string>();
        DeviceHarness.On(device, () =>
        {
            var parent = new SceneObject("p").AddComponent<Recorder>();
            parent.Journal = journal;
            // The new object is made while the start steps are running, so q has to be picked up
            // by the same round of starts.
            parent.OnStartAction = _ => new SceneObject("q").AddComponent<Recorder>().Journal = journal;
        });
        journal.Clear();
        harness.Step();

        // Whether q also gets a fixed step in this first frame is left open, so those entries are
        // filtered out.
        Assert.Equal(["p.start", "q.start", "p.fixed", "p.update", "q.update", "p.late", "q.late"],
            journal.Where(s => !s.StartsWith("q.fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Inactive_objects_are_created_when_first_activated_and_disabled_behaviours_skip_frames()
    {
        var (harness, device) = OneDevice();
        var journal = new List<string>();
        Recorder recorder = null!;
        SceneObject panel = null!;
        DeviceHarness.On(device, () =>
        {
            panel = new SceneObject("panel");
            // Has to come before AddComponent: on an active object create would run at once,
            // before the journal is set.
            panel.SetActive(false);
            recorder = panel.AddComponent<Recorder>();
            recorder.Journal = journal;
            recorder.Label = "r";
        });
        harness.Step();
        Assert.Empty(journal);

        DeviceHarness.On(device, () => panel.SetActive(true));
        Assert.Equal(["r.create", "r.enable"], journal);

        // Disabled before its first frame, so not even start is recorded; the step adds no frame
        // entries.
        recorder.Enabled = false;
        harness.Step();
        Assert.Equal(["r.create", "r.enable", "r.disable"], journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_tests_absent()
    {
        var (harness, device) = OneDevice();
        var journal = new List<string>();
        Recorder victim = null!;
        SceneObject child = null!;
        bool presentDuringFrame = false;
        DeviceHarness.On(device, () =>
        {
            var obj = new SceneObject("v");
            child = obj.AddChild("c");
            victim = obj.AddComponent<Recorder>();
            victim.Journal = journal;
            var killer = new SceneObject("k").AddComponent<Recorder>();
            killer.OnUpdateAction = _ =>
            {
                obj.Destroy();
                // Read right after Destroy in the same update: the victim must still count as
                // alive until the frame ends.
                presentDuringFrame = victim.IsAlive();
            };
        });
        harness.Step();

        Assert.True(presentDuringFrame);
        Assert.False(victim.IsAlive());
        Assert.False(child.IsAlive());
        // The destroy entry comes last, after the victim's own steps of that frame. The child goes
        // with its parent, and a search by name no longer finds the object.
        Assert.Equal("v.destroy", journal[^1]);
        Assert.Null(DeviceHarness.On(device, () => device.Scenes.Find("v")));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var (harness, device) = OneDevice(0.1f);
        var obj = DeviceHarness.On(device, () => new SceneObject("x"));
        DeviceHarness.On(device, () => obj.Destroy(0.35f));
        // Three frames of 0.1 s reach 0.3 s, short of the 0.35 s delay; the fourth reaches 0.4 s
        // and the object goes.
        harness.Step(3);
        Assert.True(obj.IsAlive());
        harness.Step();
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void Missing_template_gives_none_and_copy_follows_the_blueprint()
    {
        var (_, device) = OneDevice();
        DeviceHarness.On(device, () =>
        {
            // An unknown template path gives null rather than an exception, so callers have to
            // check the result.
            Assert.Null(device.Templates.Create("Nope"));

            var list = new SceneObject("list");
            var row = device.Templates.Build("Row", r => r.AddChild("Label"));
            // Set after Build, yet the copy is expected to be inactive too, so a copied row needs
            // activating before it shows.
            row.SetActive(false);
            var copy = device.Templates.Copy(row, list.Transform)!;

            Assert.Equal("Row(Clone)", copy.Name);
            Assert.Same(list.Transform, copy.Transform.Parent);
            Assert.NotNull(copy.Transform.Find("Label"));
            Assert.False(copy.ActiveSelf);
        });
    }
}

/// <summary>
/// Checks the sorting of device systems: a lower order runs first, and equal orders keep the order
/// in which they were added.
/// </summary>
public class SystemOrderTests
{
    [Fact]
    public void Systems_run_by_order_then_in_the_order_added()
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d");
        var journal = new List<string>();
        device.AddSystem(new Named("ui", Orders.Default, journal));
        // Added second but expected first, because Orders.Network sorts before Orders.Default; ui
        // and audio tie and stay as added.
        device.AddSystem(new Named("network", Orders.Network, journal));
        device.AddSystem(new Named("audio", Orders.Default, journal));
        harness.Step();
        Assert.Equal(["network", "ui", "audio"], journal);
    }

    /// <summary>
    /// Writes its name once per frame from EarlyUpdate, so one step yields one entry for each
    /// system.
    /// </summary>
    private sealed class Named(string name, int order, List<string> journal) : IDeviceSystem
    {
        public int Order => order;

        public void EarlyUpdate(Device device) => journal.Add(name);
    }
}
