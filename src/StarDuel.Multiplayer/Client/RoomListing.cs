namespace StarDuel.Multiplayer;

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomListing(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object> ListedProperties,
    bool IsRemovedFromList);
