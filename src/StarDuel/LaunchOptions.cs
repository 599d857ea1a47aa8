/*
 * Turns the command line into one immutable record. Parse starts from the defaults and replaces
 * the record with a changed copy for each option it accepts; a leading serve verb decides which
 * options those are. An unknown or incomplete option ends parsing and is reported in Error, so
 * callers must look there before using the other values. Rules that span several options are
 * applied after the loop, so they hold in whatever order the options came.
 */
namespace StarDuel;

/// <summary>Command-line options of the desktop program.</summary>
internal sealed record LaunchOptions
{
    public const string Usage =
        "usage: StarDuel [--headless] [--frames N] [--fps N] [--screenshot FILE.png] [--room-server HOST:PORT] [--cloud URL] [--state DIR] [--verbose]\n" +
        "       StarDuel serve [--room-server HOST:PORT] [--cloud URL] [--state DIR] [--idle-seconds N]";

    /// <summary>Frames run before a screenshot when no count is given.</summary>
    public const long DefaultScreenshotFrames = 30;

    /// <summary>The <c>serve</c> verb: run the local room server and cloud service in the background (see <see cref="ServeCommand"/>).</summary>
    public bool Serve { get; init; }

    public bool Headless { get; init; }
    /// <summary>
    /// Null when no count was given, which Parse treats differently from 0 only if no screenshot is
    /// asked for.
    /// </summary>
    public long? Frames { get; init; }
    public int TargetFps { get; init; } = 60;
    public string? ScreenshotPath { get; init; }
    public string? RoomServer { get; init; }
    public string? CloudUrl { get; init; }

    /// <summary>The folder for settings, the local services' data and log, and the guest session; the user's own when null.</summary>
    public string? StateFolder { get; init; }

    /// <summary>Lets the window and audio libraries' own messages through to the console.</summary>
    public bool Verbose { get; init; }

    /// <summary>How long <c>serve</c> runs on without a client.</summary>
    public TimeSpan IdleTimeout { get; init; } = ServeCommand.DefaultIdleTimeout;

    /// <summary>
    /// Null when parsing succeeded. Otherwise the other properties hold just what was read before
    /// the failure.
    /// </summary>
    public string? Error { get; init; }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        int first = 0;
        // The verb counts only as the first argument and in lower case; anywhere else it is
        // reported as an unknown option.
        if (args.Count > 0 && args[0] == "serve")
        {
            options = options with { Serve = true };
            first = 1;
        }
        for (int i = first; i < args.Count; i++)
        {
            string arg = args[i];
            // A case whose guard fails falls to the default, so a missing value, a bad number and
            // an option that does not suit the verb all give the same error. For example, "--fps
            // 0" reports '--fps'. When an option is repeated, the last value wins.
            switch (arg)
            {
                case "--state" when i + 1 < args.Count:
                    // Made absolute here, so a relative folder is fixed against the working
                    // directory at launch. The guard has already made sure that a next argument
                    // exists.
                    options = options with { StateFolder = Path.GetFullPath(args[++i]) };
                    break;
                case "--verbose" when !options.Serve:
                    options = options with { Verbose = true };
                    break;
                // The guard only looks ahead at the value; the index moves past it in the body,
                // once the value has been accepted.
                case "--idle-seconds" when options.Serve && i + 1 < args.Count && int.TryParse(args[i + 1], out var idle) && idle > 0:
                    options = options with { IdleTimeout = TimeSpan.FromSeconds(idle) };
                    i++;
                    break;
                case "--headless" when !options.Serve:
                    options = options with { Headless = true };
                    break;
                case "--frames" when !options.Serve && i + 1 < args.Count && long.TryParse(args[i + 1], out var frames) && frames >= 0:
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--fps" when !options.Serve && i + 1 < args.Count && int.TryParse(args[i + 1], out var fps) && fps is > 0 and <= 1000:
                    options = options with { TargetFps = fps };
                    i++;
                    break;
                case "--screenshot" when !options.Serve && i + 1 < args.Count && args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase):
                    options = options with { ScreenshotPath = args[i + 1] };
                    i++;
                    break;
                case "--room-server" when i + 1 < args.Count:
                    // Taken as given, without a check of its form; a malformed address comes to
                    // light when the service endpoints are resolved.
                    options = options with { RoomServer = args[++i] };
                    break;
                case "--cloud" when i + 1 < args.Count:
                    options = options with { CloudUrl = args[++i] };
                    break;
                default:
                    return options with { Error = $"unknown or incomplete option '{arg}'" };
            }
        }
        // Checked once all options are known, so it catches the pair in either order.
        if (options is { Headless: true, ScreenshotPath: not null })
        {
            return options with { Error = "--screenshot needs the window; leave out --headless" };
        }
        // A screenshot needs some frames to have run, so a missing or zero count becomes 30, while
        // "--frames 5" stays 5.
        if (options is { ScreenshotPath: not null, Frames: null or 0 })
        {
            options = options with { Frames = DefaultScreenshotFrames };
        }
        return options;
    }
}
