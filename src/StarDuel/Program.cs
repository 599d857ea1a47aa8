using StarDuel.Engine;
using StarDuel.Engine.Audio;
using StarDuel.Engine.Raylib;
using StarDuel.Engine.Rendering;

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
        device.Scenes.Register(DemoScene.Name, DemoScene.Build);
        using (device.Enter())
        {
            device.Scenes.Load(DemoScene.Name);
        }
        return options.Headless ? RunHeadless(device, options) : RunWindow(device, options);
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
