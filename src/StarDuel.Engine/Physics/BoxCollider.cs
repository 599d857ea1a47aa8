using System.Numerics;
using StarDuel.Engine.Rendering;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace StarDuel.Engine.Physics;

/// <summary>
/// A rectangle collider. Until a size is set it fits the sprite of the object's <see cref="SpriteRenderer"/>
/// (the sprite's world size before scaling, centred on the sprite), or 1 × 1 without one; the object's scale then
/// applies, so a 1 × 1 sprite on an object scaled (w, h) gives a w × h box.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector2? size;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => size ?? FittedSize();
        set
        {
            size = Vector2.Max(value, new Vector2(1e-3f));
            Reattach();
        }
    }

    private protected override AetherShape CreateShape(Vector2 scale, Vector2 scaledOffset)
    {
        var centre = scaledOffset;
        if (size is null && GetComponent<SpriteRenderer>()?.Sprite is { } sprite)
        {
            centre += sprite.LocalBounds.Centre * scale;
        }
        var half = Size * scale / 2;
        var vertices = PolygonTools.CreateRectangle(Math.Max(half.X, 1e-3f), Math.Max(half.Y, 1e-3f), centre.ToAether(), 0);
        return new PolygonShape(vertices, 0);
    }

    private Vector2 FittedSize() => GetComponent<SpriteRenderer>()?.Sprite?.LocalBounds.Size ?? Vector2.One;
}
