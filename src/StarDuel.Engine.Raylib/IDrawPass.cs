namespace StarDuel.Engine.Raylib;

/// <summary>
/// One layer of a frame, drawn inside the window's drawing scope in the order the passes were added: the
/// world first (it also clears the window), then overlays such as the screen UI.
/// </summary>
public interface IDrawPass
{
    void Draw(Device device);
}
