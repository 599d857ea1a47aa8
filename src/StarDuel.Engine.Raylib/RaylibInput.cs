using System.Numerics;
using Raylib_cs;
using StarDuel.Engine.Input;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Keyboard and mouse of the window as the engine's input: the left mouse button is pointer 0. Presses and
/// releases are reported as they happened, so a press and release between two frames still reach the frame
/// as Down then Up, and a key tapped between two frames counts as pressed. Create it after the window is open.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeyMap();

    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly HashSet<KeyboardKey> tapped = [];
    private readonly List<(bool Down, Vector2 Position)> buttons = [];
    // Without the queue (a windowing layer out of reach) the reader falls back to the button's state per frame.
    private readonly bool queued = MouseButtonQueue.TryInstall();
    private bool pointerDown;
    private Vector2 lastPointer = new(float.NaN);

    public void Poll(InputFrame frame)
    {
        PollKeys(frame);
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            foreach (char unit in char.ConvertFromUtf32(c))
            {
                frame.Typed(unit);
            }
        }
        PollPointer(frame);
    }

    private void PollKeys(InputFrame frame)
    {
        // The library's queue of key presses keeps a press that was released again before the frame.
        tapped.Clear();
        for (int key = Raylib_cs.Raylib.GetKeyPressed(); key != 0; key = Raylib_cs.Raylib.GetKeyPressed())
        {
            tapped.Add((KeyboardKey)key);
        }
        foreach (var (key, native) in Keys)
        {
            bool down = Raylib_cs.Raylib.IsKeyDown(native);
            ref bool wasDown = ref held[(int)key];
            if ((down || tapped.Contains(native)) && !wasDown)
            {
                frame.KeyDown(key);
                wasDown = true;
            }
            if (!down && wasDown)
            {
                frame.KeyUp(key);
                wasDown = false;
            }
        }
    }

    private void PollPointer(InputFrame frame)
    {
        var position = Raylib_cs.Raylib.GetMousePosition();
        if (queued)
        {
            buttons.Clear();
            MouseButtonQueue.Drain(buttons);
            foreach (var (down, at) in buttons)
            {
                if (down)
                {
                    Press(frame, at);
                }
                else
                {
                    Release(frame, at);
                }
            }
        }
        else
        {
            bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            if (!pointerDown && (down || Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left)))
            {
                Press(frame, position);
            }
            if (pointerDown && (!down || Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left)))
            {
                Release(frame, position);
            }
        }
        if (pointerDown)
        {
            MoveTo(frame, position);
        }
        else
        {
            frame.Hover(position);
            lastPointer = position;
        }
    }

    private void Press(InputFrame frame, Vector2 at)
    {
        if (!pointerDown)
        {
            frame.Pointer(new PointerEvent(0, PointerPhase.Down, at));
            pointerDown = true;
            lastPointer = at;
        }
    }

    private void Release(InputFrame frame, Vector2 at)
    {
        if (pointerDown)
        {
            MoveTo(frame, at);
            frame.Pointer(new PointerEvent(0, PointerPhase.Up, at));
            pointerDown = false;
        }
    }

    private void MoveTo(InputFrame frame, Vector2 at)
    {
        if (at != lastPointer)
        {
            frame.Pointer(new PointerEvent(0, PointerPhase.Move, at));
            lastPointer = at;
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var key = Key.A; key <= Key.Z; key++)
        {
            map.Add((key, KeyboardKey.A + (key - Key.A)));
        }
        for (var key = Key.Digit0; key <= Key.Digit9; key++)
        {
            map.Add((key, KeyboardKey.Zero + (key - Key.Digit0)));
        }
        map.AddRange([
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        ]);
        return [.. map];
    }
}
