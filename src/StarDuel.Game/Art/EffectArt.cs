using StarDuel.Engine.Maths;

namespace StarDuel.Game.Art;

/// <summary>Particle pictures for the ship's effects: soft round dots in each effect's colour.</summary>
public static class EffectArt
{
    public const int DotSize = 16;

    public static PixelCanvas MuzzleSpark() => PixelCanvas.SoftDot(DotSize, new Color(1f, 0.95f, 0.5f));

    public static PixelCanvas ImpactSpark() => PixelCanvas.SoftDot(DotSize, new Color(1f, 0.6f, 0.2f));

    public static PixelCanvas ExplosionPuff() => PixelCanvas.SoftDot(DotSize, new Color(1f, 0.35f, 0.1f));

    public static PixelCanvas ThrusterPuff() => PixelCanvas.SoftDot(DotSize, new Color(0.5f, 0.8f, 1f));
}
