namespace StarDuel.Multiplayer;

/// <summary>Why a connection ended (or never began).</summary>
public enum ConnectionEndCause
{
    /// <summary>This client called <see cref="RoomClient.Disconnect"/>.</summary>
    ClientRequest,

    /// <summary>No server answered at the configured address.</summary>
    ServerUnreachable,

    /// <summary>The server stopped answering.</summary>
    Timeout,

    /// <summary>The server refused this client: another protocol version or application key, or it is full.</summary>
    Refused,

    /// <summary>The server is shutting down.</summary>
    ServerStopped,

    /// <summary>The server disconnected this client for sending too many bad messages.</summary>
    Kicked,

    /// <summary>Any other network failure.</summary>
    NetworkError,
}
