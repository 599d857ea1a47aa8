using StarDuel.Cloud;
using StarDuel.Engine;
using StarDuel.Engine.Audio;
using StarDuel.Engine.Raylib;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Storage;
using StarDuel.Game;
using StarDuel.Game.Scenes;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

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

        var settings = StoredSettings.AtFile(StoredSettings.DefaultPath("starduel"));
        ServiceEndpoints endpoints;
        try
        {
            endpoints = ServiceEndpoints.Resolve(options, settings, Environment.GetEnvironmentVariable);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using var device = new Device("main", settings);
        using var services = LocalServices.Ensure(endpoints, device.Log.Log);
        using (device.Enter())
        {
            Connect(device, endpoints);
            GameSetup.Install(device);
            device.Scenes.Load(LoginScene.Name);
        }
        return options.Headless ? RunHeadless(device, options) : RunWindow(device, options);
    }

    /// <summary>Points the device's room client and cloud client at the resolved services.</summary>
    private static void Connect(Device device, ServiceEndpoints endpoints)
    {
        NetSession.Of(device).Client.Settings = new RoomConnectionSettings { Host = endpoints.RoomHost, Port = endpoints.RoomPort };
        device.Services.Set(new CloudClient(new CloudClientOptions
        {
            ServiceUrl = endpoints.CloudUrl,
            WebClientId = device.Settings.GetString(ProfileManager.WebClientIdSetting, CloudDefaults.WebClientId),
        }));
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
