using System.Numerics;
using Raylib_cs;
using StarDuel.Engine.Input;

namespace StarDuel.Engine.Raylib;

/// <summary>Keyboard and mouse of the window as the engine's input: the left mouse button is pointer 0.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeyMap();

    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private bool pointerDown;
    private Vector2 lastPointer = new(float.NaN);

    public void Poll(InputFrame frame)
    {
        foreach (var (key, native) in Keys)
        {
            bool down = Raylib_cs.Raylib.IsKeyDown(native);
            bool tapped = Raylib_cs.Raylib.IsKeyPressed(native);
            ref bool wasDown = ref held[(int)key];
            if ((down || tapped) && !wasDown)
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
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            foreach (char unit in char.ConvertFromUtf32(c))
            {
                frame.Typed(unit);
            }
        }
        PollPointer(frame);
    }

    private void PollPointer(InputFrame frame)
    {
        var position = Raylib_cs.Raylib.GetMousePosition();
        bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        bool released = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pointerDown && position != lastPointer)
        {
            frame.Pointer(new PointerEvent(0, PointerPhase.Move, position));
        }
        if (!pointerDown && (pressed || down))
        {
            frame.Pointer(new PointerEvent(0, PointerPhase.Down, position));
            pointerDown = true;
        }
        if (pointerDown && (released || !down))
        {
            frame.Pointer(new PointerEvent(0, PointerPhase.Up, position));
            pointerDown = false;
        }
        if (!pointerDown)
        {
            frame.Hover(position);
        }
        lastPointer = position;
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
