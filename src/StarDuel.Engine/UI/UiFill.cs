using System.Numerics;

namespace StarDuel.Engine.UI;

/// <summary>
/// The shown part of a filled image as a convex polygon in unit coordinates ((0, 0) bottom-left, (1, 1)
/// top-right of the rectangle), or for the radial sweep a fan of such points about the centre. The window
/// backend maps the points onto the rectangle and onto the sprite's texture alike, so the picture is cut, not squeezed.
/// </summary>
public static class UiFill
{
    /// <summary>
    /// Writes the outline of the shown part into <paramref name="points"/> (cleared first): for horizontal and
    /// vertical fills the four corners of the kept strip; for radial fills the centre followed by the points of the
    /// sweep's edge, clockwise from twelve o'clock. Nothing for an amount of 0.
    /// </summary>
    public static void Shape(UiFillMethod method, float amount, List<Vector2> points)
    {
        points.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0)
        {
            return;
        }
        switch (method)
        {
            case UiFillMethod.Horizontal:
                points.AddRange([new(0, 0), new(amount, 0), new(amount, 1), new(0, 1)]);
                break;
            case UiFillMethod.Vertical:
                points.AddRange([new(0, 0), new(1, 0), new(1, amount), new(0, amount)]);
                break;
            default:
                Radial(amount, points);
                break;
        }
    }

    private static void Radial(float amount, List<Vector2> points)
    {
        var centre = new Vector2(0.5f);
        points.Add(centre);
        float sweep = amount * 2 * MathF.PI;
        // Corners of the square lie at 45°, 135°, ... from twelve o'clock: they must be on the edge so the cut follows the square.
        points.Add(EdgePoint(0));
        for (int corner = 0; corner < 4; corner++)
        {
            float angle = (corner * 2 + 1) * MathF.PI / 4;
            if (angle >= sweep)
            {
                break;
            }
            points.Add(EdgePoint(angle));
        }
        points.Add(EdgePoint(sweep));
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (clockwise from straight up) leaves the unit square.</summary>
    private static Vector2 EdgePoint(float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        float reach = 0.5f / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        var point = new Vector2(0.5f) + direction * reach;
        return Vector2.Clamp(point, Vector2.Zero, Vector2.One);
    }
}
