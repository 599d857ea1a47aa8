using Raylib_cs;
using StarDuel.Engine.Rendering;

namespace StarDuel.Engine.Raylib;

/// <summary>Clears the window to the camera's background and draws the world's draw list through the window library.</summary>
public sealed class WorldPass(ILabelDrawer labels) : IDrawPass
{
    private readonly DrawList list = new();

    public WorldPass()
        : this(new DefaultFontLabels())
    {
    }

    /// <summary>Who draws world text; swap in the UI's text renderer once it exists.</summary>
    public ILabelDrawer Labels { get; set; } = labels;

    public void Draw(Device device)
    {
        device.Graphics.BuildDrawList(list);
        Raylib_cs.Raylib.ClearBackground(list.Background.ToRaylib());
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Kind == DrawKind.Text)
            {
                Labels.Draw(command);
                continue;
            }
            var source = command.Source;
            Raylib_cs.Raylib.DrawTexturePro(
                RaylibTextures.Get(command.Texture!),
                new Rectangle(source.X, source.Y, source.Width, source.Height),
                new Rectangle(command.Position.X, command.Position.Y, command.Size.X, command.Size.Y),
                command.Origin,
                command.Rotation,
                command.Color.ToRaylib());
        }
    }
}
