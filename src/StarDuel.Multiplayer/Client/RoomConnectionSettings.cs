namespace StarDuel.Multiplayer;

/// <summary>Where the room server is and how to introduce ourselves to it.</summary>
public sealed record RoomConnectionSettings
{
    /// <summary>The server on this machine at the standard port.</summary>
    public static RoomConnectionSettings Default { get; } = new();

    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 5064;

    /// <summary>Must match the server's application key (a compatibility check, not a secret).</summary>
    public string AppKey { get; init; } = "StarDuel";

    /// <summary>How long to wait for the server to answer a connection attempt.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>What the server is reached over, and the clock the connection runs on.</summary>
    public IClientNetwork Network { get; init; } = UdpClientNetwork.Instance;
}
