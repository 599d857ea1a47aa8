using System.Numerics;
using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts;

/// <summary>
/// A drag joystick on the battle screen: a vector of length at most 1, each axis falling back to the
/// keyboard axis ("Horizontal", "Vertical") while its own component is exactly 0, so diagonal keys give (1, 1).
/// </summary>
public sealed class UIJoystick : Behaviour
{
    private Vector2 inputVector;

    public float GetHorizontal() => inputVector.X != 0 ? inputVector.X : Device.Input.GetAxis("Horizontal");

    public float GetVertical() => inputVector.Y != 0 ? inputVector.Y : Device.Input.GetAxis("Vertical");

    public void OnPointerUp() => inputVector = Vector2.Zero;
}
