using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Game.Art;

/// <summary>The bullet: an upright energy bolt, white-hot along its axis inside a cyan glow.</summary>
internal static class BulletArt
{
    public const int Width = 16;
    public const int Height = 48;

    /// <summary>Pixels per world unit: the bolt is 0.25 x 0.75 units.</summary>
    public const float PixelsPerUnit = 64;

    public static PixelCanvas Bolt()
    {
        var canvas = new PixelCanvas(Width, Height);
        var top = new Vector2(Width / 2f, 6);
        var bottom = new Vector2(Width / 2f, Height - 6);
        canvas.Stroke(top, bottom, 12, new Color(0.1f, 0.8f, 1f, 0.35f), additive: true);
        canvas.Stroke(top, bottom, 7, new Color(0.3f, 0.95f, 1f, 0.9f), additive: true);
        canvas.Stroke(top + new Vector2(0, 2), bottom - new Vector2(0, 4), 3, new Color(1f, 1f, 1f, 1f), additive: true);
        return canvas;
    }
}
