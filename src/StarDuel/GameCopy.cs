using StarDuel.Cloud;
using StarDuel.Cloud.Provider;
using StarDuel.Engine;
using StarDuel.Engine.Storage;
using StarDuel.Game;
using StarDuel.Game.Scenes;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel;

/// <summary>
/// One running copy of the game: its device on the login scene, pointed at the resolved services, with the
/// local ones made sure of in the background. The program runs one; tests run several side by side.
/// </summary>
internal sealed class GameCopy : IDisposable
{
    private GameCopy(Device device, LocalServices services)
    {
        Device = device;
        Services = services;
    }

    public Device Device { get; }

    public LocalServices Services { get; }

    /// <exception cref="FormatException">A service address in the options, environment or settings is malformed.</exception>
    public static GameCopy Start(LaunchOptions options, ServiceLauncher? launcher = null)
    {
        var paths = StatePaths.For(options.StateFolder);
        paths.EnsureFolders();
        var settings = StoredSettings.AtFile(paths.SettingsFile);
        var endpoints = ServiceEndpoints.Resolve(options, settings, Environment.GetEnvironmentVariable);
        var device = new Device("main", settings);
        var services = LocalServices.Start(endpoints, paths, launcher ?? new ServiceLauncher(options.StateFolder), device.Log.Log);
        using (device.Enter())
        {
            NetSession.Of(device).Client.Settings = new RoomConnectionSettings { Host = endpoints.RoomHost, Port = endpoints.RoomPort };
            device.Services.Set(new CloudClient(new CloudClientOptions
            {
                ServiceUrl = endpoints.CloudUrl,
                WebClientId = device.Settings.GetString(ProfileManager.WebClientIdSetting, CloudDefaults.WebClientId),
                SessionFolder = paths.SessionFolder,
            }, new AnnouncedBrowser(new SystemBrowser(), device.Log.Log)));
            GameSetup.Install(device);
            device.Scenes.Load(LoginScene.Name);
        }
        return new GameCopy(device, services);
    }

    public void Dispose()
    {
        Device.Dispose();
        Services.Dispose();
    }
}
