using System.Numerics;

namespace StarDuel.Engine.Rendering;

/// <summary>A region of a texture in pixels, measured from the texture's bottom-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>An axis-aligned rectangle in world units.</summary>
public readonly record struct WorldRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Centre => Min + Size / 2;
}

/// <summary>
/// A picture to draw: a region of a texture, a pivot (the point placed at the object's position, as a
/// fraction of the region: (0.5, 0.5) is the centre, (0, 0) the bottom-left) and a pixels-per-unit scale
/// (a 100-pixel-wide region at 100 pixels per unit is 1 world unit wide).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, PixelRect region, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Texture = texture;
        Region = region;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public Sprite(Texture texture, float pixelsPerUnit = 100f)
        : this(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f), pixelsPerUnit)
    {
    }

    public Texture Texture { get; }
    public PixelRect Region { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 WorldSize => new Vector2(Region.Width, Region.Height) / PixelsPerUnit;

    /// <summary>The area the sprite covers relative to the object's origin, before the object's scale.</summary>
    public WorldRect LocalBounds => new(-Pivot * WorldSize, WorldSize);
}
