using System.Numerics;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>
/// Layout data of a screen element, relative to its parent's rectangle (see <see cref="UiLayout.PlaceChild(in UiPlacement, UiRect, Vector2)"/>).
/// Anchors and pivot are fractions of a rectangle, (0, 0) bottom-left and (1, 1) top-right; positions and sizes
/// are canvas units with y up. The object's <see cref="Transform.LocalScale"/> (x and y) scales the element and
/// its children about the pivot. Defaults: anchors and pivot in the centre, 100 × 100 units.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f);

    /// <summary>The pivot's offset from its anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Width and height beyond the anchor region: with equal anchors the rectangle's size, with stretched anchors what is added to the region (0 fills it).</summary>
    public Vector2 Size { get; set; } = new(100);

    /// <summary>The laid-out rectangle measured from the pivot, in this element's own units; empty when it is not under a canvas.</summary>
    public UiBox LocalRect => UiTree.TryPlace(SceneObject, out var placement) ? placement.LocalRect : default;

    /// <summary>The laid-out width and height in canvas units (before local scales).</summary>
    public Vector2 RectSize => LocalRect.Size;

    /// <summary>Sets anchor minimum, anchor maximum and pivot to the same point (a corner, an edge's middle, the centre).</summary>
    public UiRect Anchor(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
        Pivot = point;
        return this;
    }

    /// <summary>Stretches across the parent between two anchor points, inset by nothing; the pivot stays.</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Size = Vector2.Zero;
        return this;
    }

    public UiRect At(float x, float y)
    {
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    public UiRect Sized(float width, float height)
    {
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>
    /// Converts a screen point (pixels, origin top-left) into this rectangle's local point, measured from its pivot
    /// in its own units with y up. False when the element is not under an active canvas or is scaled to zero on an axis.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 localPoint)
    {
        if (UiTree.TryPlace(SceneObject, out var placement))
        {
            return placement.TryToLocal(screenPoint, out localPoint);
        }
        localPoint = default;
        return false;
    }

    /// <summary>The rectangle on the screen in pixels (origin top-left); empty when not under a canvas.</summary>
    public UiBox ScreenRect => UiTree.TryPlace(SceneObject, out var placement) ? placement.ScreenRect : default;
}

/// <summary>Named anchor points for <see cref="UiRect.Anchor"/>.</summary>
public static class UiAnchors
{
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}
