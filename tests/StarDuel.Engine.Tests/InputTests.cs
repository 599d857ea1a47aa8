/*
 * Checks what device.Input reports when a ScriptedInput stands in for real keys and pointers. A
 * test queues actions on the script, and they become visible only when harness.Step() runs the
 * next frame, so the order is script, step, assert. Presses, releases, typed text and pointer
 * events belong to a single frame, while a held key carries over until it is released.
 */
using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Input;

namespace StarDuel.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The source is set in the AddDevice callback, so the device reads the script from its first
    /// frame.
    /// </summary>
    private static (DeviceHarness, Device, ScriptedInput) Scripted()
    {
        var harness = new DeviceHarness();
        var script = new ScriptedInput();
        var device = harness.AddDevice("d", d => d.Input.Source = script);
        return (harness, device, script);
    }

    /// <summary>
    /// Opposite keys cancel to 0, and two keys for the same direction (Left and A) still give -1,
    /// not -2. Keys that belong to no axis leave both at 0.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.Right, Key.Up }, 1f, 1f)]
    [InlineData(new[] { Key.D, Key.W }, 1f, 1f)]
    [InlineData(new[] { Key.A, Key.S }, -1f, -1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.Left, Key.A, Key.Down }, -1f, -1f)]
    [InlineData(new[] { Key.Space, Key.E }, 0f, 0f)]
    public void Axes_come_from_arrows_and_wasd(Key[] heldKeys, float horizontal, float vertical)
    {
        var (harness, device, script) = Scripted();
        foreach (var key in heldKeys)
        {
            script.Hold(key);
        }
        harness.Step();

        Assert.Equal(horizontal, device.Input.GetAxis("Horizontal"));
        Assert.Equal(vertical, device.Input.GetAxis("Vertical"));
        // An axis name other than the two above reads as 0 instead of throwing.
        Assert.Equal(0f, device.Input.GetAxis("Jump"));
    }

    [Fact]
    public void Pressed_lasts_one_frame_held_lasts_until_release_and_a_tap_is_seen()
    {
        var (harness, device, script) = Scripted();
        script.Hold(Key.Space);
        // A tap goes down and up within one frame: it counts as pressed, yet the key is not held
        // when the frame reads it.
        script.Tap(Key.E);
        harness.Step();
        Assert.True(device.Input.WasPressed(Key.Space));
        Assert.True(device.Input.IsHeld(Key.Space));
        Assert.True(device.Input.WasPressed(Key.E));
        Assert.False(device.Input.IsHeld(Key.E));

        // Nothing new is scripted here, so this frame shows what outlasts the press: only the held
        // state of Space.
        harness.Step();
        Assert.False(device.Input.WasPressed(Key.Space));
        Assert.True(device.Input.IsHeld(Key.Space));
        Assert.False(device.Input.WasPressed(Key.E));

        script.Release(Key.Space);
        harness.Step();
        Assert.True(device.Input.WasReleased(Key.Space));
        Assert.False(device.Input.IsHeld(Key.Space));
    }

    [Fact]
    public void Pointer_events_of_a_frame_arrive_in_order_and_are_gone_the_next_frame()
    {
        var (harness, device, script) = Scripted();
        script.PointerDown(new Vector2(10, 20));
        script.PointerMove(new Vector2(15, 25));
        // Another pointer, while the calls above use the default id 0. Events of both pointers
        // share one list in the order they were scripted.
        script.PointerDown(new Vector2(500, 300), pointerId: 1);
        harness.Step();

        Assert.Equal(
            [
                new PointerEvent(0, PointerPhase.Down, new Vector2(10, 20)),
                new PointerEvent(0, PointerPhase.Move, new Vector2(15, 25)),
                new PointerEvent(1, PointerPhase.Down, new Vector2(500, 300)),
            ],
            device.Input.PointerEvents);
        // The position follows the last event, even though it came from pointer 1.
        Assert.Equal(new Vector2(500, 300), device.Input.PointerPosition);

        script.Type("ab");
        harness.Step();
        Assert.Empty(device.Input.PointerEvents);
        Assert.Equal("ab", device.Input.TypedText);
        // Typed text lasts one frame, and its absence is an empty string, not null.
        harness.Step();
        Assert.Equal("", device.Input.TypedText);
    }

    [Fact]
    public void Input_is_read_before_behaviours_run()
    {
        var (harness, device, script) = Scripted();
        bool seen = false;
        // The result is gathered with |= because the action runs on each update, and a later frame
        // without the tap must not clear it.
        DeviceHarness.On(device, () =>
            new Objects.SceneObject("reader").AddComponent<Recorder>().OnUpdateAction =
                _ => seen |= device.Input.WasPressed(Key.Space));
        harness.Step();
        // If input were read after behaviours, this one step would end before the update could see
        // the tap.
        script.Tap(Key.Space);
        harness.Step();
        Assert.True(seen);
    }
}
