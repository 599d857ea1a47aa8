using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;

namespace StarDuel.Game.Scripts;

/// <summary>
/// A drag joystick on the battle screen, on its background image (pivot in the centre); the knob is the
/// object's first child. A press or drag inside the background maps its edges to ±1; the vector is at most 1
/// long and the knob follows it to 0.4 of the background's size. Each axis falls back to the keyboard axis
/// ("Horizontal", "Vertical") while its own component is exactly 0, so diagonal keys give (1, 1).
/// </summary>
public sealed class UIJoystick : Behaviour, IUiPointerDrag, IUiPointerDown, IUiPointerUp
{
    private UiRect? background;
    private UiRect? handle;
    private Vector2 inputVector;

    public float GetHorizontal() => inputVector.X != 0 ? inputVector.X : Device.Input.GetAxis("Horizontal");

    public float GetVertical() => inputVector.Y != 0 ? inputVector.Y : Device.Input.GetAxis("Vertical");

    /// <summary>Sets the stick directly (tests and tools), as a drag would: at most 1 long.</summary>
    internal Vector2 InputVector
    {
        get => inputVector;
        set => inputVector = GameMath.ClampLength(value, 1);
    }

    /// <summary>A tap already deflects the stick.</summary>
    public void PointerDown(UiPointerEvent e) => PointerDrag(e);

    public void PointerDrag(UiPointerEvent e)
    {
        if (handle is null || background is null || !background.TryScreenToLocal(e.Position, out var local))
        {
            return;
        }
        var size = background.RectSize;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }
        inputVector = GameMath.ClampLength(new Vector2(local.X / size.X * 2, local.Y / size.Y * 2), 1);
        handle.AnchoredPosition = new Vector2(inputVector.X * size.X / 2.5f, inputVector.Y * size.Y / 2.5f);
    }

    public void PointerUp(UiPointerEvent e)
    {
        inputVector = Vector2.Zero;
        if (handle is not null)
        {
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected override void OnCreate()
    {
        background = GetComponent<UiRect>();
        handle = Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<UiRect>() : null;
    }
}
