using System.Globalization;
using System.Numerics;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using StarDuel.Engine.Text;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Sets text with HarfBuzz: a line is cut into runs, each grapheme (a letter with its vowel and tone marks) in the
/// first font of the set that has all its glyphs, and spaces, digits and punctuation stay in the font of the run
/// around them; each run is shaped in its font, so marks sit on their letters. Lines break at "\n", and with a wrap
/// width greedily at spaces, or between graphemes when a word alone is too long (Thai writes no spaces between
/// words). The block's line height fits the tallest font of the set, so a line's height never depends on its text.
/// </summary>
public sealed class TextSetter : ITextRenderer, IDisposable
{
    /// <summary>Font sizes are clamped to this many pixels, so a wrong size cannot ask for a huge bitmap.</summary>
    public const float MaxFontSize = 512;

    private readonly TextFontSet fonts;
    private readonly SKShaper[] shapers;
    private readonly SKFont[] coverage;
    private readonly Dictionary<(int Font, float Size), SKFont> sizedFonts = [];

    public TextSetter(TextFontSet fonts)
    {
        this.fonts = fonts;
        shapers = fonts.Typefaces.Select(t => new SKShaper(t)).ToArray();
        coverage = fonts.Typefaces.Select(t => new SKFont(t)).ToArray();
    }

    public Vector2 Measure(string text, TextStyle style)
    {
        var size = Layout(text, style).Size;
        return size + new Vector2(2 * style.OutlinePixels);
    }

    public TextLayout Layout(string text, TextStyle style)
    {
        float size = Math.Clamp(style.FontSize, 1, MaxFontSize);
        var (ascent, lineHeight) = VerticalMetrics(size);
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            foreach (var line in Wrap(paragraph, size, style.WrapWidth))
            {
                lines.Add(ShapeLine(line, size));
            }
        }
        return new TextLayout(lines, lineHeight, ascent);
    }

    /// <summary>The pen position after the first <paramref name="index"/> chars of a one-line text (where a caret stands).</summary>
    public float CaretOffset(string text, int index, float fontSize) =>
        ShapeLine(text[..Math.Clamp(index, 0, text.Length)], Math.Clamp(fontSize, 1, MaxFontSize)).Width;

    public void Dispose()
    {
        foreach (var shaper in shapers)
        {
            shaper.Dispose();
        }
        foreach (var font in coverage)
        {
            font.Dispose();
        }
        foreach (var font in sizedFonts.Values)
        {
            font.Dispose();
        }
        sizedFonts.Clear();
    }

    internal TextLine ShapeLine(string line, float size)
    {
        var runs = new List<TextGlyphRun>();
        float x = 0;
        foreach (var (fontIndex, runText) in SplitByFont(line))
        {
            var font = Font(fontIndex, size);
            var shaped = shapers[fontIndex].Shape(runText, x, 0, font);
            var glyphs = shaped.Codepoints.Select(g => (ushort)g).ToArray();
            runs.Add(new TextGlyphRun(font, glyphs, shaped.Points));
            x += shaped.Width;
        }
        return new TextLine(line, runs, x);
    }

    private IEnumerable<(int Font, string Text)> SplitByFont(string line)
    {
        int current = -1;
        var run = new StringBuilder();
        var graphemes = StringInfo.GetTextElementEnumerator(line);
        while (graphemes.MoveNext())
        {
            string grapheme = graphemes.GetTextElement();
            int font = FontFor(grapheme, current);
            if (font != current && run.Length > 0)
            {
                yield return (current, run.ToString());
                run.Clear();
            }
            current = font;
            run.Append(grapheme);
        }
        if (run.Length > 0)
        {
            yield return (current, run.ToString());
        }
    }

    private int FontFor(string grapheme, int current)
    {
        if (current >= 0 && IsNeutral(grapheme) && Covers(current, grapheme))
        {
            return current;
        }
        for (int i = 0; i < fonts.Typefaces.Count; i++)
        {
            if (Covers(i, grapheme))
            {
                return i;
            }
        }
        return Math.Max(current, 0);
    }

    private bool Covers(int font, string grapheme)
    {
        var probe = coverage[font];
        foreach (var rune in grapheme.EnumerateRunes())
        {
            // Joiners and variation selectors draw nothing of their own.
            bool invisible = rune.Value is 0x200C or 0x200D || rune.Value is >= 0xFE00 and <= 0xFE0F;
            if (!invisible && !probe.ContainsGlyph(rune.Value))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsNeutral(string grapheme)
    {
        var category = Rune.GetUnicodeCategory(grapheme.EnumerateRunes().First());
        return category is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark);
    }

    private IEnumerable<string> Wrap(string paragraph, float size, float maxWidth)
    {
        if (maxWidth <= 0 || paragraph.Length == 0)
        {
            yield return paragraph;
            yield break;
        }
        string line = "";
        foreach (var word in Words(paragraph))
        {
            if (Fits(line + word))
            {
                line += word;
                continue;
            }
            if (line.Length > 0)
            {
                yield return line.TrimEnd();
                line = "";
            }
            if (Fits(word))
            {
                line = word;
                continue;
            }
            var graphemes = StringInfo.GetTextElementEnumerator(word);
            while (graphemes.MoveNext())
            {
                string grapheme = graphemes.GetTextElement();
                if (line.Length > 0 && !Fits(line + grapheme))
                {
                    yield return line;
                    line = "";
                }
                line += grapheme;
            }
        }
        yield return line.TrimEnd();

        bool Fits(string candidate) => ShapeLine(candidate.TrimEnd(), size).Width <= maxWidth;
    }

    /// <summary>Words with the spaces that follow them, so joining them gives the paragraph back.</summary>
    private static IEnumerable<string> Words(string paragraph)
    {
        int start = 0;
        for (int i = 1; i <= paragraph.Length; i++)
        {
            bool end = i == paragraph.Length || (paragraph[i - 1] == ' ' && paragraph[i] != ' ');
            if (end)
            {
                yield return paragraph[start..i];
                start = i;
            }
        }
    }

    private (float Ascent, float LineHeight) VerticalMetrics(float size)
    {
        float ascent = 0, descent = 0;
        for (int i = 0; i < fonts.Typefaces.Count; i++)
        {
            var metrics = Font(i, size).Metrics;
            ascent = Math.Max(ascent, -metrics.Ascent);
            descent = Math.Max(descent, metrics.Descent);
        }
        return (ascent, ascent + descent);
    }

    private SKFont Font(int index, float size)
    {
        if (!sizedFonts.TryGetValue((index, size), out var font))
        {
            font = new SKFont(fonts.Typefaces[index], size)
            {
                Edging = SKFontEdging.Antialias,
                Subpixel = true,
                Hinting = SKFontHinting.Slight,
            };
            sizedFonts[(index, size)] = font;
        }
        return font;
    }
}
