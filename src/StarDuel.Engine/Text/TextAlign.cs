namespace StarDuel.Engine.Text;

/// <summary>Where a block of text sits in its rectangle; each line is also aligned horizontally within the block.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Centre,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public static class TextAlignExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float HorizontalFraction(this TextAlign align) => (int)align % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (screen order, downward).</summary>
    public static float VerticalFraction(this TextAlign align) => (int)align / 3 * 0.5f;
}
