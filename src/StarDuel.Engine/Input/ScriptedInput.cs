using System.Numerics;

namespace StarDuel.Engine.Input;

/// <summary>
/// Input written by a test or a headless run: what is asked now is reported at the start of the next frame,
/// in the order asked. Held keys stay held until released.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Action<InputFrame>> queued = [];

    public void Hold(Key key) => queued.Add(f => f.KeyDown(key));

    public void Release(Key key) => queued.Add(f => f.KeyUp(key));

    /// <summary>Presses and releases the key within the next frame.</summary>
    public void Tap(Key key)
    {
        Hold(key);
        Release(key);
    }

    public void PointerDown(Vector2 position, int pointerId = 0) =>
        queued.Add(f => f.Pointer(new PointerEvent(pointerId, PointerPhase.Down, position)));

    public void PointerMove(Vector2 position, int pointerId = 0) =>
        queued.Add(f => f.Pointer(new PointerEvent(pointerId, PointerPhase.Move, position)));

    public void PointerUp(Vector2 position, int pointerId = 0) =>
        queued.Add(f => f.Pointer(new PointerEvent(pointerId, PointerPhase.Up, position)));

    /// <summary>Presses and releases the pointer at one place within the next frame.</summary>
    public void Click(Vector2 position, int pointerId = 0)
    {
        PointerDown(position, pointerId);
        PointerUp(position, pointerId);
    }

    public void Type(string text) => queued.Add(f =>
    {
        foreach (char c in text)
        {
            f.Typed(c);
        }
    });

    void IInputSource.Poll(InputFrame frame)
    {
        foreach (var action in queued)
        {
            action(frame);
        }
        queued.Clear();
    }
}
