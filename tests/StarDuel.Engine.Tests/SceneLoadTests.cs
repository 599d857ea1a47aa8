/*
 * Checks scene loading, singletons held per device, and finding objects by path. Scenes are
 * registered by name with a builder function, and a load destroys the old objects before it runs
 * the new builder. Recorder entries in a shared journal show the order of these steps, while
 * Manager shows that one static field can hold a separate instance for each device. Code that
 * depends on the current device runs through DeviceHarness.On.
 */
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Tests;

public class SceneLoadTests
{
    [Fact]
    public void Old_scene_is_destroyed_before_the_new_one_is_built_and_all_creates_precede_starts()
    {
        using var harness = new DeviceHarness();
        var journal = new List<string>();
        var device = harness.AddDevice("d", d =>
        {
            d.Scenes.Register("One", _ =>
            {
                journal.Add("build One");
                new SceneObject("old").AddComponent<Recorder>().Journal = journal;
                var keeper = new SceneObject("keeper");
                keeper.AddComponent<Recorder>().Journal = journal;
                // The kept object records too, so if the load destroyed it, its entries would
                // spoil the expected order.
                d.Scenes.KeepAcrossLoads(keeper);
            });
            d.Scenes.Register("Two", _ =>
            {
                journal.Add("build Two");
                new SceneObject("n1").AddComponent<Recorder>().Journal = journal;
                new SceneObject("n2").AddComponent<Recorder>().Journal = journal;
            });
        });
        harness.LoadScene(device, "One");
        harness.Step();
        // Drops the entries of the first load, so the journal covers the change to "Two" alone.
        journal.Clear();

        // Load makes a request and returns; the scene changes in the next step, and IsLoading is
        // true until then.
        DeviceHarness.On(device, () => device.Scenes.Load("Two"));
        Assert.True(device.Scenes.IsLoading);
        harness.Step();
        Assert.False(device.Scenes.IsLoading);
        harness.Step();

        // Entries written per frame are filtered out, as their number depends on how many steps
        // run.
        var order = journal.Where(s => !s.Contains(".update") && !s.Contains(".late") && !s.Contains(".fixed")).ToList();
        Assert.Equal(
            ["old.disable", "old.destroy", "build Two", "n1.create", "n1.enable", "n2.create", "n2.enable", "n1.start", "n2.start"],
            order);
        Assert.Equal("Two", device.Scenes.ActiveSceneName);
        Assert.NotNull(DeviceHarness.On(device, () => device.Scenes.Find("keeper")));
    }

    [Fact]
    public void Singletons_are_per_device_and_a_destroyed_one_tests_absent_after_a_load()
    {
        using var harness = new DeviceHarness();
        // Both devices use the same setup, so any difference between them comes from their own
        // state.
        void Setup(Device d)
        {
            d.Scenes.Register("Battle", _ => new SceneObject("manager").AddComponent<Manager>());
            d.Scenes.Register("Lobby", _ => { });
        }
        var a = harness.AddDevice("a", Setup);
        var b = harness.AddDevice("b", Setup);
        harness.LoadScene(a, "Battle");
        harness.LoadScene(b, "Battle");

        var onA = DeviceHarness.On(a, () => Manager.Instance);
        var onB = DeviceHarness.On(b, () => Manager.Instance);
        Assert.NotNull(onA);
        Assert.NotSame(onA, onB);

        // Loading the empty scene on one device destroys its manager and must leave the other
        // device's manager in place.
        harness.LoadScene(a, "Lobby");
        Assert.Null(DeviceHarness.On(a, () => Manager.Instance));
        Assert.Same(onB, DeviceHarness.On(b, () => Manager.Instance));
    }

    [Fact]
    public void Find_by_path_sees_active_objects_only()
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d");
        DeviceHarness.On(device, () =>
        {
            var hud = new SceneObject("Player1HUD");
            var bg = hud.AddChild("HP_BG");
            bg.AddChild("HP_Text");
            Assert.NotNull(device.Scenes.Find("Player1HUD/HP_BG/HP_Text"));
            // A path may start at an object that is not a root.
            Assert.NotNull(device.Scenes.Find("HP_BG/HP_Text"));
            bg.SetActive(false);
            // The text object was not switched off itself; its inactive parent hides it from the
            // scene search, while Transform.Find still reaches it.
            Assert.Null(device.Scenes.Find("Player1HUD/HP_BG/HP_Text"));
            Assert.NotNull(hud.Transform.Find("HP_BG/HP_Text"));
        });
    }

    private sealed class Manager : Behaviour
    {
        private static readonly DeviceSingleton<Manager> instance = new();

        public static Manager? Instance => instance.Value;

        /// <summary>
        /// Nothing resets the value on destruction, so the singleton itself must report a destroyed
        /// manager as absent.
        /// </summary>
        protected override void OnCreate() => instance.Value = this;
    }
}
