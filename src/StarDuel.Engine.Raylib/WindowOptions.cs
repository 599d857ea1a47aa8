namespace StarDuel.Engine.Raylib;

/// <summary>How the desktop window opens and how long it runs.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "StarDuel";

    /// <summary>Frames per second the loop aims at; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Frames to run before closing by itself; null runs until the window is closed.</summary>
    public long? Frames { get; init; }

    /// <summary>A PNG file to save the last frame to (with <see cref="Frames"/>: frame N); null saves nothing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Lets the window library's own messages through to the console and logs when the first frame was shown;
    /// off, only its errors come through.
    /// </summary>
    public bool Verbose { get; init; }
}
