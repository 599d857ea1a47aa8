using StarDuel.Engine.Rendering;

namespace StarDuel.Engine.Raylib;

/// <summary>Draws a text command of the world's draw list; replaceable so world labels can share the UI's text renderer.</summary>
public interface ILabelDrawer
{
    void Draw(in DrawCommand command);
}
