namespace StarDuel;

/// <summary>Command-line options of the desktop program.</summary>
internal sealed record LaunchOptions
{
    public const string Usage = "usage: StarDuel [--headless] [--frames N] [--fps N] [--screenshot FILE.png] [--room-server HOST:PORT] [--cloud URL]";

    /// <summary>Frames run before a screenshot when no count is given.</summary>
    public const long DefaultScreenshotFrames = 30;

    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public int TargetFps { get; init; } = 60;
    public string? ScreenshotPath { get; init; }
    public string? RoomServer { get; init; }
    public string? CloudUrl { get; init; }
    public string? Error { get; init; }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames" when i + 1 < args.Count && long.TryParse(args[i + 1], out var frames) && frames >= 0:
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--fps" when i + 1 < args.Count && int.TryParse(args[i + 1], out var fps) && fps is > 0 and <= 1000:
                    options = options with { TargetFps = fps };
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Count && args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase):
                    options = options with { ScreenshotPath = args[i + 1] };
                    i++;
                    break;
                case "--room-server" when i + 1 < args.Count:
                    options = options with { RoomServer = args[++i] };
                    break;
                case "--cloud" when i + 1 < args.Count:
                    options = options with { CloudUrl = args[++i] };
                    break;
                default:
                    return options with { Error = $"unknown or incomplete option '{arg}'" };
            }
        }
        if (options is { Headless: true, ScreenshotPath: not null })
        {
            return options with { Error = "--screenshot needs the window; leave out --headless" };
        }
        if (options is { ScreenshotPath: not null, Frames: null or 0 })
        {
            options = options with { Frames = DefaultScreenshotFrames };
        }
        return options;
    }
}
