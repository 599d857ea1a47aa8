/*
 * Converts the engine's float colour channels to the library's bytes.
 */
using EngineColor = StarDuel.Engine.Maths.Color;
using RaylibColor = Raylib_cs.Color;

namespace StarDuel.Engine.Raylib;

public static class RaylibColors
{
    public static RaylibColor ToRaylib(this EngineColor color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    /// <summary>
    /// Clamping first keeps out-of-range channels from breaking the cast; 0.5 gives 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
