namespace StarDuel.Engine.Rendering;

/// <summary>
/// The headless backend: builds each frame's draw list exactly as a window would, without drawing it, so
/// tests and headless runs exercise the same path. The last frame's list stays readable.
/// </summary>
public sealed class HeadlessRenderer : IFrameRenderer
{
    public DrawList LastFrame { get; } = new();

    public void Render(Device device) => device.Graphics.BuildDrawList(LastFrame);
}
