using SkiaSharp;
using StarDuel.Engine.Text;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// A set block of text as two coverage masks (0–255 per pixel, top row first): the glyphs, and the glyphs with
/// their outline stroke (null without an outline). The drawer tints each, outline beneath, so colour changes need
/// no new masks. <see cref="Padding"/> pixels of margin surround the block on every side.
/// </summary>
public sealed record TextImage(int Width, int Height, byte[] Fill, byte[]? Outline, int Padding);

public static class TextRasterizer
{
    /// <summary>Masks larger than this on a side are cut, so a runaway text cannot take the memory.</summary>
    public const int MaxSide = 4096;

    public static TextImage Render(TextLayout layout, TextStyle style)
    {
        float outline = style.OutlinePixels;
        int padding = (int)MathF.Ceiling(outline) + 2;
        var size = layout.Size;
        int width = Math.Clamp((int)MathF.Ceiling(size.X) + 2 * padding, 1, MaxSide);
        int height = Math.Clamp((int)MathF.Ceiling(size.Y) + 2 * padding, 1, MaxSide);

        var fill = Draw(layout, style, width, height, padding, stroke: 0);
        var stroked = outline > 0 ? Draw(layout, style, width, height, padding, stroke: outline) : null;
        return new TextImage(width, height, fill, stroked, padding);
    }

    private static byte[] Draw(TextLayout layout, TextStyle style, int width, int height, int padding, float stroke)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            if (stroke > 0)
            {
                paint.Style = SKPaintStyle.StrokeAndFill;
                paint.StrokeWidth = 2 * stroke; // a stroke is centred on the edge: half of it lies outside
                paint.StrokeJoin = SKStrokeJoin.Round;
            }
            float blockWidth = layout.Size.X;
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                var line = layout.Lines[i];
                float x = padding + (blockWidth - line.Width) * style.LineAlign;
                float baseline = padding + i * layout.LineHeight + layout.Ascent;
                foreach (var run in line.Runs)
                {
                    using var blob = Blob(run);
                    if (blob is not null)
                    {
                        canvas.DrawText(blob, x, baseline, paint);
                    }
                }
            }
        }
        // Rows may be padded: copy each row's pixels only.
        var pixels = new byte[width * height];
        var source = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        for (int y = 0; y < height; y++)
        {
            source.Slice(y * rowBytes, width).CopyTo(pixels.AsSpan(y * width, width));
        }
        return pixels;
    }

    private static SKTextBlob? Blob(TextGlyphRun run)
    {
        if (run.Glyphs.Length == 0)
        {
            return null;
        }
        using var builder = new SKTextBlobBuilder();
        var buffer = builder.AllocatePositionedRun(run.Font, run.Glyphs.Length);
        buffer.SetGlyphs(run.Glyphs);
        buffer.SetPositions(run.Positions);
        return builder.Build();
    }
}
