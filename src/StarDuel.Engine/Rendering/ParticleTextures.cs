/*
 * Computes a small round dot pixel by pixel during static initialisation, then shares that one
 * texture with every reader.
 */
using StarDuel.Engine.Maths;

namespace StarDuel.Engine.Rendering;

/// <summary>Pictures particles use when their effect sets none.</summary>
internal static class ParticleTextures
{
    private const int Diameter = 16;

    /// <summary>A white dot whose alpha falls off toward its edge.</summary>
    public static Texture SoftDot { get; } = MakeSoftDot();

    private static Texture MakeSoftDot()
    {
        var texture = new Texture(Diameter, Diameter);
        float radius = Diameter / 2f;
        for (int y = 0; y < Diameter; y++)
        {
            for (int x = 0; x < Diameter; x++)
            {
                // Adding 0.5 measures from pixel centres, so columns 7 and 8 give -0.5 and 0.5 and
                // the dot stays symmetric.
                float dx = x + 0.5f - radius;
                float dy = y + 0.5f - radius;
                float d = MathF.Sqrt(dx * dx + dy * dy) / radius;
                // Corners lie at d ≈ 1.33, so without the clamp alpha would go negative.
                float alpha = Math.Clamp(1 - d, 0, 1);
                texture.SetPixel(x, y, Color.White.WithAlpha(alpha * alpha * (3 - 2 * alpha)));
            }
        }
        texture.Apply();
        return texture;
    }
}
