using System.Numerics;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;

namespace StarDuel.Engine.Physics;

/// <summary>A circle collider; its radius scales with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in the object's local units.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = Math.Max(1e-3f, value);
            Reattach();
        }
    }

    private protected override AetherShape CreateShape(Vector2 scale, Vector2 scaledOffset) =>
        new CircleShape(radius * Math.Max(scale.X, scale.Y), 0) { Position = scaledOffset.ToAether() };
}
