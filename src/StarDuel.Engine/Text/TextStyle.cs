namespace StarDuel.Engine.Text;

/// <summary>
/// How a string is set: <see cref="FontSize"/> in pixels; <see cref="OutlineWidth"/> from 0 (none) to 1 (a stroke
/// of a quarter of the font size on each side of the glyph edges); lines aligned left, centred or right within
/// the block (<see cref="LineAlign"/>: 0, 0.5, 1); lines longer than <see cref="WrapWidth"/> pixels break, at
/// spaces where there are any and else between characters (0: never).
/// </summary>
public readonly record struct TextStyle(float FontSize, float OutlineWidth = 0, float LineAlign = 0, float WrapWidth = 0)
{
    /// <summary>The stroke width in pixels on each side of a glyph edge.</summary>
    public float OutlinePixels => Math.Clamp(OutlineWidth, 0f, 1f) * FontSize / 4;
}
