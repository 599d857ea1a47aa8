namespace StarDuel.Engine.Input;

/// <summary>Where input comes from: the window backend, or a script in tests and headless runs.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of each frame; reports what happened since the last call into <paramref name="frame"/>.</summary>
    void Poll(InputFrame frame);
}

/// <summary>What a source reports for one frame: key transitions, pointer events in order, typed text.</summary>
public sealed class InputFrame
{
    internal readonly List<(Key Key, bool Down)> KeyChanges = [];
    internal readonly List<PointerEvent> Pointers = [];
    internal readonly System.Text.StringBuilder Text = new();
    internal System.Numerics.Vector2? HoverPosition;

    /// <summary>The key went down (a key already held is ignored).</summary>
    public void KeyDown(Key key) => KeyChanges.Add((key, true));

    /// <summary>The key went up (a key not held is ignored).</summary>
    public void KeyUp(Key key) => KeyChanges.Add((key, false));

    public void Pointer(PointerEvent pointerEvent) => Pointers.Add(pointerEvent);

    /// <summary>Where the pointer rests while not pressed (a hovering mouse); pressed pointers report moves as events.</summary>
    public void Hover(System.Numerics.Vector2 position) => HoverPosition = position;

    /// <summary>Characters typed (for text fields), already mapped by the keyboard layout.</summary>
    public void Typed(char character) => Text.Append(character);

    internal void Clear()
    {
        KeyChanges.Clear();
        Pointers.Clear();
        Text.Clear();
        HoverPosition = null;
    }
}
