/*
 * Paints the battle ships and their shield bubble from flat shapes with hand-placed coordinates.
 * Each ship is layered back to front, because a later shape replaces the pixels under it: wings
 * first, then hull, canopy and highlights, with the outline last. An index other than 0 or 1 draws
 * the delta. Every call paints a new canvas, and ShipArtResources keeps one of each behind a Lazy.
 */
using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Game.Art;

/// <summary>
/// The three battle ships, drawn facing up (+y) on a 64 × 64 canvas, each with its own outline and colours
/// so a player tells them apart at a glance: a slim cyan needle (fast), a broad orange brick (heavy) and a
/// green-and-purple delta (balanced).
/// </summary>
public static class ShipArt
{
    /// <summary>
    /// The corner coordinates and radii below are literals for 64 pixels, so another size would
    /// move the mirror axis without scaling the shapes.
    /// </summary>
    public const int Size = 64;

    private static readonly Color outline = new(0.05f, 0.05f, 0.1f);

    /// <summary>The picture of a ship index (0 to 2).</summary>
    public static PixelCanvas Draw(int shipIndex) => shipIndex switch
    {
        0 => Interceptor(),
        1 => Heavy(),
        _ => Delta(),
    };

    /// <summary>The shield bubble shown around a shielded ship.</summary>
    public static PixelCanvas Shield()
    {
        var canvas = new PixelCanvas(Size, Size);
        var centre = new Vector2(Size / 2f);
        canvas.FillEllipse(new Color(0.3f, 0.85f, 1f, 0.18f), centre, new Vector2(31));
        // Paint overwrites instead of blending, so pixels more than 28 and up to 31 from the
        // centre end at alpha 0.85, not 0.85 over 0.18.
        canvas.FillRing(new Color(0.5f, 0.95f, 1f, 0.85f), centre, 31, 28);
        canvas.FillEllipse(new Color(1f, 1f, 1f, 0.5f), new Vector2(centre.X - 12, centre.Y + 14), new Vector2(5, 3));
        return canvas;
    }

    private static PixelCanvas Interceptor()
    {
        var c = new PixelCanvas(Size, Size);
        // Mirroring maps x to 64 - x, so the wing tip at 6 reappears at 58.
        c.FillMirrored(new Color(0.15f, 0.45f, 0.8f), V(28, 32), V(6, 12), V(10, 7), V(28, 18));
        c.FillMirrored(new Color(0.1f, 0.3f, 0.6f), V(29, 13), V(21, 3), V(29, 4));
        c.FillPolygon(new Color(0.25f, 0.85f, 0.95f), V(32, 63), V(37, 40), V(36, 6), V(28, 6), V(27, 40));
        c.FillPolygon(new Color(0.9f, 0.95f, 1f), V(32, 63), V(33.5f, 52), V(30.5f, 52));
        c.FillEllipse(new Color(1f, 0.85f, 0.2f), V(32, 40), V(3, 7));
        c.FillEllipse(new Color(1f, 1f, 0.8f), V(31, 43), V(1, 2));
        c.FillMirrored(new Color(1f, 0.6f, 0.15f), V(29, 6), V(31, 6), V(31, 3), V(29, 3));
        // Runs last because it recolours the finished silhouette's own edge pixels; a shape added
        // afterwards would cover the line or have none.
        c.Outline(outline);
        return c;
    }

    private static PixelCanvas Heavy()
    {
        var c = new PixelCanvas(Size, Size);
        c.FillMirrored(new Color(0.6f, 0.15f, 0.1f), V(20, 42), V(3, 36), V(3, 12), V(20, 8));
        c.FillMirrored(new Color(0.55f, 0.55f, 0.6f), V(5, 50), V(10, 50), V(10, 36), V(5, 36));
        // The hull starts at x 18 and the wings reach 20, so the overlap hides their roots.
        c.FillPolygon(new Color(0.95f, 0.5f, 0.1f), V(24, 56), V(40, 56), V(46, 46), V(46, 10), V(40, 3), V(24, 3), V(18, 10), V(18, 46));
        c.FillPolygon(new Color(0.7f, 0.3f, 0.05f), V(19, 28), V(45, 28), V(45, 23), V(19, 23));
        c.FillPolygon(new Color(0.7f, 0.3f, 0.05f), V(19, 17), V(45, 17), V(45, 13), V(19, 13));
        c.FillEllipse(new Color(0.3f, 0.9f, 1f), V(32, 43), V(7, 5));
        c.FillEllipse(new Color(0.85f, 1f, 1f), V(29, 45), V(2, 1.5f));
        c.FillMirrored(new Color(1f, 0.85f, 0.3f), V(22, 3), V(28, 3), V(28, 1), V(22, 1));
        c.Outline(outline);
        return c;
    }

    private static PixelCanvas Delta()
    {
        var c = new PixelCanvas(Size, Size);
        // Two corners lie on the axis at x 32, so the halves meet without a gap.
        c.FillMirrored(new Color(0.55f, 0.2f, 0.8f), V(32, 50), V(2, 8), V(14, 5), V(32, 15));
        c.FillMirrored(new Color(0.8f, 0.55f, 1f), V(27, 47), V(16, 40), V(27, 38));
        c.FillMirrored(new Color(0.35f, 0.1f, 0.5f), V(12, 9), V(6, 7), V(14, 5));
        c.FillPolygon(new Color(0.35f, 0.9f, 0.3f), V(32, 63), V(38, 44), V(38, 10), V(32, 4), V(26, 10), V(26, 44));
        c.FillEllipse(new Color(1f, 0.4f, 0.8f), V(32, 46), V(3.5f, 5));
        c.FillEllipse(new Color(1f, 0.85f, 0.95f), V(31, 48), V(1, 1.5f));
        c.FillEllipse(new Color(1f, 0.55f, 0.1f), V(29, 6), V(2, 2));
        // Mirrors the engine above by hand (64 - 29 = 35); move both together.
        c.FillEllipse(new Color(1f, 0.55f, 0.1f), V(35, 6), V(2, 2));
        c.Outline(outline);
        return c;
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
