using System.Numerics;

namespace StarDuel.Engine.UI;

/// <summary>An axis-aligned box from <see cref="Min"/> to <see cref="Max"/> (canvas units or screen pixels, as the user says).</summary>
public readonly record struct UiBox(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;

    public float Width => Max.X - Min.X;

    public float Height => Max.Y - Min.Y;

    public Vector2 Centre => (Min + Max) / 2;

    /// <summary>Edges count as inside, so a point on the border of two boxes hits both.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>The common part; empty (zero or negative size) when the boxes do not meet.</summary>
    public UiBox Intersect(UiBox other) => new(Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));

    public bool IsEmpty => Max.X <= Min.X || Max.Y <= Min.Y;
}
