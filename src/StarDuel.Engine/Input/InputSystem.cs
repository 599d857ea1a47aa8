using System.Numerics;

namespace StarDuel.Engine.Input;

/// <summary>
/// A device's input for the current frame, sampled once before any behaviour runs, so every step of a frame
/// sees the same keys and pointer events. A key pressed and released within one frame counts as pressed
/// (and released) in that frame but is not held. Without a source (headless), nothing is ever pressed.
/// </summary>
public sealed class InputSystem : IDeviceSystem
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly InputFrame frame = new();
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private string typedText = "";

    public int Order => Orders.Input;

    /// <summary>Where input comes from; null reads nothing.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Pointer events of this frame in the order they happened (see <see cref="PointerEvent"/>).</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => frame.Pointers;

    /// <summary>Last known pointer position in window pixels (top-left origin), pressed or not.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed this frame; empty when none.</summary>
    public string TypedText => typedText;

    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>True in the frame in which the key went down.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    /// <summary>True in the frame in which the key went up.</summary>
    public bool WasReleased(Key key) => released[(int)key];

    /// <summary>
    /// A keyboard axis in [−1, 1]: "Horizontal" (Right or D +1, Left or A −1) and "Vertical" (Up or W +1,
    /// Down or S −1). The value is immediate, with no smoothing; opposite keys cancel; each axis is
    /// independent, so a diagonal gives (1, 1). An unknown name gives 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => KeyboardAxes.Value(this, KeyboardAxes.Horizontal),
        "Vertical" => KeyboardAxes.Value(this, KeyboardAxes.Vertical),
        _ => 0f,
    };

    void IDeviceSystem.EarlyUpdate(Device device)
    {
        Array.Clear(pressed);
        Array.Clear(released);
        frame.Clear();
        Source?.Poll(frame);
        foreach (var (key, down) in frame.KeyChanges)
        {
            int index = (int)key;
            if (down && !held[index])
            {
                held[index] = true;
                pressed[index] = true;
            }
            else if (!down && held[index])
            {
                held[index] = false;
                released[index] = true;
            }
        }
        if (frame.Pointers.Count > 0)
        {
            PointerPosition = frame.Pointers[^1].Position;
        }
        else if (frame.HoverPosition is { } hover)
        {
            PointerPosition = hover;
        }
        typedText = frame.Text.Length == 0 ? "" : frame.Text.ToString();
    }
}
