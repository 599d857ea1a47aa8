using System.Numerics;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>
/// A vertical list in a viewport (this object's rectangle), which clips it. The active children of
/// <see cref="Content"/> that have a <see cref="UiRect"/> are stacked from the top in sibling order, each
/// keeping its own height (<see cref="UiRect.Size"/>.Y) and stretched across the content's width less the
/// padding; the content is as high as the stack. Dragging (after a few pixels, which also cancels the click on a
/// row button) and the mouse wheel scroll it, never past either end. The stack is re-made every frame before
/// drawing and before presses are hit-tested, so rows added, removed or reordered show at once.
/// </summary>
public sealed class UiScrollList : Behaviour, IUiPointerDrag, IUiScroll
{
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public const float WheelStep = 60;

    public UiRect? Content { get; set; }

    public float Spacing { get; set; } = 8;

    public float Padding { get; set; } = 8;

    /// <summary>How far the content is scrolled up from its top position, in canvas units.</summary>
    public float ScrollOffset { get; set; }

    /// <summary>Stacks the rows and keeps the scroll inside the content (the UI calls this; a test may too).</summary>
    public void Arrange()
    {
        if (!Content.IsAlive())
        {
            return;
        }
        var content = Content;
        float y = Padding;
        bool first = true;
        foreach (var child in content.Transform.Children)
        {
            var row = child.SceneObject;
            var rect = row.GetComponent<UiRect>();
            if (!row.ActiveSelf || rect is null)
            {
                continue;
            }
            if (!first)
            {
                y += Spacing;
            }
            first = false;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.Size = new Vector2(-2 * Padding, rect.Size.Y);
            rect.AnchoredPosition = new Vector2(0, -y);
            y += rect.Size.Y;
        }
        float height = y + Padding;
        float viewport = GetComponent<UiRect>()?.RectSize.Y ?? 0;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, Math.Max(0, height - viewport));

        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.Size = new Vector2(0, height);
        content.AnchoredPosition = new Vector2(0, ScrollOffset);
    }

    void IUiPointerDrag.PointerDrag(UiPointerEvent e)
    {
        float scale = PixelsPerUnitY();
        if (scale > 0)
        {
            // Screen y grows downward: pulling the finger up moves the rows up, scrolling further down the list.
            ScrollOffset -= e.Delta.Y / scale;
            Arrange();
        }
    }

    void IUiScroll.Scroll(Vector2 position, float amount)
    {
        ScrollOffset -= amount * WheelStep;
        Arrange();
    }

    private float PixelsPerUnitY() => UiTree.TryPlace(SceneObject, out var placement) ? placement.Scale.Y : 0;
}
