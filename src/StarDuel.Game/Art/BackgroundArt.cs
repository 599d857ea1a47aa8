using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Game.Art;

/// <summary>
/// The three battle backgrounds, seen from above. Each is square and, at the battle's scale of 10, reaches
/// well past the arena's walls so the camera never shows an edge. They are kept dim so ships, bolts and
/// the pink walls stand out.
/// </summary>
internal static class BackgroundArt
{
    public const int Size = 768;

    /// <summary>World units the picture covers before the battle scales it (it becomes 100 units wide).</summary>
    public const float WorldSize = 10;

    /// <summary>A deep-sea void around a huge electric jellyfish whose bell sits at the arena's centre.</summary>
    public static PixelCanvas ThunderJellyfish()
    {
        var canvas = new PixelCanvas(Size, Size);
        var centre = new Vector2(Size / 2f);
        canvas.Shade((x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), centre) / Size;
            float haze = Noise.Fractal(11, x / 90f, y / 90f, 4);
            return new Color(0.03f + 0.05f * haze, 0.02f + 0.03f * haze, 0.10f + 0.10f * haze - 0.05f * d, 1);
        });
        Stars(canvas, 21, 420, new Color(0.7f, 0.8f, 1f, 0.6f));

        // Tentacles trail out in every direction from under the bell, waving as they go.
        for (int i = 0; i < 14; i++)
        {
            float angle = i / 14f * MathF.Tau + Noise.Signed(3, i) * 0.15f;
            var previous = centre;
            for (int s = 1; s <= 40; s++)
            {
                float r = 60 + s * 8.5f;
                float wave = MathF.Sin(s * 0.35f + i) * 0.12f;
                var point = centre + new Vector2(MathF.Cos(angle + wave), MathF.Sin(angle + wave)) * r;
                float fade = 1 - s / 40f;
                canvas.Stroke(previous, point, 2 + 5 * fade, new Color(0.55f, 0.25f, 0.85f, 0.35f * fade + 0.05f));
                canvas.Stroke(previous, point, 1 + 1.5f * fade, new Color(0.4f, 0.9f, 1f, 0.4f * fade), additive: true);
                previous = point;
            }
        }

        // Lightning leaps from the core along some tentacles.
        for (int i = 0; i < 9; i++)
        {
            float angle = Noise.Unit(5, i) * MathF.Tau;
            float length = 150 + Noise.Unit(6, i) * 200;
            var end = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
            canvas.Bolt(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 50, end, 9, 14, 1.6f,
                new Color(0.6f, 0.95f, 1f, 0.8f), seed: 40 + i);
        }

        // The bell: a translucent violet dome with rib lines, glowing cyan at its core.
        canvas.Glow(centre, 230, new Color(0.25f, 0.35f, 0.9f, 0.25f));
        canvas.Disc(centre, 78, new Color(0.45f, 0.2f, 0.7f, 0.55f));
        for (int i = 0; i < 16; i++)
        {
            float angle = i / 16f * MathF.Tau;
            canvas.Stroke(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 20,
                centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 76, 2, new Color(0.85f, 0.6f, 1f, 0.45f));
        }
        canvas.Ring(centre, 78, 3, new Color(0.8f, 0.55f, 1f, 0.7f));
        canvas.Glow(centre, 60, new Color(0.5f, 1f, 1f, 0.55f));
        canvas.Glow(centre, 24, new Color(1f, 1f, 1f, 0.6f));
        return canvas;
    }

    /// <summary>A twilight plain studded with crystal obelisks that split the light into rainbow bands.</summary>
    public static PixelCanvas ObeliskPlains()
    {
        var canvas = new PixelCanvas(Size, Size);
        canvas.Shade((x, y) =>
        {
            float ground = Noise.Fractal(12, x / 70f, y / 70f, 4);
            float cracks = MathF.Abs(Noise.Smooth(13, x / 24f, y / 24f) - 0.5f) < 0.02f ? 0.05f : 0;
            return new Color(0.10f + 0.08f * ground + cracks, 0.09f + 0.06f * ground + cracks, 0.16f + 0.08f * ground + cracks * 2, 1);
        });

        // A loose grid of obelisks, each a four-sided prism seen from above with a long shadow and a spectrum.
        int index = 0;
        for (int gy = 0; gy < 6; gy++)
        {
            for (int gx = 0; gx < 6; gx++, index++)
            {
                var at = new Vector2((gx + 0.5f) * Size / 6f, (gy + 0.5f) * Size / 6f) +
                         new Vector2(Noise.Signed(14, index), Noise.Signed(15, index)) * 30;
                float size = 16 + Noise.Unit(16, index) * 14;
                Obelisk(canvas, at, size, index);
            }
        }
        return canvas;
    }

    /// <summary>A scorched battlefield of armour plates with the wreck of a giant mech across it.</summary>
    public static PixelCanvas AncientMech()
    {
        var canvas = new PixelCanvas(Size, Size);
        const float plate = 64;
        canvas.Shade((x, y) =>
        {
            float rust = Noise.Fractal(17, x / 60f, y / 60f, 4);
            float px = x % plate;
            float py = y % plate;
            bool seam = px < 2 || py < 2;
            bool rivet = (MathF.Abs(px - 8) < 2 || MathF.Abs(px - plate + 8) < 2) && (MathF.Abs(py - 8) < 2 || MathF.Abs(py - plate + 8) < 2);
            float shade = seam ? 0.55f : rivet ? 1.35f : 1;
            return new Color((0.16f + 0.10f * rust) * shade, (0.14f + 0.06f * rust) * shade, (0.12f + 0.03f * rust) * shade, 1);
        });

        // Scorch marks and craters from the old war.
        for (int i = 0; i < 26; i++)
        {
            var at = new Vector2(Noise.Unit(18, i), Noise.Unit(19, i)) * Size;
            float r = 14 + Noise.Unit(20, i) * 34;
            canvas.Disc(at, r * 1.6f, new Color(0.02f, 0.02f, 0.02f, 0.35f));
            canvas.Disc(at, r, new Color(0.05f, 0.04f, 0.04f, 0.6f));
            canvas.Ring(at, r, 3, new Color(0.35f, 0.28f, 0.22f, 0.6f));
        }

        // Hazard stripes along two old roads.
        for (int i = 0; i < Size; i += 28)
        {
            canvas.Stroke(new Vector2(i, 150), new Vector2(i + 14, 166), 8, new Color(0.75f, 0.6f, 0.1f, 0.35f));
            canvas.Stroke(new Vector2(150, i), new Vector2(166, i + 14), 8, new Color(0.75f, 0.6f, 0.1f, 0.35f));
        }

        MechWreck(canvas, new Vector2(Size * 0.62f, Size * 0.58f));
        return canvas;
    }

    private static void Obelisk(PixelCanvas canvas, Vector2 at, float size, int seed)
    {
        // Shadow thrown to the lower right, then the rainbow the prism casts to the upper left.
        canvas.Polygon(new Color(0, 0, 0, 0.35f), [at + new Vector2(size * 0.6f, 0), at + new Vector2(size * 4, size * 2.6f), at + new Vector2(0, size * 0.6f)]);
        Color[] spectrum =
        [
            new(1f, 0.2f, 0.2f, 0.16f), new(1f, 0.6f, 0.1f, 0.16f), new(1f, 1f, 0.2f, 0.16f),
            new(0.2f, 1f, 0.3f, 0.16f), new(0.2f, 0.5f, 1f, 0.16f), new(0.6f, 0.2f, 1f, 0.16f),
        ];
        float tilt = Noise.Signed(seed, 7) * 0.3f;
        for (int i = 0; i < spectrum.Length; i++)
        {
            float a = 3.6f + tilt + i * 0.07f;
            canvas.Stroke(at, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 5, size * 0.35f, spectrum[i], additive: true);
        }

        // The prism: four facets meeting at the tip, lit from the upper left.
        var north = at + new Vector2(0, -size);
        var east = at + new Vector2(size * 0.7f, 0);
        var south = at + new Vector2(0, size);
        var west = at + new Vector2(-size * 0.7f, 0);
        var tip = at + new Vector2(-size * 0.1f, -size * 0.1f);
        canvas.Polygon(new Color(0.45f, 0.75f, 0.95f, 1), [north, east, tip]);
        canvas.Polygon(new Color(0.20f, 0.35f, 0.60f, 1), [east, south, tip]);
        canvas.Polygon(new Color(0.30f, 0.50f, 0.80f, 1), [south, west, tip]);
        canvas.Polygon(new Color(0.75f, 0.92f, 1.00f, 1), [west, north, tip]);
        canvas.Glow(tip, size * 1.2f, new Color(0.7f, 0.95f, 1f, 0.5f));
    }

    private static void MechWreck(PixelCanvas canvas, Vector2 at)
    {
        var hull = new Color(0.32f, 0.33f, 0.30f, 1);
        var dark = new Color(0.18f, 0.18f, 0.17f, 1);
        var edge = new Color(0.55f, 0.52f, 0.45f, 1);

        // Fallen on its side: torso, a head, one arm flung out, the other torn off and lying apart.
        canvas.Polygon(new Color(0, 0, 0, 0.4f), [at + new Vector2(-70, -90), at + new Vector2(60, -80), at + new Vector2(80, 70), at + new Vector2(-60, 90)]);
        canvas.Polygon(hull, [at + new Vector2(-80, -100), at + new Vector2(50, -90), at + new Vector2(70, 60), at + new Vector2(-70, 80)]);
        canvas.Polygon(dark, [at + new Vector2(-40, -60), at + new Vector2(30, -55), at + new Vector2(40, 30), at + new Vector2(-45, 40)]);
        canvas.Glow(at + new Vector2(-5, -10), 30, new Color(1f, 0.35f, 0.1f, 0.6f));
        canvas.Disc(at + new Vector2(-5, -10), 9, new Color(0.9f, 0.3f, 0.1f, 1));

        var head = at + new Vector2(-10, -140);
        canvas.Polygon(hull, [head + new Vector2(-30, -25), head + new Vector2(30, -25), head + new Vector2(35, 25), head + new Vector2(-35, 25)]);
        canvas.Stroke(head + new Vector2(-22, 0), head + new Vector2(22, 0), 6, new Color(0.2f, 0.05f, 0.05f, 1));
        canvas.Stroke(head + new Vector2(-18, 0), head + new Vector2(-4, 0), 3, new Color(1f, 0.2f, 0.1f, 0.8f), additive: true);

        canvas.Stroke(at + new Vector2(60, -60), at + new Vector2(190, -130), 34, hull);
        canvas.Stroke(at + new Vector2(190, -130), at + new Vector2(260, -60), 28, hull);
        canvas.Stroke(at + new Vector2(60, -60), at + new Vector2(190, -130), 4, edge);
        canvas.Disc(at + new Vector2(270, -50), 22, dark);

        canvas.Stroke(at + new Vector2(-230, 140), at + new Vector2(-130, 200), 30, hull);
        canvas.Stroke(at + new Vector2(-230, 140), at + new Vector2(-130, 200), 4, edge);
        canvas.Stroke(at + new Vector2(-60, 85), at + new Vector2(-40, 200), 40, hull);
        canvas.Stroke(at + new Vector2(40, 70), at + new Vector2(90, 190), 40, hull);
        canvas.Stroke(at + new Vector2(-120, 170), at + new Vector2(-100, 160), 3, new Color(1f, 0.6f, 0.2f, 0.9f), additive: true);

        // Sparks still crackle from the torn shoulder.
        for (int i = 0; i < 5; i++)
        {
            var from = at + new Vector2(-80, -60);
            canvas.Bolt(from, from + new Vector2(-40 - 30 * Noise.Unit(30, i), 60 * Noise.Signed(31, i)), 4, 6, 1.2f,
                new Color(1f, 0.8f, 0.3f, 0.7f), seed: 60 + i);
        }
    }

    private static void Stars(PixelCanvas canvas, int seed, int count, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            var at = new Vector2(Noise.Unit(seed, i * 2), Noise.Unit(seed, i * 2 + 1)) * canvas.Width;
            float brightness = Noise.Unit(seed + 1, i);
            canvas.Disc(at, 0.6f + brightness, color with { A = color.A * (0.3f + 0.7f * brightness) });
        }
    }
}
