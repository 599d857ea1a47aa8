using System.Numerics;

namespace StarDuel.Engine.UI;

/// <summary>The layout rule: how a rectangle is placed inside its parent's rectangle.</summary>
public static class UiLayout
{
    /// <summary>
    /// The anchors pick a region of the parent's rectangle (a point when minimum and maximum are equal). The
    /// rectangle's size is that region's size plus <see cref="UiRect.Size"/>; its pivot sits at the point of the
    /// region chosen by the pivot, moved by the anchored position. Its local scale then scales it, and everything
    /// inside it, about the pivot.
    /// </summary>
    public static UiPlacement PlaceChild(in UiPlacement parent, UiRect rect, Vector2 localScale) =>
        PlaceChild(parent, rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.Size, localScale);

    /// <summary>An object without a <see cref="UiRect"/> fills its parent's rectangle.</summary>
    public static UiPlacement PlaceFilling(in UiPlacement parent, Vector2 localScale) =>
        PlaceChild(parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, localScale);

    private static UiPlacement PlaceChild(
        in UiPlacement parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 extraSize, Vector2 localScale)
    {
        var parentRect = parent.LocalRect;
        var regionMin = parentRect.Min + parentRect.Size * anchorMin;
        var regionMax = parentRect.Min + parentRect.Size * anchorMax;
        var size = regionMax - regionMin + extraSize;
        var pivotInParent = regionMin + (regionMax - regionMin) * pivot + anchoredPosition;
        var localRect = new UiBox(-size * pivot, size * (Vector2.One - pivot));
        return new UiPlacement(localRect, parent.ToScreen(pivotInParent), parent.Scale * localScale, parent.CanvasScale);
    }

    /// <summary>The whole screen as a canvas sees it: <paramref name="screenSize"/> pixels at <paramref name="scale"/> pixels per unit, pivot in the centre.</summary>
    public static UiPlacement CanvasPlacement(Vector2 screenSize, float scale)
    {
        var half = scale > 0 ? screenSize / (2 * scale) : Vector2.Zero;
        return new UiPlacement(new UiBox(-half, half), screenSize / 2, new Vector2(scale), scale);
    }
}
