using System.Numerics;

namespace StarDuel.Engine.Text;

/// <summary>
/// Sets text for the screen: shapes it (marks placed on their letters, each run in a font that has its glyphs),
/// breaks it into lines and measures it. The window backend provides one as a device service; headless devices have none.
/// </summary>
public interface ITextRenderer
{
    /// <summary>The size in pixels of the whole block (widest line; line count × line height), outline included.</summary>
    Vector2 Measure(string text, TextStyle style);
}
