using System.Numerics;
using Raylib_cs;
using StarDuel.Engine.Input;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>The window's input reader, fed real events through the X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibInputTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_still_reach_the_frame_in_order()
    {
        using var device = new Device("input");
        using var x = FakeX11Input.Open();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(640, 360, "input");
        try
        {
            device.Input.Source = new RaylibInput();
            var window = Raylib_cs.Raylib.GetWindowPosition();
            x.MovePointer((int)window.X + 200, (int)window.Y + 100);
            x.Flush();
            Frame(device);

            // Both halves of the click and of the key tap arrive before the next frame polls.
            x.LeftButton(down: true);
            x.LeftButton(down: false);
            x.Key("space", down: true);
            x.Key("space", down: false);
            x.Flush();
            Frame(device);

            Assert.Equal([PointerPhase.Down, PointerPhase.Up], device.Input.PointerEvents.Select(e => e.Phase));
            Assert.All(device.Input.PointerEvents, e => Assert.Equal(new Vector2(200, 100), e.Position));
            Assert.True(device.Input.WasPressed(Key.Space));
            Assert.False(device.Input.IsHeld(Key.Space));

            // A press held over the frame is a press, then its release comes in a later frame.
            x.LeftButton(down: true);
            x.Flush();
            Frame(device);
            Assert.Equal([PointerPhase.Down], device.Input.PointerEvents.Select(e => e.Phase));
            x.LeftButton(down: false);
            x.Flush();
            Frame(device);
            Assert.Equal([PointerPhase.Up], device.Input.PointerEvents.Select(e => e.Phase));
        }
        finally
        {
            device.Input.Source = null;
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>One displayed frame: the window library takes the pending events, then the device reads them.</summary>
    private static void Frame(Device device)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.EndDrawing();
        device.Step(1f / 60);
    }
}
