using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Game.Art;

/// <summary>
/// Soft-edged painting on a <see cref="PixelCanvas"/> for the larger pictures (backgrounds, icons, the bolt):
/// shapes are blended over what is there with anti-aliased rims, and glows add light. Coordinates are the
/// canvas's pixel units; a pixel is sampled at its centre.
/// </summary>
internal static class ArtBrush
{
    /// <summary>Sets every pixel from a function of its centre.</summary>
    public static void Shade(this PixelCanvas canvas, Func<float, float, Color> shade)
    {
        for (int y = 0; y < canvas.Height; y++)
        {
            for (int x = 0; x < canvas.Width; x++)
            {
                canvas[x, y] = shade(x + 0.5f, y + 0.5f);
            }
        }
    }

    /// <summary>Blends a colour over one pixel (straight alpha, "over"), scaled by a coverage; outside the canvas nothing happens.</summary>
    public static void Blend(this PixelCanvas canvas, int x, int y, Color color, float coverage = 1)
    {
        if ((uint)x >= (uint)canvas.Width || (uint)y >= (uint)canvas.Height)
        {
            return;
        }
        float a = Math.Clamp(color.A * coverage, 0, 1);
        if (a <= 0)
        {
            return;
        }
        var dst = canvas[x, y];
        float keep = dst.A * (1 - a);
        float outA = a + keep;
        canvas[x, y] = new Color(
            (color.R * a + dst.R * keep) / outA,
            (color.G * a + dst.G * keep) / outA,
            (color.B * a + dst.B * keep) / outA,
            outA);
    }

    /// <summary>Adds light: brightens the pixel by the colour times its alpha and coverage.</summary>
    public static void AddLight(this PixelCanvas canvas, int x, int y, Color color, float coverage = 1)
    {
        if ((uint)x >= (uint)canvas.Width || (uint)y >= (uint)canvas.Height)
        {
            return;
        }
        float a = Math.Clamp(color.A * coverage, 0, 1);
        var dst = canvas[x, y];
        canvas[x, y] = new Color(
            Math.Min(1, dst.R + color.R * a),
            Math.Min(1, dst.G + color.G * a),
            Math.Min(1, dst.B + color.B * a),
            Math.Min(1, dst.A + a));
    }

    /// <summary>A filled disc with a one-pixel soft rim.</summary>
    public static void Disc(this PixelCanvas canvas, Vector2 centre, float radius, Color color) =>
        canvas.Area(centre, radius + 1, color, p => Math.Clamp(radius - Vector2.Distance(p, centre) + 0.5f, 0, 1), additive: false);

    /// <summary>A soft ring of the given thickness centred on <paramref name="radius"/>.</summary>
    public static void Ring(this PixelCanvas canvas, Vector2 centre, float radius, float thickness, Color color) =>
        canvas.Area(centre, radius + thickness, color,
            p => Math.Clamp(thickness / 2 - MathF.Abs(Vector2.Distance(p, centre) - radius) + 0.5f, 0, 1), additive: false);

    /// <summary>Additive light falling off from the centre to nothing at <paramref name="radius"/>.</summary>
    public static void Glow(this PixelCanvas canvas, Vector2 centre, float radius, Color color) =>
        canvas.Area(centre, radius, color, p =>
        {
            float t = 1 - Vector2.Distance(p, centre) / radius;
            return t <= 0 ? 0 : t * t;
        }, additive: true);

