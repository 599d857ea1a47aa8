using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Input;
using StarDuel.Engine.Objects;
using StarDuel.Game.Scripts;

namespace StarDuel.Game.Tests;

public class ControlsTests
{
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

        DeviceHarness.On(device, () => first.PointerDown(default));
        Assert.False(DeviceHarness.On(device, () => UIButton.IsPressed("Fire")));
        DeviceHarness.On(device, () => second.PointerDown(default));
        Assert.True(DeviceHarness.On(device, () => UIButton.IsPressed("Fire")));

        (destroyed == 0 ? first : second).SceneObject.Destroy();
        harness.Step();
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

        Assert.Equal((1f, 1f), DeviceHarness.On(device, () => (joystick.GetHorizontal(), joystick.GetVertical())));
    }
}
