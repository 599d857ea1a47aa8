namespace StarDuel.Multiplayer;

/// <summary>
/// How a new room is made. Rooms keep no inactive members and no empty rooms: a member who leaves is
/// gone at once, and a room is deleted when its last member leaves.
/// </summary>
public sealed class RoomSettings
{
    /// <summary>Places in the room, 1 to 255; 0 means the server's limit (255).</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Whether others may join.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Whether the room appears in the lobby's room list and in joins of any room.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>The room's properties from its creation.</summary>
    public PropertyTable? Properties { get; init; }

    /// <summary>Room property keys that the lobby's room list carries.</summary>
    public IReadOnlyList<string> ListedInLobby { get; init; } = [];
}
