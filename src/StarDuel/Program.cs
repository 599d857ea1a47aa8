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
            if (options.Headless)
            {
                using var headless = GameCopy.Start(options);
                return RunHeadless(headless.Device, options);
            }
            using var copy = GameCopy.Create(options);
            return RunWindow(copy, options);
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

    // Kept apart so a headless run never touches the window library. The services, the game, the fonts and the
    // audio device are set up on another thread while the window opens, so the first frame comes sooner.
    private static int RunWindow(GameCopy copy, LaunchOptions options)
    {
        var device = copy.Device;
        var host = new WindowHost(device, new WindowOptions
        {
            TargetFps = options.TargetFps,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Verbose = options.Verbose,
        });
        IDisposable? ui = null;
        var text = Task.Run(() => UiWindow.LoadText());
        var speakers = Task.Run(() => AudioRaylibOutput.TryOpen(device.Log, libraryMessages: options.Verbose));
        var preparation = Task.Run(async () =>
        {
            copy.Prepare();
            ui = UiWindow.Attach(device, host.Renderer, await text);
            if (await speakers is { } output)
            {
                AudioSystem.Of(device).Output = output;
            }
            // The login scene's first frame, undrawn: its set-up runs here rather than in the first frame shown.
            device.Step(0);
        });
        try
        {
            return host.Run(preparation);
        }
        finally
        {
            // Its failure, if any, came out of Run already.
            ((IAsyncResult)preparation).AsyncWaitHandle.WaitOne();
            ui?.Dispose();
        }
    }
}
