using StarDuel.Engine.Maths;
using StarDuel.Engine.Text;

namespace StarDuel.Engine.UI;

/// <summary>
/// Text drawn in its rectangle: <see cref="Text"/> ("\n" breaks lines), <see cref="FontSize"/> in canvas units,
/// aligned as <see cref="Alignment"/> says, in <see cref="UiGraphic.Color"/>, with an optional outline (width as in
/// <see cref="TextStyle.OutlineWidth"/>). With <see cref="WordWrap"/> lines break at the rectangle's width;
/// text that does not fit spills over the rectangle rather than being cut. Labels let presses through by default.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    public UiLabel() => BlocksPointer = false;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public bool WordWrap { get; set; }

    /// <summary>Where a focused text field shows its caret (a char index into <see cref="Text"/>); null: no caret.</summary>
    public int? CaretIndex { get; internal set; }

    /// <summary>The style for a given number of pixels per canvas unit; the wrap width is the rectangle's width.</summary>
    public TextStyle StyleAt(float pixelsPerUnit, float rectWidthUnits) =>
        new(FontSize * pixelsPerUnit, OutlineWidth, Alignment.HorizontalFraction(), WordWrap ? rectWidthUnits * pixelsPerUnit : 0);
}
