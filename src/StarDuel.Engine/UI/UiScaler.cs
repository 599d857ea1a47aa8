using System.Numerics;

namespace StarDuel.Engine.UI;

/// <summary>
/// Scales a canvas so that a layout made for <see cref="ReferenceResolution"/> fits any window: the factor is
/// the window's width ratio and height ratio blended by <see cref="MatchHeight"/> (0 follows the width, 1 the
/// height) on a log scale, so a window twice as wide and half as high gives 1 at 0.5.
/// </summary>
public sealed class UiScaler : Objects.Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public float MatchHeight { get; set; } = 0.5f;

    public float FactorFor(Vector2 screenSize)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
        {
            return 1f;
        }
        float byWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        float byHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        float match = Math.Clamp(MatchHeight, 0f, 1f);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * match);
    }
}
