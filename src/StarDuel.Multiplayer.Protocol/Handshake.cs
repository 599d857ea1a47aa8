namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// The data a client attaches to its connection request. The server accepts only its own protocol
/// version and application key, so an old or foreign client is turned away before it holds a session.
/// </summary>
internal sealed record Handshake(int ProtocolVersion, string AppKey, string Nickname)
{
    /// <summary>Raised whenever a message layout changes.</summary>
    public const int CurrentVersion = 2;

    public void Write(WireWriter w)
    {
        w.Int32(ProtocolVersion);
        w.String(AppKey);
        w.String(Nickname);
    }

    public static Handshake Read(ref WireReader r)
    {
        var handshake = new Handshake(r.Int32(), r.String(WireLimits.MaxNameBytes), r.String(WireLimits.MaxNameBytes));
        r.End();
        return handshake;
    }
}

/// <summary>Why the server refused a connection; sent as the single byte of the rejection data.</summary>
internal enum ConnectRejection : byte
{
    Malformed = 1,
    WrongVersion = 2,
    WrongAppKey = 3,
    ServerFull = 4,
}

/// <summary>Why the server closed a session; sent as the single byte of the disconnection data.</summary>
internal enum KickReason : byte
{
    ServerStopping = 1,
    TooManyBadMessages = 2,
}
