using StarDuel.Engine.Objects;

namespace StarDuel.Multiplayer;

/// <summary>
/// The base of game components that use the network: it gives the object's <see cref="View"/>, the
/// device's <see cref="Session"/> and <see cref="Client"/>, and receives the room client's callbacks
/// (override the <see cref="IRoomEvents"/> methods) whenever it is enabled and its object active.
/// Callbacks run inside the frame loop, at the start of a frame (or right after a scene load), for
/// receivers in object creation order.
/// </summary>
public abstract class NetBehaviour : Behaviour, IRoomEvents
{
    private NetView? view;

    /// <summary>The network view on this object; null when the object has none.</summary>
    public NetView? View => view.IsAlive() ? view : view = GetComponent<NetView>();

    public NetSession Session => NetSession.Of(Device);

    public RoomClient Client => Session.Client;

    public virtual void OnConnectionReady() { }

    public virtual void OnLobbyEntered() { }

    public virtual void OnRoomEntered() { }

    public virtual void OnRoomExited() { }

    public virtual void OnRoomListChanged(IReadOnlyList<RoomListing> rooms) { }

    public virtual void OnMemberJoined(RoomMember member) { }

    public virtual void OnMemberLeft(RoomMember member) { }

    public virtual void OnMemberPropertiesChanged(RoomMember member, IReadOnlyDictionary<string, object?> changes) { }

    public virtual void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changes) { }

    public virtual void OnRoomEnterFailed(short code, string message) { }

    public virtual void OnAnyRoomEnterFailed(short code, string message) { }

    public virtual void OnRoomOpenFailed(short code, string message) { }

    public virtual void OnConnectionClosed(ConnectionEndCause cause) { }
}
