using System.Numerics;
using StarDuel.Engine.Input;

namespace StarDuel.Engine.UI;

/// <summary>
/// A device's screen UI input: before any behaviour runs, it routes the frame's pointer events to the
/// elements under them (see <see cref="UiPointerRouter"/>), hands typed text and editing keys to the focused
/// text field, and delivers mouse-wheel turns. One per device, added on first use by <see cref="Of"/>; it runs
/// after the input system, which the device adds first.
/// </summary>
public sealed class UiSystem : IDeviceSystem
{
    private readonly UiPointerRouter router = new();
    private readonly List<(Vector2 Position, float Amount)> wheel = [];

    /// <summary>Gives the clipboard's text for paste (Ctrl+V); null on a device without one.</summary>
    public Func<string?>? Clipboard { get; set; }

    /// <summary>The text field that takes the keyboard, or null.</summary>
    public UiTextField? Focused { get; private set; }

    public static UiSystem Of(Device device)
    {
        var system = device.GetSystem<UiSystem>();
        if (system is null)
        {
            system = new UiSystem();
            device.AddSystem(system);
        }
        return system;
    }

    public void Focus(UiTextField? field) => Focused = field;

    /// <summary>A wheel turn over a screen point, delivered at the start of the next frame.</summary>
    public void SubmitWheel(Vector2 position, float amount) => wheel.Add((position, amount));

    void IDeviceSystem.EarlyUpdate(Device device)
    {
        if (Focused is { IsActiveAndEnabled: false } || Focused?.IsDestroyed == true)
        {
            Focused = null;
        }
        foreach (var pointer in device.Input.PointerEvents)
        {
            router.Route(device, this, pointer);
        }
        foreach (var (position, amount) in wheel)
        {
            UiPointerRouter.Scroll(device, position, amount);
        }
        wheel.Clear();
        if (Focused is not null)
        {
            Edit(device.Input, Focused);
        }
    }

    private void Edit(InputSystem input, UiTextField field)
    {
        // A Control released in this frame was still down when V went down within it.
        bool control = input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl) ||
                       input.WasReleased(Key.LeftControl) || input.WasReleased(Key.RightControl);
        if (control && input.WasPressed(Key.V))
        {
            field.Insert(Clipboard?.Invoke() ?? "");
        }
        else if (input.TypedText.Length > 0)
        {
            field.Insert(input.TypedText);
        }
        if (input.WasPressed(Key.Backspace))
        {
            field.Backspace();
        }
        if (input.WasPressed(Key.Delete))
        {
            field.Delete();
        }
        if (input.WasPressed(Key.Left))
        {
            field.MoveCaret(-1);
        }
        if (input.WasPressed(Key.Right))
        {
            field.MoveCaret(1);
        }
        if (input.WasPressed(Key.Home))
        {
            field.MoveCaretToStart();
        }
        if (input.WasPressed(Key.End))
        {
            field.MoveCaretToEnd();
        }
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape))
        {
            Focused = null;
        }
    }
}
