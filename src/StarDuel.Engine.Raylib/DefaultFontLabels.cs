/*
 * Draws a text command by turning its string into cached, zero-terminated UTF-8, measuring that,
 * and placing it by the alignment, vertically centred on the command's position. Measuring and
 * drawing must use the same size and spacing, or aligned text would be off.
 */
using System.Numerics;
using System.Text;
using StarDuel.Engine.Rendering;

namespace StarDuel.Engine.Raylib;

/// <summary>World labels in the window library's built-in font (Latin only), until a full text renderer takes over.</summary>
public sealed class DefaultFontLabels : ILabelDrawer
{
    /// <summary>
    /// A fraction of the font size: size 20 puts 2 units between glyphs.
    /// </summary>
    private const float Spacing = 0.1f;

    // The library takes UTF-8; labels repeat from frame to frame, so their bytes are kept.
    private readonly Dictionary<string, byte[]> utf8 = [];

    public unsafe void Draw(in DrawCommand command)
    {
        if (command.Text is not { Length: > 0 } content)
        {
            return;
        }
        var bytes = Utf8(content);
        var font = Raylib_cs.Raylib.GetFontDefault();
        float size = command.FontSize;
        fixed (byte* p = bytes)
        {
            var measured = Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, size, size * Spacing);
            float x = command.Alignment switch
            {
                TextAlignment.Left => command.Position.X,
                TextAlignment.Right => command.Position.X - measured.X,
                _ => command.Position.X - measured.X / 2,
            };
            // Rounds to whole coordinates: centred on x 100 with width 45, 77.5 becomes 78.
            var at = new Vector2(MathF.Round(x), MathF.Round(command.Position.Y - measured.Y / 2));
            Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, at, size, size * Spacing, command.Color.ToRaylib());
        }
    }

    private byte[] Utf8(string content)
    {
        if (!utf8.TryGetValue(content, out var bytes))
        {
            // Constantly changing text would grow the cache without end, so the 4098th distinct
            // string empties it first.
            if (utf8.Count > 4096)
            {
                utf8.Clear();
            }
            // The extra byte stays zero and ends the C string.
            bytes = new byte[Encoding.UTF8.GetByteCount(content) + 1];
            Encoding.UTF8.GetBytes(content, bytes);
            utf8[content] = bytes;
        }
        return bytes;
    }
}
