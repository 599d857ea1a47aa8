namespace StarDuel.Multiplayer.Server;

/// <summary>
/// What the room server listens on: datagrams to and from its peers, below the server's own protocol
/// (address checks, the handshake's content, pings and the event link all live above it). The real one is
/// UDP (<see cref="UdpServerTransport"/>); tests may attach the server to an in-process network instead.
/// </summary>
/// <remarks>
/// The server calls <see cref="Start"/> once and <see cref="Stop"/> when it stops. Events may come on any
/// thread, one at a time or not, so the server takes its own lock in each; a peer's datagrams arrive in
/// the order the transport took them, and nothing of a peer comes after its disconnection.
/// </remarks>
public interface IServerTransport
{
    /// <summary>The bound port once started.</summary>
    int Port { get; }

    bool IsRunning { get; }

    /// <summary>Starts listening and reporting to <paramref name="events"/>; false when the port cannot be bound.</summary>
    bool Start(IServerTransportEvents events);

    /// <summary>Disconnects every peer with <paramref name="farewell"/> and stops.</summary>
    void Stop(ReadOnlySpan<byte> farewell);

    /// <summary>Sends what the server's sends since the last call have queued, now rather than at the transport's next tick.</summary>
    void Flush();

    /// <summary>What the transport dropped before the server saw it since the last call; called about once a second.</summary>
    DroppedDatagrams TakeDropped();
}

/// <summary>The server's side of <see cref="IServerTransport"/>'s events.</summary>
public interface IServerTransportEvents
{
    /// <summary>A new peer asks to connect; the server accepts or rejects the request before it returns.</summary>
    void ConnectionRequested(IConnectionRequest request);

    /// <summary>An accepted peer's connection is complete; it may come before <see cref="IConnectionRequest.Accept"/> returns.</summary>
    void Connected(IServerPeer peer);

    /// <summary>The peer's connection ended, whoever ended it.</summary>
    void Disconnected(IServerPeer peer);

    /// <summary>One datagram from the peer, on whichever channel it came.</summary>
    void Received(IServerPeer peer, ReadOnlySpan<byte> datagram);

    /// <summary>The transport failed to send or receive; the text describes it for the log.</summary>
    void Failed(string what);
}

/// <summary>Datagrams the transport itself dropped, by why.</summary>
/// <param name="Oversized">Fragments of a message longer than any request may be.</param>
/// <param name="OverRate">Connection requests past their sender address's rate.</param>
public readonly record struct DroppedDatagrams(long Oversized, long OverRate);
