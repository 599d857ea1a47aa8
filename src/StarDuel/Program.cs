using StarDuel.Engine;
using StarDuel.Engine.Audio;
using StarDuel.Engine.Raylib;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Storage;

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
        try
        {
            if (options.Serve)
            {
                var paths = StatePaths.For(options.StateFolder);
                var endpoints = ServiceEndpoints.Resolve(options, StoredSettings.AtFile(paths.SettingsFile), Environment.GetEnvironmentVariable);
                return ServeCommand.Run(options, endpoints, paths);
            }
            using var copy = GameCopy.Start(options);
            return options.Headless ? RunHeadless(copy.Device, options) : RunWindow(copy.Device, options);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static int RunHeadless(Device device, LaunchOptions options)
    {
        device.Renderer = new HeadlessRenderer();
        var frameTime = 1f / options.TargetFps;
        long frames = options.Frames ?? long.MaxValue;
        for (long i = 0; i < frames; i++)
        {
            device.Step(frameTime);
        }
        return 0;
    }

    // Kept apart so a headless run never touches the window library.
    private static int RunWindow(Device device, LaunchOptions options)
    {
        var host = new WindowHost(device, new WindowOptions
        {
            TargetFps = options.TargetFps,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        });
        using var ui = UiWindow.Attach(device, host.Renderer);
        if (AudioRaylibOutput.TryOpen(device.Log) is { } speakers)
        {
            AudioSystem.Of(device).Output = speakers;
        }
        return host.Run();
    }
}
