using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>
/// What the object layer (the engine integration) hears from the client, during <see cref="RoomClient.Service"/>
/// and in arrival order with the room callbacks. Each hook runs before the room callbacks of the same event.
/// </summary>
internal interface IRoomObjectEvents
{
    /// <summary>A room was entered; <paramref name="scene"/> is the scene its master last asked for, or empty.</summary>
    void RoomEntered(string scene);

    /// <summary>The room was left (on request or by disconnection): its objects no longer concern this device.</summary>
    void RoomExited();

    /// <summary>A member left; its objects are to go. Room objects stay, now owned by the (possibly new) master.</summary>
    void MemberLeft(int number);

    void ObjectCreated(int creatorNumber, ObjectSpawn spawn);

    void ObjectDestroyed(int viewId);

    void RemoteCallReceived(int senderNumber, RemoteCallPayload call);

    void StreamReceived(int senderNumber, StreamBatch batch);

    void SceneRequested(string scene);
}
