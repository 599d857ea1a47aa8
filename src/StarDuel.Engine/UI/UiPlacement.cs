using System.Numerics;

namespace StarDuel.Engine.UI;

/// <summary>
/// Where an element sits on the screen: its rectangle in its own units, measured from its pivot with y up,
/// and the mapping from those units to screen pixels (origin top-left, y down). The mapping is the pivot's
/// screen point plus a scale per axis: the canvas scale factor times every local scale on the way down.
/// </summary>
public readonly record struct UiPlacement(UiBox LocalRect, Vector2 Origin, Vector2 Scale, float CanvasScale)
{
    public Vector2 ToScreen(Vector2 local) => new(Origin.X + local.X * Scale.X, Origin.Y - local.Y * Scale.Y);

    /// <summary>The rectangle in screen pixels (top-left origin); a negative scale mirrors it, which is kept tidy.</summary>
    public UiBox ScreenRect
    {
        get
        {
            var a = ToScreen(LocalRect.Min);
            var b = ToScreen(LocalRect.Max);
            return new UiBox(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The scale that local scales alone contribute (without the canvas factor).</summary>
    public Vector2 LocalScale => CanvasScale == 0 ? Vector2.Zero : Scale / CanvasScale;

    /// <summary>Fails when an axis is scaled to zero: every screen point then maps onto the same line.</summary>
    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        if (Scale.X == 0 || Scale.Y == 0)
        {
            local = default;
            return false;
        }
        local = new Vector2((screen.X - Origin.X) / Scale.X, -(screen.Y - Origin.Y) / Scale.Y);
        return true;
    }
}
