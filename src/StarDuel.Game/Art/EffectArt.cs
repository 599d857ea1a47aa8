/*
 * Pairs each effect's resource path with a delegate that paints its dot, so the whole set can be
 * handled by walking one table.
 */
using StarDuel.Engine.Maths;

namespace StarDuel.Game.Art;

/// <summary>Particle pictures for the ship's effects, registered as texture resources: soft dots in each effect's colour.</summary>
public static class EffectArt
{
    public const int DotSize = 16;
    public const string MuzzleSpark = "Effects/MuzzleSpark";
    public const string ImpactSpark = "Effects/ImpactSpark";
    public const string ExplosionPuff = "Effects/ExplosionPuff";
    public const string ThrusterPuff = "Effects/ThrusterPuff";

    /// <summary>
    /// Building the table paints nothing; each Paint call runs SoftDot again, since no result is
    /// cached here. A new path constant also needs a row.
    /// </summary>
    public static readonly (string Path, Func<PixelCanvas> Paint)[] Textures =
    [
        (MuzzleSpark, () => PixelCanvas.SoftDot(DotSize, new Color(1f, 0.95f, 0.5f))),
        (ImpactSpark, () => PixelCanvas.SoftDot(DotSize, new Color(1f, 0.6f, 0.2f))),
        (ExplosionPuff, () => PixelCanvas.SoftDot(DotSize, new Color(1f, 0.35f, 0.1f))),
        (ThrusterPuff, () => PixelCanvas.SoftDot(DotSize, new Color(0.5f, 0.8f, 1f))),
    ];
}
