using StarDuel.Engine;

namespace StarDuel;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Error is { } error)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        using var device = new Device("main");
        var frameTime = 1f / options.TargetFps;
        long frames = options.Frames ?? long.MaxValue;
        for (long i = 0; i < frames; i++)
        {
            device.Step(frameTime);
        }
        return 0;
    }
}
