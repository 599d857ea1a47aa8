namespace StarDuel.Cloud;

/// <summary>Values that client and built-in server agree on when no setting says otherwise.</summary>
public static class CloudDefaults
{
    /// <summary>The web client identifier the built-in account provider knows.</summary>
    public const string WebClientId = "starduel-desktop";

    /// <summary>What a cloud service's health endpoint names itself, so a probe knows it found one.</summary>
    public const string ServiceName = "starduel-cloud";

    /// <summary>The port of the cloud service on this machine.</summary>
    public const int Port = 47870;

    /// <summary>The user's data folder for everything cloud: the local service's database and keys, and the client's session.</summary>
    public static string DataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "StarDuel", "cloud");
}
