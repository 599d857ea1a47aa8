using System.Net;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

/// <summary>Where the room server listens and whom it admits.</summary>
public sealed record RoomServerOptions
{
    /// <summary>The port the desktop game and the standalone server use unless told otherwise.</summary>
    public const int DefaultPort = 5064;

    /// <summary>The application key clients must present; a setting, not a secret: it keeps foreign clients out.</summary>
    public const string DefaultAppKey = "StarDuel";

    /// <summary>Address to bind; loopback unless a deployment says otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Port to bind; 0 picks a free one (read it back from <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    public string AppKey { get; init; } = DefaultAppKey;

    /// <summary>Connections beyond this many are refused.</summary>
    public int MaxSessions { get; init; } = 4096;

    /// <summary>Rooms beyond this many cannot be created.</summary>
    public int MaxRooms { get; init; } = 4096;

    /// <summary>Sessions one sender address may hold; players behind one router share an address.</summary>
    public int MaxSessionsPerAddress { get; init; } = 16;

    /// <summary>Connection requests one sender address may make a second (twice as many at once); the rest are dropped unread.</summary>
    public double ConnectRequestsPerSecondPerAddress { get; init; } = 20;

    /// <summary>Sessions one sender address may have still proving their address.</summary>
    public int MaxPendingPerAddress { get; init; } = 4;

    /// <summary>Sessions still proving their address, from all senders together; the rest of the slots stay for proven ones.</summary>
    public int MaxPendingSessions { get; init; } = 256;

    /// <summary>Rooms the sessions of one sender address may have created and still open.</summary>
    public int MaxRoomsPerAddress { get; init; } = 8;

    /// <summary>How long a new connection has to send back the server's address check before it is dropped.</summary>
    public TimeSpan HalfOpenTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Reliable entries (one small message, or a few hundred bytes of a large one) that may wait for one
    /// peer's acknowledgement; a peer further behind is cut off. A late joiner's room snapshot and cached
    /// objects (one entry each, up to the room's object limit), the largest legal burst, fit inside.
    /// </summary>
    public int MaxBacklogPackets { get; init; } = 2 * WireLimits.MaxObjectsPerRoom;

    /// <summary>Bytes of object creations a room keeps for late joiners: what one is sent on joining.</summary>
    public long MaxObjectBytesPerRoom { get; init; } = 256 * 1024;

    /// <summary>Bytes of object creations all rooms together keep.</summary>
    public long MaxObjectBytes { get; init; } = 64 * 1024 * 1024;

    /// <summary>Reliable entries that may wait for all peers together; beyond it the furthest behind are cut off.</summary>
    public int MaxTotalBacklogPackets { get; init; } = 64 * 1024;

    /// <summary>
    /// The object templates clients may create over the network; a creation of any other name is refused as
    /// a violation. Null admits every name (for tests of the protocol alone); the game passes its own list.
    /// </summary>
    public IReadOnlySet<string>? ObjectTemplates { get; init; }

    /// <summary>
    /// Where the room directory shared with other room servers is (Redis, in its client's configuration form,
    /// for example "127.0.0.1:6379"). Null: this server is alone, with its own lobby, room list and count.
    /// </summary>
    public string? Directory { get; init; }

    /// <summary>Key prefix in the directory; the servers that share one share a lobby.</summary>
    public string DirectoryPrefix { get; init; } = "starduel:";

    /// <summary>Signs the tickets that send a client to another server; every server of a directory needs the same one. Required with <see cref="Directory"/>.</summary>
    public byte[]? TicketSecret { get; init; }

    /// <summary>The host clients are sent to reach this server at; by default <see cref="Address"/>, which must then not be the any-address.</summary>
    public string? PublicHost { get; init; }

    /// <summary>Receives one line per notable event (refused connection, dropped message, kick); null keeps quiet.</summary>
    public Action<string>? Log { get; init; }
}
