using StarDuel.Engine.Maths;

namespace StarDuel.Engine.Rendering;

public enum TextureFilter
{
    /// <summary>Smooth (bilinear) sampling.</summary>
    Smooth,

    /// <summary>Nearest-pixel sampling, for crisp pixel art.</summary>
    Point,
}

/// <summary>
/// A picture made at run time, pixel by pixel: RGBA, with pixel (0, 0) at the bottom-left (y grows upward,
/// as in the world). The drawing backend uploads it the first time it is drawn and again after each
/// <see cref="Apply"/>; headless runs never upload anything.
/// </summary>
public sealed class Texture : IDisposable
{
    private readonly byte[] rgba;

    public Texture(int width, int height, TextureFilter filter = TextureFilter.Smooth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Filter = filter;
        rgba = new byte[width * height * 4];
    }

    /// <summary>A shared 1 × 1 opaque white texture, for untextured shapes.</summary>
    public static Texture White { get; } = Solid(Color.White);

    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; }

    /// <summary>Grows with each <see cref="Apply"/>, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels as RGBA bytes, top row first (the order drawing APIs take).</summary>
    public ReadOnlySpan<byte> PixelData => rgba;

    /// <summary>What the backend made of this texture (e.g. a GPU texture); owned and disposed with it.</summary>
    public IDisposable? BackendHandle { get; set; }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        rgba[i] = ToByte(color.R);
        rgba[i + 1] = ToByte(color.G);
        rgba[i + 2] = ToByte(color.B);
        rgba[i + 3] = ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Sets every pixel, row by row from the bottom row up.</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        }
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                SetPixel(x, y, pixels[y * Width + x]);
            }
        }
    }

    /// <summary>Publishes the pixel changes to drawing.</summary>
    public void Apply() => Version++;

    /// <summary>A 1 × 1 texture of one colour.</summary>
    public static Texture Solid(Color color)
    {
        var texture = new Texture(1, 1, TextureFilter.Point);
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }

    public void Dispose()
    {
        BackendHandle?.Dispose();
        BackendHandle = null;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width} × {Height}.");
        }
        return ((Height - 1 - y) * Width + x) * 4;
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
