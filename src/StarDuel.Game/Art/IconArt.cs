using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Game.Art;

/// <summary>The four skill icons of the battle HUD and the radar's plain disc.</summary>
internal static class IconArt
{
    public const int IconSize = 128;
    public const int CircleSize = 64;

    private static readonly Vector2 Middle = new(IconSize / 2f);

    /// <summary>A white disc with a soft rim; tinted by the image colour.</summary>
    public static PixelCanvas Circle()
    {
        var canvas = new PixelCanvas(CircleSize, CircleSize);
        canvas.Disc(new Vector2(CircleSize / 2f), CircleSize / 2f - 1, Color.White);
        return canvas;
    }

    /// <summary>Stun wave: a yellow lightning bolt inside expanding rings.</summary>
    public static PixelCanvas Stun()
    {
        var canvas = Badge(new Color(0.35f, 0.3f, 0.05f), new Color(1f, 0.85f, 0.2f));
        canvas.Ring(Middle, 42, 3, new Color(1f, 0.9f, 0.4f, 0.45f));
        canvas.Ring(Middle, 32, 3, new Color(1f, 0.9f, 0.4f, 0.7f));
        canvas.Polygon(new Color(1f, 0.95f, 0.3f), [new(70, 18), new(40, 68), new(62, 68), new(54, 110), new(88, 54), new(66, 54), new(78, 18)]);
        canvas.Glow(Middle, 50, new Color(1f, 0.9f, 0.3f, 0.35f));
        return Upright(canvas);
    }

    /// <summary>Shield: a blue heater shield with a bright rim.</summary>
    public static PixelCanvas Shield()
    {
        var canvas = Badge(new Color(0.05f, 0.18f, 0.4f), new Color(0.35f, 0.75f, 1f));
        Vector2[] outline = [new(64, 20), new(98, 32), new(94, 72), new(64, 108), new(34, 72), new(30, 32)];
        canvas.Polygon(new Color(0.6f, 0.9f, 1f), outline);
        Vector2[] inner = [new(64, 30), new(89, 39), new(86, 70), new(64, 97), new(42, 70), new(39, 39)];
        canvas.Polygon(new Color(0.15f, 0.5f, 0.95f), inner);
        canvas.Polygon(new Color(0.1f, 0.35f, 0.8f), [new(64, 30), new(89, 39), new(86, 70), new(64, 97)]);
        canvas.Glow(new Vector2(54, 48), 24, new Color(1f, 1f, 1f, 0.4f));
        return Upright(canvas);
    }

    /// <summary>Nova blast: an orange starburst with a white-hot core.</summary>
    public static PixelCanvas Nova()
    {
        var canvas = Badge(new Color(0.4f, 0.12f, 0.02f), new Color(1f, 0.55f, 0.15f));
        const int rays = 12;
        var points = new Vector2[rays * 2];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = i / (float)points.Length * MathF.Tau - MathF.PI / 2;
            float r = i % 2 == 0 ? 46 : 20;
            points[i] = Middle + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        canvas.Polygon(new Color(1f, 0.55f, 0.1f), points);
        canvas.Glow(Middle, 40, new Color(1f, 0.9f, 0.4f, 0.9f));
        canvas.Disc(Middle, 10, new Color(1f, 1f, 0.9f));
        return Upright(canvas);
    }

    /// <summary>Seeker missile: a red missile flying at a target reticle.</summary>
    public static PixelCanvas Seeker()
    {
        var canvas = Badge(new Color(0.35f, 0.04f, 0.06f), new Color(1f, 0.3f, 0.3f));
        var target = new Vector2(86, 42);
        canvas.Ring(target, 16, 3, new Color(1f, 0.45f, 0.45f));
        canvas.Stroke(target + new Vector2(-24, 0), target + new Vector2(-10, 0), 3, new Color(1f, 0.45f, 0.45f));
        canvas.Stroke(target + new Vector2(10, 0), target + new Vector2(24, 0), 3, new Color(1f, 0.45f, 0.45f));
        canvas.Stroke(target + new Vector2(0, -24), target + new Vector2(0, -10), 3, new Color(1f, 0.45f, 0.45f));
        canvas.Stroke(target + new Vector2(0, 10), target + new Vector2(0, 24), 3, new Color(1f, 0.45f, 0.45f));

        // The missile points from the lower left toward the reticle, its exhaust behind it.
        var tail = new Vector2(30, 98);
        var nose = new Vector2(70, 58);
        canvas.Stroke(tail + new Vector2(-14, 14), tail, 10, new Color(1f, 0.6f, 0.1f, 0.7f), additive: true);
        canvas.Stroke(tail, nose, 12, new Color(0.9f, 0.9f, 0.95f));
        canvas.Polygon(new Color(1f, 0.25f, 0.25f), [nose + new Vector2(-6, -6), nose + new Vector2(8, -8), nose + new Vector2(6, 6)]);
        canvas.Polygon(new Color(1f, 0.25f, 0.25f), [tail + new Vector2(-2, -14), tail + new Vector2(8, -4), tail + new Vector2(-6, 0)]);
        canvas.Polygon(new Color(1f, 0.25f, 0.25f), [tail + new Vector2(14, 2), tail + new Vector2(4, -8), tail + new Vector2(0, 6)]);
        return Upright(canvas);
    }

    /// <summary>The icons are laid out with y growing downward, as icons are usually drawn; the canvas counts rows from the bottom.</summary>
    private static PixelCanvas Upright(PixelCanvas canvas)
    {
        for (int y = 0; y < canvas.Height / 2; y++)
        {
            for (int x = 0; x < canvas.Width; x++)
            {
                (canvas[x, y], canvas[x, canvas.Height - 1 - y]) = (canvas[x, canvas.Height - 1 - y], canvas[x, y]);
            }
        }
        return canvas;
    }

    /// <summary>The round badge every icon sits on: a dark disc with a coloured rim.</summary>
    private static PixelCanvas Badge(Color fill, Color rim)
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        canvas.Disc(Middle, 60, fill);
        canvas.Glow(Middle, 60, rim with { A = 0.25f });
        canvas.Ring(Middle, 58, 5, rim);
        return canvas;
    }
}
