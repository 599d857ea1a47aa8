using System.Numerics;
using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts;

/// <summary>
/// A drag joystick on the battle screen: a vector of length at most 1, each axis falling back to the
/// keyboard axis ("Horizontal", "Vertical") while its own component is exactly 0.
/// </summary>
public sealed class UIJoystick : Behaviour
{
    private Vector2 inputVector;

    // GAP: pointer handling and the keyboard fallback land with the screen UI and input axes.
    public float GetHorizontal() => inputVector.X;

    public float GetVertical() => inputVector.Y;

    public void OnPointerUp() => inputVector = Vector2.Zero;
}
