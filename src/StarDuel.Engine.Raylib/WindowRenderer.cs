namespace StarDuel.Engine.Raylib;

/// <summary>
/// Draws a device's frame into the window: the passes in order inside one drawing scope. A screenshot asked
/// for is taken from the finished frame before it is shown.
/// </summary>
public sealed class WindowRenderer : IFrameRenderer
{
    private readonly List<IDrawPass> passes = [new WorldPass()];
    private string? screenshotPath;

    /// <summary>Passes in drawing order; the world pass is first. Add overlays (the screen UI) after it.</summary>
    public IList<IDrawPass> Passes => passes;

    /// <summary>Set when the last asked screenshot could not be saved.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    public void CaptureNextFrame(string path) => screenshotPath = path;

    public void Render(Device device)
    {
        Raylib_cs.Raylib.BeginDrawing();
        foreach (var pass in passes)
        {
            try
            {
                pass.Draw(device);
            }
            catch (Exception e)
            {
                device.Log.Error($"Draw pass {pass.GetType().Name} failed", e);
            }
        }
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            ScreenshotError = Screenshot.Save(path);
        }
        Raylib_cs.Raylib.EndDrawing();
    }
}
