/*
 * Tests the on-screen controls: buttons whose held state is read by name through
 * UIButton.IsPressed, and a joystick whose axes fall back to the keyboard. Some tests call the
 * button's pointer methods directly; others feed scripted input and step a frame so that the UI
 * handles it. The joystick drag tests go through JoystickScreen, which owns the harness, the input
 * script and the widgets. Static lookups such as IsPressed run inside DeviceHarness.On, because
 * the answer depends on the current device.
 */
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Input;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;
using StarDuel.Game.Scenes;
using StarDuel.Game.Scripts;

namespace StarDuel.Game.Tests;

public class ControlsTests
{
    /// <summary>
    /// The name is assigned inside the build callback, and the button can be looked up as soon as
    /// this returns, without stepping a frame.
    /// </summary>
    private static UIButton Button(Device device, string name) => DeviceHarness.On(device, () =>
        device.Templates.Build(name + "Button", o => o.AddComponent<UIButton>().buttonName = name).GetComponent<UIButton>()!);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_later_button_takes_the_name_and_destroying_either_removes_it(int destroyed)
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d");
        var first = Button(device, "Fire");
        var second = Button(device, "Fire");

        // The first button is held, but the name now belongs to the second, so the lookup reports
        // false.
        DeviceHarness.On(device, () => first.PointerDown(default));
        Assert.False(DeviceHarness.On(device, () => UIButton.IsPressed("Fire")));
        DeviceHarness.On(device, () => second.PointerDown(default));
        Assert.True(DeviceHarness.On(device, () => UIButton.IsPressed("Fire")));

