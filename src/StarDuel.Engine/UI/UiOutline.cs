using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Engine.UI;

/// <summary>
/// Draws the graphics of its object four more times beneath them, in <see cref="EffectColor"/> (its alpha times
/// the graphic's), moved by ±<see cref="EffectDistance"/> canvas units on both axes: a frame around an image or a
/// border around a label's letters.
/// </summary>
public sealed class UiOutline : Objects.Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1, 1);
}
