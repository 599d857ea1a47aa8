using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Game.Art;

/// <summary>
/// A picture drawn pixel by pixel in code: RGBA pixels, row 0 at the bottom (y grows upward, as in the world),
/// with filled shapes that later shapes paint over. Coordinates are pixel units; a pixel is inside a shape
/// when its centre is.
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major pixels, bottom row first.</summary>
    public Color[] Pixels { get; }

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Fills a polygon given by its corners in order (either winding).</summary>
    public void FillPolygon(Color color, params ReadOnlySpan<Vector2> corners)
    {
        var points = corners.ToArray();
        Paint(color, p => Contains(points, p));
    }

    /// <summary>Fills a polygon and its mirror image across the picture's vertical centre line.</summary>
    public void FillMirrored(Color color, params ReadOnlySpan<Vector2> corners)
    {
        var points = corners.ToArray();
        var mirrored = Array.ConvertAll(points, p => new Vector2(Width - p.X, p.Y));
        Paint(color, p => Contains(points, p) || Contains(mirrored, p));
    }

    public void FillEllipse(Color color, Vector2 centre, Vector2 radii) =>
        Paint(color, p =>
        {
            var d = (p - centre) / radii;
            return d.LengthSquared() <= 1;
        });

    /// <summary>Fills a ring (used for shields and blasts), inner radius excluded.</summary>
    public void FillRing(Color color, Vector2 centre, float outer, float inner) =>
        Paint(color, p =>
        {
            float d = Vector2.Distance(p, centre);
            return d <= outer && d > inner;
        });

    /// <summary>Darkens every opaque pixel that touches a transparent one, so shapes read against any background.</summary>
    public void Outline(Color color)
    {
        var edge = new List<int>();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (this[x, y].A > 0 && TouchesEmpty(x, y))
                {
                    edge.Add(y * Width + x);
                }
            }
        }
        foreach (int i in edge)
        {
            Pixels[i] = color;
        }
    }

    /// <summary>A round soft dot, opaque in the centre and fading to clear at the edge (particles, flashes).</summary>
    public static PixelCanvas SoftDot(int size, Color color)
    {
        var canvas = new PixelCanvas(size, size);
        var centre = new Vector2(size / 2f);
        float radius = size / 2f;
        canvas.Paint(color, p => Vector2.Distance(p, centre) <= radius, p => 1 - Vector2.Distance(p, centre) / radius);
        return canvas;
    }

    private bool TouchesEmpty(int x, int y) =>
        IsEmpty(x - 1, y) || IsEmpty(x + 1, y) || IsEmpty(x, y - 1) || IsEmpty(x, y + 1);

    private bool IsEmpty(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height || this[x, y].A == 0;

    private void Paint(Color color, Func<Vector2, bool> inside, Func<Vector2, float>? alpha = null)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                if (inside(centre))
                {
                    this[x, y] = alpha is null ? color : color.WithAlpha(color.A * Math.Clamp(alpha(centre), 0, 1));
                }
            }
        }
    }

    private static bool Contains(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