    /// <summary>A thick segment with round ends and a soft edge; <paramref name="additive"/> paints light instead of paint.</summary>
    public static void Stroke(this PixelCanvas canvas, Vector2 from, Vector2 to, float thickness, Color color, bool additive = false)
    {
        var (x0, y0, x1, y1) = Bounds(canvas, Vector2.Min(from, to) - new Vector2(thickness + 1), Vector2.Max(from, to) + new Vector2(thickness + 1));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Math.Clamp(thickness / 2 - DistanceToSegment(p, from, to) + 0.5f, 0, 1);
                canvas.Put(x, y, color, coverage, additive);
            }
        }
    }

    /// <summary>A jagged line of light (lightning): the segment split into steps, each bent sideways by up to <paramref name="jitter"/>.</summary>
    public static void Bolt(this PixelCanvas canvas, Vector2 from, Vector2 to, int steps, float jitter, float thickness, Color color, int seed)
    {
        var normal = GameMath.NormalizedOrZero(new Vector2(-(to - from).Y, (to - from).X));
        var previous = from;
        for (int i = 1; i <= steps; i++)
        {
            var next = i == steps ? to : Vector2.Lerp(from, to, i / (float)steps) + normal * (Noise.Signed(seed, i) * jitter);
            canvas.Stroke(previous, next, thickness * 3, color with { A = color.A * 0.25f }, additive: true);
            canvas.Stroke(previous, next, thickness, color, additive: true);
            previous = next;
        }
    }

    /// <summary>A filled polygon (even-odd rule) with a soft edge, blended over what is there.</summary>
    public static void Polygon(this PixelCanvas canvas, Color color, params ReadOnlySpan<Vector2> points)
    {
        var corners = points.ToArray();
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        var (x0, y0, x1, y1) = Bounds(canvas, min - Vector2.One, max + Vector2.One);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float edge = float.MaxValue;
                for (int i = 0; i < corners.Length; i++)
                {
                    edge = MathF.Min(edge, DistanceToSegment(p, corners[i], corners[(i + 1) % corners.Length]));
                }
                float coverage = Inside(p, corners) ? Math.Clamp(edge + 0.5f, 0, 1) : Math.Clamp(0.5f - edge, 0, 1);
                canvas.Put(x, y, color, coverage, additive: false);
            }
        }
    }

    private static void Area(this PixelCanvas canvas, Vector2 centre, float reach, Color color, Func<Vector2, float> coverage, bool additive)
    {
        var (x0, y0, x1, y1) = Bounds(canvas, centre - new Vector2(reach), centre + new Vector2(reach));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                canvas.Put(x, y, color, coverage(new Vector2(x + 0.5f, y + 0.5f)), additive);
            }
        }
    }

    private static void Put(this PixelCanvas canvas, int x, int y, Color color, float coverage, bool additive)
    {
        if (coverage <= 0)
        {
            return;
        }
        if (additive)
        {
            canvas.AddLight(x, y, color, coverage);
        }
        else
        {
            canvas.Blend(x, y, color, coverage);
        }
    }

    private static (int x0, int y0, int x1, int y1) Bounds(PixelCanvas canvas, Vector2 min, Vector2 max) =>
        (Math.Max(0, (int)MathF.Floor(min.X)), Math.Max(0, (int)MathF.Floor(min.Y)),
         Math.Min(canvas.Width, (int)MathF.Ceiling(max.X) + 1), Math.Min(canvas.Height, (int)MathF.Ceiling(max.Y) + 1));

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool Inside(Vector2 p, Vector2[] corners)
    {
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}

/// <summary>Repeatable pseudo-random numbers for art: the same picture on every device and every run.</summary>
internal static class Noise
{
    /// <summary>A value in [0, 1) from a seed and an index.</summary>
    public static float Unit(int seed, int index)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) / (float)(1 << 24);
    }

    /// <summary>A value in [-1, 1) from a seed and an index.</summary>
    public static float Signed(int seed, int index) => Unit(seed, index) * 2 - 1;

    /// <summary>Smooth value noise in [0, 1] over a lattice of cell size 1.</summary>
    public static float Smooth(int seed, float x, float y)
    {
        int ix = (int)MathF.Floor(x);
        int iy = (int)MathF.Floor(y);
        float fx = x - ix;
        float fy = y - iy;
        float sx = fx * fx * (3 - 2 * fx);
        float sy = fy * fy * (3 - 2 * fy);
        float a = Lattice(seed, ix, iy);
        float b = Lattice(seed, ix + 1, iy);
        float c = Lattice(seed, ix, iy + 1);
        float d = Lattice(seed, ix + 1, iy + 1);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Several octaves of <see cref="Smooth"/>, normalised to [0, 1].</summary>
    public static float Fractal(int seed, float x, float y, int octaves)
    {
        float sum = 0;
        float weight = 1;
        float total = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Smooth(seed + i * 131, x, y) * weight;
            total += weight;
            weight *= 0.5f;
            x *= 2;
            y *= 2;
        }
        return sum / total;
    }

    private static float Lattice(int seed, int x, int y) => Unit(seed, x * 73856093 ^ y * 19349663);
}
