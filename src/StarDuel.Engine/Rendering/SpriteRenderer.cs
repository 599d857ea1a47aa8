using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object, turned and scaled with it (about z), tinted by <see cref="Color"/> with
/// alpha blending. Higher <see cref="WorldDrawable.SortingOrder"/> draws on top; equal orders draw in creation order.
/// Nothing is drawn while disabled, without a sprite, or while the object is inactive.
/// </summary>
public sealed class SpriteRenderer : WorldDrawable
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels; alpha below 1 makes it see-through.</summary>
    public Color Color { get; set; } = Color.White;

    private protected override void Emit(DrawList list, in CameraView view)
    {
        if (Sprite is not { } sprite)
        {
            return;
        }
        Emit(list, view, sprite, Transform, Color);
    }

    /// <summary>Adds one quad for a sprite placed at a transform.</summary>
    private static void Emit(DrawList list, in CameraView view, Sprite sprite, Transform transform, Color tint)
    {
        var position = transform.Position;
        var scale = transform.LossyScale;
        var screen = view.WorldToScreen(new Vector2(position.X, position.Y));
        var size = sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * view.PixelsPerUnit;
        if (!view.MayShow(screen, size.X + size.Y))
        {
            return;
        }
        var region = sprite.Region;
        var texture = sprite.Texture;
        // The region counts rows from the bottom; draw APIs count from the top.
        var source = new PixelRect(region.X, texture.Height - region.Y - region.Height, region.Width, region.Height);
        if (scale.X < 0)
        {
            source = source with { Width = -source.Width };
        }
        if (scale.Y < 0)
        {
            source = source with { Height = -source.Height };
        }
        var pivot = sprite.Pivot;
        var origin = new Vector2(scale.X < 0 ? 1 - pivot.X : pivot.X, scale.Y < 0 ? pivot.Y : 1 - pivot.Y) * size;
        list.Add(new DrawCommand(DrawKind.Quad, texture, source, screen, size, origin, -transform.EulerZ, tint));
    }
}
