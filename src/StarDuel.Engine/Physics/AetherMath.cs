/*
 * Copies x and y between System.Numerics and physics library vectors, dropping z, and converts a
 * transform's rotation for bodies.
 */
using System.Numerics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace StarDuel.Engine.Physics;

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class AetherMath
{
    public static AetherVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static AetherVector2 ToAether(this Vector3 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AetherVector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Uses the world rotation, parents included: 90 degrees gives about 1.571.
    /// </summary>
    public static float Radians(Objects.Transform transform) => transform.EulerZ * Maths.GameMath.Deg2Rad;
}
