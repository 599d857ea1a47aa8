using System.Numerics;
using System.Runtime.InteropServices;
using StarDuel.Engine.Maths;

namespace StarDuel.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A textured quad: <see cref="DrawCommand.Texture"/>'s <see cref="DrawCommand.Source"/> drawn into a rotated screen rectangle.</summary>
    Quad,

    /// <summary>A line of text at a screen point.</summary>
    Text,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One thing to draw, already in window pixels (origin top-left, y down), so a backend needs no knowledge of
/// cameras or objects. A quad's <see cref="Position"/> is where its <see cref="Origin"/> lands; it is turned
/// by <see cref="Rotation"/> degrees clockwise about that point. <see cref="Source"/> is in texture pixels from
/// the top-left; a negative width or height mirrors the picture. Text is centred vertically on <see cref="Position"/>
/// and aligned horizontally to it as <see cref="Alignment"/> says; <see cref="FontSize"/> is the line height in pixels.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Texture? Texture,
    PixelRect Source,
    Vector2 Position,
    Vector2 Size,
    Vector2 Origin,
    float Rotation,
    Color Color,
    string? Text = null,
    float FontSize = 0,
    TextAlignment Alignment = TextAlignment.Center);

/// <summary>The world part of one frame: what the camera sees, back to front, and the colour behind it.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = [];

    /// <summary>The camera's background colour; black without a camera.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>Commands in drawing order (back to front).</summary>
    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    public int Count => commands.Count;

    public void Clear()
    {
        commands.Clear();
        Background = Color.Black;
    }

    public void Add(in DrawCommand command) => commands.Add(command);
}
