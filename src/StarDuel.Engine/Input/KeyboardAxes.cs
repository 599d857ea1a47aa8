/*
 * Turns the held keys that InputSystem.EarlyUpdate last recorded into an axis value, for
 * InputSystem.GetAxis to return under the axis name.
 */
namespace StarDuel.Engine.Input;

/// <summary>The keys behind the named keyboard axes: arrows and WASD.</summary>
internal static class KeyboardAxes
{
    public static readonly (Key[] Positive, Key[] Negative) Horizontal = ([Key.Right, Key.D], [Key.Left, Key.A]);
    public static readonly (Key[] Positive, Key[] Negative) Vertical = ([Key.Up, Key.W], [Key.Down, Key.S]);

    public static float Value(InputSystem input, (Key[] Positive, Key[] Negative) axis)
    {
        // Each side counts once however many of its keys are held: Right and D with Left give 1 -
        // 1 = 0.
        float value = 0;
        if (AnyHeld(input, axis.Positive))
        {
            value += 1;
        }
        if (AnyHeld(input, axis.Negative))
        {
            value -= 1;
        }
        return value;
    }

    private static bool AnyHeld(InputSystem input, Key[] keys)
    {
        foreach (var key in keys)
        {
            if (input.IsHeld(key))
            {
                return true;
            }
        }
        return false;
    }
}
