using StarDuel.Cloud;
using StarDuel.Engine.Storage;

namespace StarDuel;

/// <summary>
/// Where the program keeps its state: the user's own folders by default, or everything under one folder given
/// with --state (tests and side-by-side installs). The local services keep their log, pid file and the running
/// copies' leases in <see cref="ServicesFolder"/>.
/// </summary>
internal sealed record StatePaths(string SettingsFile, string CloudData, string ServicesFolder)
{
    public static StatePaths For(string? stateFolder) => stateFolder is null
        ? new(StoredSettings.DefaultPath("starduel"), CloudDefaults.DataFolder, Path.Combine(Path.GetDirectoryName(CloudDefaults.DataFolder)!, "services"))
        : new(Path.Combine(stateFolder, "settings.json"), Path.Combine(stateFolder, "cloud"), Path.Combine(stateFolder, "services"));

    public string SessionFolder => Path.Combine(CloudData, "session");

    /// <summary>Creates the cloud and services folders owner-only (Unix modes), so keys, sessions and logs are never open to other users.</summary>
    public void EnsureFolders()
    {
        foreach (var folder in new[] { CloudData, ServicesFolder })
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    public string LogFile => Path.Combine(ServicesFolder, "services.log");

    public string PidFile => Path.Combine(ServicesFolder, "serve.pid");

    public string ServeLock => Path.Combine(ServicesFolder, "serve.lock");

    public string ClientsFolder => Path.Combine(ServicesFolder, "clients");
}
