using StarDuel.Engine.Rendering;
using StarDuel.Engine.Text;

namespace StarDuel.Engine.Raylib;

/// <summary>World labels set by the shaped text renderer, so they show Thai as the screen UI does.</summary>
public sealed class TextWorldLabels(TextTextures text) : ILabelDrawer
{
    public void Draw(in DrawCommand command)
    {
        if (command.Text is not { Length: > 0 } content || command.FontSize <= 0)
        {
            return;
        }
        float lineAlign = command.Alignment switch
        {
            TextAlignment.Left => 0,
            TextAlignment.Right => 1,
            _ => 0.5f,
        };
        // The command gives the line height; the renderer wants the em size, which is a little smaller.
        float emPerLine = text.Setter.Layout("A", new TextStyle(100)).LineHeight / 100;
        var block = text.Get(content, new TextStyle(command.FontSize / emPerLine, LineAlign: lineAlign));
        if (block is null)
        {
            return;
        }
        float x = command.Position.X - block.BlockSize.X * lineAlign - block.Padding;
        float y = command.Position.Y - block.BlockSize.Y / 2 - block.Padding;
        Raylib_cs.Raylib.DrawTexture(block.Fill, (int)MathF.Round(x), (int)MathF.Round(y), command.Color.ToRaylib());
    }
}
