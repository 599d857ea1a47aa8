namespace StarDuel.Multiplayer;

/// <summary>
/// The client's callbacks. Every method has an empty default, so a receiver implements only what it
/// needs. All run on the thread that calls <see cref="RoomClient.Service"/> (the device's main thread),
/// in the order the events happened, each receiver in the order it was added; an exception thrown by
/// one receiver is logged and does not stop the others.
/// </summary>
public interface IRoomEvents
{
    /// <summary>Connected and ready for requests; runs again after each exit from a room.</summary>
    void OnConnectionReady() { }

    void OnLobbyEntered() { }

    /// <summary>Entered a room by any request; <see cref="RoomClient.Room"/> holds it.</summary>
    void OnRoomEntered() { }

    /// <summary>Left the room: on request, or because the connection ended while in it (before <see cref="OnConnectionClosed"/>).</summary>
    void OnRoomExited() { }

    /// <summary>
    /// The lobby's full room list: the visible rooms in creation order, followed by entries marked
    /// <see cref="RoomListing.IsRemovedFromList"/> for rooms the previous list had and this one lacks.
    /// </summary>
    void OnRoomListChanged(IReadOnlyList<RoomListing> rooms) { }

    void OnMemberJoined(RoomMember member) { }

    /// <summary>A member left. A new master, if any, is already in place; the member's objects are already destroyed.</summary>
    void OnMemberLeft(RoomMember member) { }

    /// <summary>A member's properties changed; <paramref name="changes"/> holds the changed keys (null: removed). Runs for the local player's own writes too.</summary>
    void OnMemberPropertiesChanged(RoomMember member, IReadOnlyDictionary<string, object?> changes) { }

    /// <summary>The room's properties changed; runs for this client's own writes too.</summary>
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changes) { }

    /// <summary>A join by name (or join-or-create) failed; <see cref="FailureCodes.RoomFull"/> means the room is full.</summary>
    void OnRoomEnterFailed(short code, string message) { }

    /// <summary>A join of any open room failed, usually with <see cref="FailureCodes.NoOpenRoom"/>.</summary>
    void OnAnyRoomEnterFailed(short code, string message) { }

    /// <summary>A room creation failed, for example with <see cref="FailureCodes.RoomNameTaken"/>.</summary>
    void OnRoomOpenFailed(short code, string message) { }

    void OnConnectionClosed(ConnectionEndCause cause) { }
}
