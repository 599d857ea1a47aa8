namespace StarDuel.Multiplayer.Protocol;

/// <summary>Bounds that both sides enforce when reading; the server drops any message that exceeds one.</summary>
internal static class WireLimits
{
    /// <summary>Largest message a client may send; larger ones are dropped unread.</summary>
    public const int MaxRequestBytes = 8 * 1024;

    /// <summary>Names: rooms, nicknames, property keys, method names.</summary>
    public const int MaxNameBytes = 64;

    /// <summary>Template paths and scene names.</summary>
    public const int MaxPathBytes = 128;

    public const int MaxStringBytes = 1024;
    public const int MaxArrayLength = 256;
    public const int MaxTableEntries = 64;
    public const int MaxListedKeys = 16;

    /// <summary>Encoded bytes of the properties a room lists in the lobby, keys included.</summary>
    public const int MaxListedBytes = 256;

    /// <summary>Values in one remote call, creation data or stream record.</summary>
    public const int MaxValues = 32;

    public const int MaxStreamRecords = 64;
    public const int MaxPlayersPerRoom = 255;

    /// <summary>Distinct keys a room or member may hold in total.</summary>
    public const int MaxStoredProperties = 128;

    public const int MaxObjectsPerRoom = 4096;
    public const int MaxRoomsInList = 4096;

    /// <summary>A redirect ticket, small enough that its redemption fits in one request.</summary>
    public const int MaxTicketBytes = MaxRequestBytes - 16;

    /// <summary>Host names and addresses of room servers.</summary>
    public const int MaxHostBytes = 255;
}
