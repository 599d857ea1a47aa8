namespace StarDuel.Multiplayer.Server.Directory;

/// <summary>
/// The state that room servers sharing one lobby hold in common: which servers are alive, the listed state
/// of every room and which server holds it, and the claim on each room name. Every call is one exchange
/// with the directory; the awaited ones throw <see cref="DirectoryUnavailableException"/> when it cannot
/// be reached, and the others are dropped then (the server publishes again once it is back).
/// </summary>
internal interface IRoomDirectory : IDisposable
{
    /// <summary>Raised when the connection to the directory is made, first or again; writes made before it may be missing.</summary>
    event Action? Connected;

    /// <summary>
    /// Renews this server's registration for one more expiry period, with its session count, and clears the
    /// rooms of servers whose heartbeat has ended. Returns the servers alive now, this one included.
    /// </summary>
    Task<IReadOnlyList<LiveServer>> HeartbeatAsync(int sessions);

    /// <summary>A number that changes whenever any listed room changes, so a reader knows when to read the rooms again.</summary>
    Task<long> ReadVersionAsync();

    /// <summary>Every room of a live server, in creation order.</summary>
    Task<IReadOnlyList<DirectoryRoom>> ReadRoomsAsync();

    /// <summary>
    /// Claims the room's name for this server and stores the room, as one step: null when the name is now
    /// this server's, else the room of another live server that holds it. A dead server's claim is taken over.
    /// </summary>
    Task<DirectoryRoom?> ClaimAsync(DirectoryRoom room);

    /// <summary>Stores a changed room of this server (fire and forget; a name held by another server is left alone).</summary>
    void Publish(DirectoryRoom room);

    /// <summary>Drops a room of this server and its name claim (fire and forget).</summary>
    void Remove(string name);

    /// <summary>The room of that name, when a live server holds it.</summary>
    Task<DirectoryRoom?> FindAsync(string name);

    /// <summary>Up to <paramref name="count"/> of the longest-standing joinable rooms of live servers.</summary>
    Task<IReadOnlyList<DirectoryRoom>> FindJoinableAsync(int count);
}

/// <summary>The directory could not be reached or did not answer in time.</summary>
internal sealed class DirectoryUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
