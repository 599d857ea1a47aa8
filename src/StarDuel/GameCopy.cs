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
    private readonly ServiceEndpoints endpoints;
    private readonly StatePaths paths;
    private readonly ServiceLauncher launcher;

    private GameCopy(Device device, ServiceEndpoints endpoints, StatePaths paths, ServiceLauncher launcher)
    {
        Device = device;
        this.endpoints = endpoints;
        this.paths = paths;
        this.launcher = launcher;
    }

    public Device Device { get; }

    /// <summary>The copy's hold on its local services; null before <see cref="Prepare"/>.</summary>
    public LocalServices? Services { get; private set; }

    /// <summary>A copy on its login scene.</summary>
    /// <exception cref="FormatException">A service address in the options, environment or settings is malformed.</exception>
    public static GameCopy Start(LaunchOptions options, ServiceLauncher? launcher = null)
    {
        var copy = Create(options, launcher);
        copy.Prepare();
        return copy;
    }

    /// <summary>The copy's device with its settings, nothing more yet (see <see cref="Prepare"/>).</summary>
    /// <exception cref="FormatException">A service address in the options, environment or settings is malformed.</exception>
    public static GameCopy Create(LaunchOptions options, ServiceLauncher? launcher = null)
    {
        var paths = StatePaths.For(options.StateFolder);
        var settings = StoredSettings.AtFile(paths.SettingsFile);
        var endpoints = ServiceEndpoints.Resolve(options, settings, Environment.GetEnvironmentVariable);
        return new GameCopy(new Device("main", settings), endpoints, paths, launcher ?? new ServiceLauncher(options.StateFolder));
    }

    /// <summary>
    /// Makes sure of the local services, points the device's room and cloud clients at the services, installs
    /// the game and asks for the login scene, which the next frame loads. May run on another thread while the
    /// window opens; the device's frames must not run meanwhile.
    /// </summary>
    public void Prepare()
    {
        paths.EnsureFolders();
        Services = LocalServices.Start(endpoints, paths, launcher, Device.Log.Log);
        using (Device.Enter())
        {
            NetSession.Of(Device).Client.Settings = new RoomConnectionSettings { Host = endpoints.RoomHost, Port = endpoints.RoomPort };
            Device.Services.Set(new CloudClient(new CloudClientOptions
            {
                ServiceUrl = endpoints.CloudUrl,
                WebClientId = Device.Settings.GetString(ProfileManager.WebClientIdSetting, CloudDefaults.WebClientId),
                SessionFolder = paths.SessionFolder,
            }, new AnnouncedBrowser(new SystemBrowser(), Device.Log.Log)));
            GameSetup.Install(Device);
            Device.Scenes.Load(LoginScene.Name);
        }
    }

    public void Dispose()
    {
        Device.Dispose();
        Services?.Dispose();
    }
}
