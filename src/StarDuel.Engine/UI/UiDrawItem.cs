using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Engine.UI;

/// <summary>
/// One graphic to draw: where (its placement, moved by <see cref="Offset"/> screen pixels for outline copies),
/// in which colour (the graphic's colour with every tint and group alpha applied, or the outline's colour for a
/// copy), and inside which screen box (<see cref="Clip"/>, from scroll lists).
/// </summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, UiPlacement Placement, Color Color, UiBox Clip, Vector2 Offset, bool IsOutlineCopy)
{
    public UiBox ScreenRect
    {
        get
        {
            var rect = Placement.ScreenRect;
            return new UiBox(rect.Min + Offset, rect.Max + Offset);
        }
    }
}
