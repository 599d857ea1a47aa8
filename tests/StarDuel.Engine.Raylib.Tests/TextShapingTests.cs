/*
 * Checks how text is split into lines and font runs, measured and drawn, using Latin and Thai
 * samples and the fonts installed on the machine. SystemFonts finds the fonts and builds one
 * TextSetter, which xUnit shares across the tests of the class. Most checks read the layout or its
 * measured size; InkWidth goes further and rasterizes it, because advances alone do not show where
 * a mark was drawn.
 */
using System.Globalization;
using StarDuel.Engine.Text;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>The system's fonts and a setter over them, found once for all shaping tests.</summary>
public sealed class SystemFonts : IDisposable
{
    public SystemFonts()
    {
        Fonts = TextFontSet.FromSystem(out var missing);
        Missing = missing;
        Setter = new TextSetter(Fonts);
    }

    public TextFontSet Fonts { get; }
    public List<string> Missing { get; }
    public TextSetter Setter { get; }

    public void Dispose()
    {
        // The setter works over the fonts, so it is disposed before them.
        Setter.Dispose();
        Fonts.Dispose();
    }
}

/// <summary>Shaping, fallback and line breaking with the system's fonts (no window needed).</summary>
public sealed class TextShapingTests : IClassFixture<SystemFonts>
{
    private readonly TextSetter setter;

    public TextShapingTests(SystemFonts system)
    {
        // xUnit runs this constructor for each test, so a missing font fails them all with its
        // name instead of with puzzling glyph or width differences.
        Assert.True(system.Missing.Count == 0, $"fonts missing: {string.Join(", ", system.Missing)}");
        setter = system.Setter;
    }

    [Theory]
    [InlineData("เข้าสู่ระบบ")]
    [InlineData("ผู้เล่นออนไลน์")]
    [InlineData("Players Online: 12 ผู้เล่นออนไลน์")]
    [InlineData("ไม่พบ ProfileManager!")]
    public void Mixed_lines_find_a_glyph_for_every_character(string text)
    {
        // Single also asserts that the text stayed on one line; it throws for none or several.
        var line = setter.Layout(text, new TextStyle(32)).Lines.Single();
        Assert.All(line.Runs.SelectMany(r => r.Glyphs), glyph => Assert.NotEqual(0, glyph)); // glyph 0 is the missing-glyph box
        Assert.True(line.Runs.Count >= 1);
    }

    [Fact]
    public void Latin_and_Thai_take_their_own_fonts_and_spaces_stay_with_their_run()
    {
        // The 12 characters give 12 glyphs: the tone mark in the Thai word has a glyph of its own,
        // so its four characters and the space make 5.
        var runs = setter.Layout("Room ห้อง 12", new TextStyle(32)).Lines.Single().Runs;
        Assert.Equal(["DejaVu Sans", "Noto Sans Thai", "DejaVu Sans"], runs.Select(r => r.Font.Typeface.FamilyName));
        Assert.Equal([5, 5, 2], runs.Select(r => r.Glyphs.Length)); // "Room ", "ห้อง " (the space stays with it), "12"
    }

    [Theory]
    [InlineData("ผู้")]
    [InlineData("ที่")]
    [InlineData("ปู่")]
    [InlineData("เข้าสู่ระบบ")]
    [InlineData("ผู้เล่นออนไลน์")]
    public void Marks_sit_on_their_letters_so_a_line_is_no_wider_than_its_base_letters(string text)
    {
        // Dropping the nonspacing marks leaves the letters that take up width: "ที่" becomes "ท".
        string bases = string.Concat(text.Where(c => CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark));
        var style = new TextStyle(48);
        Assert.True(setter.Measure(text, style).X <= setter.Measure(bases, style).X + 0.5f);
        // Inked width, not just advances: a mark drawn beside its letter would widen the ink by its own width (about 15 px here).
        Assert.True(InkWidth(text, style) <= InkWidth(bases, style) + 4, $"{InkWidth(text, style)} vs {InkWidth(bases, style)}");
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_inside_long_thai_words_but_never_before_a_mark()
    {
        var style = new TextStyle(24, WrapWidth: 150);
        var english = setter.Layout("Please check your internet connection", style);
        Assert.True(english.Lines.Count >= 3);
        Assert.All(english.Lines, line => Assert.True(line.Width <= 150));

        const string thai = "ผู้เล่นออนไลน์ผู้เล่นออนไลน์ผู้เล่นออนไลน์";
        var lines = Lines(thai, style);
        Assert.True(lines.Count >= 2);
        // The sample has no spaces, so the joined lines must give back the exact text, with
        // nothing dropped or added at a break.
        Assert.Equal(thai, string.Concat(lines));
        // A line starting with a mark would have been cut off from its letter. Reading the first
        // character also requires that no line is empty.
        Assert.All(lines, line => Assert.NotEqual(UnicodeCategory.NonSpacingMark, CharUnicodeInfo.GetUnicodeCategory(line[0])));

        // A newline forces a break and belongs to neither line's text.
        Assert.Equal(["Cannot connect to server", "Please check"], Lines("Cannot connect to server\nPlease check", new TextStyle(24)));
    }

    [Fact]
    public void Outline_and_line_count_grow_the_measured_block()
    {
        var plain = setter.Measure("KILL +1", new TextStyle(50));
        var outlined = setter.Measure("KILL +1", new TextStyle(50, OutlineWidth: 0.2f));
        Assert.Equal(plain.X + 5, outlined.X, 2); // 0.2 of a quarter of 50 px on each side
        var twoLines = setter.Measure("Player\nNebula", new TextStyle(50));
        // The height is line count times line height, so two lines measure exactly twice the
        // LineHeight of one.
        Assert.Equal(2 * setter.Layout("Player", new TextStyle(50)).LineHeight, twoLines.Y, 2);
    }

    private List<string> Lines(string text, TextStyle style) => setter.Layout(text, style).Lines.Select(l => l.Text).ToList();

    /// <summary>
    /// Gives the width in pixels from the leftmost to the rightmost inked column, both included:
    /// ink in columns 3 to 7 gives 5. Gaps between letters count too.
    /// </summary>
    private static int InkWidth(TextImage image)
    {
        // These starting values lie outside the image, so the first inked pixel replaces both. An
        // image without ink would return minus its width.
        int left = image.Width, right = -1;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                // Fill values of 64 or less are ignored, so faint edge pixels do not widen the
                // result.
                if (image.Fill[y * image.Width + x] > 64)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        return right - left + 1;
    }

    private int InkWidth(string text, TextStyle style) => InkWidth(TextRasterizer.Render(setter.Layout(text, style), style));
}
