namespace StarDuel;

/// <summary>Command-line options of the desktop program.</summary>
internal sealed record LaunchOptions
{
    public const string Usage = "usage: StarDuel [--headless] [--frames N] [--fps N]";

    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public int TargetFps { get; init; } = 60;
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
                default:
                    return options with { Error = $"unknown or incomplete option '{arg}'" };
            }
        }
        return options;
    }
}
