/*
 * Loads a PNG into managed memory so that tests can check its size, single pixels and number of
 * colours. Load does all the native work and frees it before returning, so a PngFile needs no
 * disposal.
 */
using EngineColor = StarDuel.Engine.Maths.Color;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>A PNG read back for checks: its size and pixels (decoded on the CPU; no window needed).</summary>
internal sealed class PngFile
{
    /// <summary>
    /// Stored row by row from the top: in a picture 1280 wide, pixel (5, 2) is at index 2565.
    /// </summary>
    private readonly Raylib_cs.Color[] pixels;

    private PngFile(int width, int height, Raylib_cs.Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe PngFile Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', "not a PNG file");
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            // Copied before the native colours are unloaded, since the span only points into their
            // memory.
            var copy = new ReadOnlySpan<Raylib_cs.Color>(colors, image.Width * image.Height).ToArray();
            Raylib_cs.Raylib.UnloadImageColors(colors);
            return new PngFile(image.Width, image.Height, copy);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at window coordinates (top-left origin).</summary>
    public Raylib_cs.Color At(int x, int y) => pixels[y * Width + x];

    /// <summary>
    /// Alpha is left out, so pixels that differ only in alpha count as one colour.
    /// </summary>
    public int DistinctColours => pixels.Select(p => (p.R, p.G, p.B)).Distinct().Count();

    public static void AssertClose(EngineColor expected, Raylib_cs.Color actual)
    {
        var want = expected.ToRaylib();
        // Each channel may be off by up to 3: for 100, 103 passes and 104 fails. Alpha is not
        // compared.
        Assert.True(Math.Abs(want.R - actual.R) <= 3 && Math.Abs(want.G - actual.G) <= 3 && Math.Abs(want.B - actual.B) <= 3,
            $"expected ({want.R}, {want.G}, {want.B}), got ({actual.R}, {actual.G}, {actual.B})");
    }
}