        (destroyed == 0 ? first : second).SceneObject.Destroy();
        harness.Step();
        // The second button was pressed and never released. With case 0 it even survives, yet the
        // name is gone, because destroying the older button clears the entry too.
        Assert.False(DeviceHarness.On(device, () => UIButton.IsPressed("Fire")));
    }

    [Fact]
    public void Held_state_ends_with_pointer_up_unknown_names_are_not_held_and_devices_do_not_share_the_registry()
    {
        using var harness = new DeviceHarness();
        var one = harness.AddDevice("one");
        var two = harness.AddDevice("two");
        var skill = Button(one, "Skill");

        DeviceHarness.On(one, () => skill.PointerDown(default));
        Assert.True(DeviceHarness.On(one, () => UIButton.IsPressed("Skill")));
        // Names are case-sensitive, and an unknown one reads as not held instead of throwing.
        Assert.False(DeviceHarness.On(one, () => UIButton.IsPressed("skill")));
        Assert.False(DeviceHarness.On(two, () => UIButton.IsPressed("Skill")));

        DeviceHarness.On(one, () => skill.PointerUp(default));
        Assert.False(DeviceHarness.On(one, () => UIButton.IsPressed("Skill")));
    }

    [Fact]
    public void Keyboard_axes_stand_in_for_a_resting_stick_and_diagonal_keys_give_one_one()
    {
        using var harness = new DeviceHarness();
        var script = new ScriptedInput();
        var device = harness.AddDevice("d", d => d.Input.Source = script);
        var joystick = DeviceHarness.On(device, () => new SceneObject("Joystick").AddComponent<UIJoystick>());
        script.Hold(Key.Right);
        script.Hold(Key.W);
        harness.Step();

        // Keys are not scaled to length one: Right and W give (1, 1), whereas a stick dragged
        // diagonally is cut to about 0.707 per axis.
        Assert.Equal((1f, 1f), DeviceHarness.On(device, () => (joystick.GetHorizontal(), joystick.GetVertical())));
    }

    /// <summary>A 200 × 200 joystick (pivot centred, 60 × 60 knob) alone on a canvas, driven by scripted pointer events.</summary>
    private sealed class JoystickScreen : IDisposable
    {
        private readonly DeviceHarness harness = new();
        private readonly ScriptedInput script = new();
        private readonly UiRect background;

        public JoystickScreen()
        {
            Device = harness.AddDevice("d", d => d.Input.Source = script);
            (background, Knob, Joystick) = DeviceHarness.On(Device, () =>
            {
                UiSystem.Of(Device);
                var canvas = UiFactory.Canvas("Canvas");
                UIJoystick? joystick = null;
                var root = Device.Templates.Build("Joystick", o =>
                {
                    o.AddComponent<UiRect>().Sized(200, 200);
                    o.AddComponent<UiImage>();
                    UiFactory.Image(o.Transform.GetComponent<UiRect>()!, "Knob", Color.White).Rect().Sized(60, 60);
                    // Added last, when the background's rectangle and image and the knob child are
                    // already in place.
                    joystick = o.AddComponent<UIJoystick>();
                }, canvas.Transform);
                return (root.GetComponent<UiRect>()!, root.Transform.GetChild(0).GetComponent<UiRect>()!, joystick!);
            });
            harness.Step();
        }

        public Device Device { get; }
        public UiRect Knob { get; }
        public UIJoystick Joystick { get; }

        /// <summary>Screen pixels of a point given in background widths from its centre (y up).</summary>
        public Vector2 At(Vector2 widths)
        {
            // Screen y grows downwards, hence the minus sign: (0, 0.5) lands half a width above
            // the centre. The width scales both axes, which is right only because the background
            // is square.
            var box = DeviceHarness.On(Device, () => background.ScreenRect);
            return box.Centre + new Vector2(widths.X, -widths.Y) * box.Size.X;
        }

        public void Press(Vector2 widths)
        {
            // Like the other input methods here, steps one frame after the event, so the axes can
            // be read as soon as it returns.
            script.PointerDown(At(widths));
            harness.Step();
        }

        public void Drag(Vector2 widths)
        {
            script.PointerMove(At(widths));
            harness.Step();
        }

        public void Release()
        {
            // Lifts the pointer at the centre, wherever the last drag left it.
            script.PointerUp(At(Vector2.Zero));
            harness.Step();
        }

        public void Hold(Key key)
        {
            // The key stays down for the rest of the test, as nothing here lets it go.
            script.Hold(key);
            harness.Step();
        }

        public Vector2 Axes => DeviceHarness.On(Device, () => new Vector2(Joystick.GetHorizontal(), Joystick.GetVertical()));

        public void Dispose() => harness.Dispose();
    }

    /// <summary>
    /// Half a width is the edge and gives 1, so -0.25 gives -0.5. The corner (1, 1) would give (2,
    /// 2) and is cut to length one, about 0.707 each. The knob moves by the stick vector times 80:
    /// -0.5 becomes -40.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> Drags => new()
    {
        // Pointer (background widths from the centre), stick vector, knob offset (canvas units).
        { new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(80, 0) },
        { new Vector2(0, -0.25f), new Vector2(0, -0.5f), new Vector2(0, -40) },
        { new Vector2(1, 1), new Vector2(MathF.Sqrt(0.5f)), new Vector2(MathF.Sqrt(0.5f) * 80) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_maps_the_background_edges_to_one_clamps_the_length_and_moves_the_knob(Vector2 pointer, Vector2 stick, Vector2 knob)
    {
        using var screen = new JoystickScreen();
        screen.Press(Vector2.Zero);
        screen.Drag(pointer);

        AssertNear(stick, screen.Axes);
        AssertNear(knob, screen.Knob.AnchoredPosition);
    }

    [Fact]
    public void A_tap_deflects_a_release_recentres_and_a_centred_stick_reads_the_keyboard_per_axis()
    {
        using var screen = new JoystickScreen();
        screen.Hold(Key.Left);
        screen.Press(new Vector2(0, 0.5f));
        // The stick itself reads (0, 1). Its x is at rest, so the held Left key supplies -1, while
        // y comes from the stick.
        Assert.Equal(new Vector2(-1, 1), screen.Axes);

        screen.Drag(Vector2.Zero);
        // With the pointer still down at the centre, both stick axes rest; no vertical key is
        // held, so y is 0.
        Assert.Equal(new Vector2(-1, 0), screen.Axes);

        // Deflects both axes first, so that the release has something to recentre; afterwards x
        // reads the Left key again.
        screen.Drag(new Vector2(0.25f, 0.25f));
        screen.Release();
        Assert.Equal(new Vector2(-1, 0), screen.Axes);
        Assert.Equal(Vector2.Zero, screen.Knob.AnchoredPosition);
    }

    [Fact]
    public void The_battle_controls_register_fire_and_skill_and_a_press_holds_only_until_release()
    {
        using var harness = new DeviceHarness();
        var script = new ScriptedInput();
        var device = harness.AddDevice("d", d => d.Input.Source = script);
        var controls = DeviceHarness.On(device, () =>
        {
            UiSystem.Of(device);
            return BattleControls.Build(UiFactory.Canvas("Canvas"));
        });
        harness.Step();
        // Taken from the button's real place on the screen after a frame has run, so the press
        // below has to find the button through the UI.
        var fire = DeviceHarness.On(device, () => controls.FireButton.GetComponent<UiRect>()!.ScreenRect.Centre);

        script.PointerDown(fire);
        harness.Step();
        Assert.True(DeviceHarness.On(device, () => UIButton.IsPressed("Fire") && !UIButton.IsPressed("Skill")));
        // Single throws unless exactly one button carries the name, so this also rules out a
        // duplicate.
        Assert.Same(controls.SkillButton, DeviceHarness.On(device, () => device.Scenes.FindAll<UIButton>().Single(b => b.buttonName == "Skill")));

        script.PointerUp(fire);
        harness.Step();
        Assert.False(DeviceHarness.On(device, () => UIButton.IsPressed("Fire")));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
