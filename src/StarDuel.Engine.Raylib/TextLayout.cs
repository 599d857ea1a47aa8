using System.Numerics;
using SkiaSharp;

namespace StarDuel.Engine.Raylib;

/// <summary>Glyphs of one font along a line: ids and pen positions in pixels from the line's start on its baseline.</summary>
public sealed record TextGlyphRun(SKFont Font, ushort[] Glyphs, SKPoint[] Positions);

/// <summary>One shaped line: its text, its runs and its advance width in pixels.</summary>
public sealed record TextLine(string Text, IReadOnlyList<TextGlyphRun> Runs, float Width);

/// <summary>
/// A block of shaped lines, each <see cref="LineHeight"/> apart, with the first baseline <see cref="Ascent"/>
/// below the top. <see cref="Size"/> is the widest line by all lines' height.
/// </summary>
public sealed record TextLayout(IReadOnlyList<TextLine> Lines, float LineHeight, float Ascent)
{
    public Vector2 Size => new(Lines.Count == 0 ? 0 : Lines.Max(l => l.Width), Lines.Count * LineHeight);
}
