using System.Numerics;
using Raylib_cs;
using StarDuel.Engine.Text;

namespace StarDuel.Engine.Raylib;

/// <summary>A set block on the GPU: glyph and outline masks (white, coverage in alpha) and where the block lies in them.</summary>
public sealed record TextTexture(Texture2D Fill, Texture2D? Outline, int Padding, Vector2 BlockSize, float LineHeight)
{
    public int Width => Fill.Width;
    public int Height => Fill.Height;
}

/// <summary>
/// Text set once and kept as textures, by text and style, so a label that does not change costs one texture
/// draw a frame. An entry not drawn for <see cref="KeepFrames"/> frames is released (a clock's old seconds, a ping
/// that moved on). Window thread only.
/// </summary>
public sealed class TextTextures : IDisposable
{
    public const int KeepFrames = 120;

    private readonly Dictionary<(string Text, TextStyle Style), (TextTexture Texture, long LastUsed)> entries = [];
    private readonly List<(string, TextStyle)> expired = [];
    private long frame;

    public TextTextures(TextSetter setter) => Setter = setter;

    public TextSetter Setter { get; }

    public int Count => entries.Count;

    /// <summary>The block for the text, set and uploaded on first use; null for empty text.</summary>
    public TextTexture? Get(string text, TextStyle style)
    {
        if (text.Length == 0)
        {
            return null;
        }
        // Sizes that differ by a hair (a scaled canvas) share one entry.
        style = style with { FontSize = MathF.Round(style.FontSize * 4) / 4, WrapWidth = MathF.Round(style.WrapWidth) };
        var key = (text, style);
        if (!entries.TryGetValue(key, out var entry))
        {
            var layout = Setter.Layout(text, style);
            var image = TextRasterizer.Render(layout, style);
            var texture = new TextTexture(
                Upload(image.Fill, image.Width, image.Height),
                image.Outline is null ? null : Upload(image.Outline, image.Width, image.Height),
                image.Padding,
                layout.Size,
                layout.LineHeight);
            entry = (texture, frame);
        }
        entries[key] = (entry.Texture, frame);
        return entry.Texture;
    }

    /// <summary>Ends a frame: releases what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        foreach (var (key, entry) in entries)
        {
            if (frame - entry.LastUsed > KeepFrames)
            {
                expired.Add(key);
            }
        }
        foreach (var key in expired)
        {
            Release(entries[key].Texture);
            entries.Remove(key);
        }
        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Release(entry.Texture);
        }
        entries.Clear();
    }

    private static unsafe Texture2D Upload(byte[] coverage, int width, int height)
    {
        // Grey-alpha pixels: white everywhere, coverage in alpha, so a tint gives the colour.
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < coverage.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = coverage[i];
        }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private static void Release(TextTexture texture)
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            return;
        }
        Raylib_cs.Raylib.UnloadTexture(texture.Fill);
        if (texture.Outline is { } outline)
        {
            Raylib_cs.Raylib.UnloadTexture(outline);
        }
    }
}
