using AetherCircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherManifold = nkast.Aether.Physics2D.Collision.Manifold;
using AetherPolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace StarDuel.Engine.Physics;

/// <summary>
/// Whether two placed shapes touch, through the library's contact manifolds (which allocate nothing, unlike
/// its general overlap test). Shapes within the polygons' thin skin (0.01 units each) count as touching, as
/// they do for the solver.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(AetherShape a, ref AetherTransform placeA, AetherShape b, ref AetherTransform placeB)
    {
        var manifold = new AetherManifold();
        switch (a, b)
        {
            case (AetherPolygon pa, AetherPolygon pb):
                AetherCollision.CollidePolygons(ref manifold, pa, ref placeA, pb, ref placeB);
                break;
            case (AetherPolygon pa, AetherCircle cb):
                AetherCollision.CollidePolygonAndCircle(ref manifold, pa, ref placeA, cb, ref placeB);
                break;
            case (AetherCircle ca, AetherPolygon pb):
                AetherCollision.CollidePolygonAndCircle(ref manifold, pb, ref placeB, ca, ref placeA);
                break;
            case (AetherCircle ca, AetherCircle cb):
                AetherCollision.CollideCircles(ref manifold, ca, ref placeA, cb, ref placeB);
                break;
            default:
                return false;
        }
        return manifold.PointCount > 0;
    }
}
