using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Rendering;

/// <summary>
/// A line of text placed in the world at its object (floating damage numbers): centred vertically on the
/// object's position, aligned horizontally as <see cref="Alignment"/> says, <see cref="Size"/> world units tall
/// (times the object's y scale). Sorted with sprites by <see cref="WorldDrawable.SortingOrder"/>.
/// </summary>
public sealed class TextLabel : WorldDrawable
{
    public string Text { get; set; } = "";

    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    private protected override void Emit(DrawList list, in CameraView view)
    {
        if (Text.Length == 0 || Color.A <= 0)
        {
            return;
        }
        var position = Transform.Position;
        var screen = view.WorldToScreen(new Vector2(position.X, position.Y));
        float fontSize = Size * MathF.Abs(Transform.LossyScale.Y) * view.PixelsPerUnit;
        if (fontSize < 1 || !view.MayShow(screen, fontSize * Text.Length))
        {
            return;
        }
        list.Add(new DrawCommand(DrawKind.Text, null, default, screen, Vector2.Zero, Vector2.Zero, 0, Color, Text, fontSize, Alignment));
    }
}
