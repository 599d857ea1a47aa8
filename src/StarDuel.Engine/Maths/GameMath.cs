using System.Numerics;

namespace StarDuel.Engine.Maths;

/// <summary>Maths with the semantics game code relies on: no NaN from a zero vector, angles in [0, 360), rotations along the shorter arc.</summary>
public static class GameMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The unit vector in the same direction; zero for a (near) zero vector.</summary>
    public static Vector2 NormalizedOrZero(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }

    /// <inheritdoc cref="NormalizedOrZero(Vector2)"/>
    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>The vector shortened to at most <paramref name="maxLength"/>.</summary>
    public static Vector2 ClampLength(Vector2 v, float maxLength)
    {
        float length = v.Length();
        return length > maxLength && length > 0 ? v * (maxLength / length) : v;
    }

    /// <summary>An angle in degrees taken into [0, 360).</summary>
    public static float Repeat360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0)
        {
            r += 360f;
        }
        return r >= 360f ? 0f : r;
    }

    /// <summary>atan2 in degrees, in (-180, 180].</summary>
    public static float Atan2Degrees(float y, float x) => MathF.Atan2(y, x) * Rad2Deg;

    /// <summary>A rotation about z by <paramref name="degrees"/>.</summary>
    public static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>The angle about z of a rotation, in degrees in [0, 360).</summary>
    public static float ZAngleDegrees(Quaternion q)
    {
        // Exact for rotations about z; for others this is the z part of the rotation's effect on the x axis.
        var x = Vector3.Transform(Vector3.UnitX, q);
        return Repeat360(MathF.Atan2(x.Y, x.X) * Rad2Deg);
    }

    /// <summary>Normalised linear interpolation along the shorter arc; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(from, to) < 0)
        {
            to = -to;
        }
        var mixed = new Quaternion(
            from.X + (to.X - from.X) * t,
            from.Y + (to.Y - from.Y) * t,
            from.Z + (to.Z - from.Z) * t,
            from.W + (to.W - from.W) * t);
        return mixed.LengthSquared() < 1e-12f ? to : Quaternion.Normalize(mixed);
    }

    /// <summary>Spherical interpolation along the shorter arc; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, Math.Clamp(t, 0f, 1f));

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        float distance = delta.Length();
        return distance <= maxDelta || distance == 0 ? target : current + delta / distance * maxDelta;
    }

    /// <summary>
    /// The triangle wave PP(t, L) = L − |(t mod 2L) − L|, with t mod 2L taken into [0, 2L): rises from 0 to L and back
    /// with period 2L. Zero for L ≤ 0.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0)
        {
            return 0;
        }
        float period = 2 * length;
        float m = t % period;
        if (m < 0)
        {
            m += period;
        }
        return length - MathF.Abs(m - length);
    }
}
