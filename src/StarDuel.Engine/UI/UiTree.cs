using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>
/// Walks the screen UI: places an element by walking up to its canvas, and lists a frame's graphics in drawing
/// order: canvases by sort order (then hierarchy order), each canvas's objects depth first, parents before
/// children, in sibling order. Inactive objects and their children are left out.
/// </summary>
public static class UiTree
{
    /// <summary>The element's placement on the current screen; false when no canvas holds it.</summary>
    public static bool TryPlace(SceneObject sceneObject, out UiPlacement placement)
    {
        var chain = new List<SceneObject>();
        UiCanvas? canvas = null;
        for (var node = sceneObject.Transform; node is not null; node = node.Parent)
        {
            canvas = node.SceneObject.GetComponent<UiCanvas>();
            if (canvas is not null)
            {
                break;
            }
            chain.Add(node.SceneObject);
        }
        if (canvas is null)
        {
            placement = default;
            return false;
        }
        placement = CanvasPlacement(canvas);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            placement = PlaceChild(placement, chain[i]);
        }
        return true;
    }

    /// <summary>The graphics of every active canvas of the device, in drawing order (last drawn is topmost).</summary>
    public static List<UiDrawItem> Collect(Device device)
    {
        var items = new List<UiDrawItem>();
        var screen = new UiBox(Vector2.Zero, ScreenSize(device));
        foreach (var canvas in CanvasesInDrawOrder(device))
        {
            Visit(canvas.SceneObject, CanvasPlacement(canvas), 1f, Color.White, screen, items);
        }
        return items;
    }

    /// <summary>Active canvases, by sort order, then hierarchy order.</summary>
    public static List<UiCanvas> CanvasesInDrawOrder(Device device)
    {
        var canvases = new List<UiCanvas>();
        foreach (var root in device.Scenes.Roots)
        {
            Gather(root, canvases);
        }
        // OrderBy is stable, so equal sort orders keep hierarchy order.
        return canvases.OrderBy(canvas => canvas.SortOrder).ToList();

        static void Gather(SceneObject node, List<UiCanvas> found)
        {
            if (!node.ActiveSelf || node.IsDestroyed)
            {
                return;
            }
            var canvas = node.GetComponent<UiCanvas>();
            if (canvas is not null)
            {
                found.Add(canvas);
            }
            foreach (var child in node.Transform.Children)
            {
                Gather(child.SceneObject, found);
            }
        }
    }

    private static void Visit(SceneObject node, UiPlacement placement, float alpha, Color tint, UiBox clip, List<UiDrawItem> items)
    {
        var group = node.GetComponent<UiAlphaGroup>();
        if (group is not null)
        {
            alpha *= group.Alpha;
        }
        var button = node.GetComponent<UiPushButton>();
        if (button is { IsActiveAndEnabled: true, Interactable: false })
        {
            tint *= UiPushButton.DimmedTint;
        }

        var outline = node.GetComponent<UiOutline>();
        foreach (var graphic in node.GetComponents<UiGraphic>())
        {
            if (!graphic.Visible)
            {
                continue;
            }
            var colour = graphic.Color * tint;
            if (graphic is UiImage && button is { IsActiveAndEnabled: true, IsHeld: true })
            {
                colour *= UiPushButton.HeldTint;
            }
            if (outline is not null)
            {
                // Canvas y is up, screen y is down.
                var d = new Vector2(outline.EffectDistance.X * placement.Scale.X, -outline.EffectDistance.Y * placement.Scale.Y);
                var copyColour = outline.EffectColor.WithAlpha(outline.EffectColor.A * colour.A * alpha);
                foreach (var offset in (ReadOnlySpan<Vector2>)[new(d.X, d.Y), new(-d.X, d.Y), new(d.X, -d.Y), new(-d.X, -d.Y)])
                {
                    items.Add(new UiDrawItem(graphic, placement, copyColour, clip, offset, IsOutlineCopy: true));
                }
            }
            items.Add(new UiDrawItem(graphic, placement, colour.WithAlpha(colour.A * alpha), clip, Vector2.Zero, IsOutlineCopy: false));
        }

        var list = node.GetComponent<UiScrollList>();
        if (list is not null)
        {
            list.Arrange();
            clip = clip.Intersect(placement.ScreenRect);
        }
        foreach (var child in node.Transform.Children)
        {
            var childObject = child.SceneObject;
            if (!childObject.ActiveSelf || childObject.IsDestroyed || childObject.GetComponent<UiCanvas>() is not null)
            {
                continue;
            }
            Visit(childObject, PlaceChild(placement, childObject), alpha, tint, clip, items);
        }
    }

    private static UiPlacement PlaceChild(in UiPlacement parent, SceneObject child)
    {
        var scale = child.Transform.LocalScale;
        var localScale = new Vector2(scale.X, scale.Y);
        var rect = child.GetComponent<UiRect>();
        return rect is null ? UiLayout.PlaceFilling(parent, localScale) : UiLayout.PlaceChild(parent, rect, localScale);
    }

    private static UiPlacement CanvasPlacement(UiCanvas canvas) =>
        UiLayout.CanvasPlacement(ScreenSize(canvas.Device), canvas.ScaleFactor);

    internal static Vector2 ScreenSize(Device device) => new(device.Screen.Width, device.Screen.Height);
}
