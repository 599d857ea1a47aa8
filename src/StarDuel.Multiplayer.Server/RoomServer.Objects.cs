using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

// Networked objects: creation and its cache, destruction, remote calls, state streams, the room's scene.
public sealed partial class RoomServer
{
    /// <summary>Reused for the stream relay, the hottest path; only touched under the lock.</summary>
    private readonly WireWriter relayWriter = new(512);

    /// <summary>Bytes of cached creations in all rooms together.</summary>
    private long cachedObjectBytes;

    /// <summary>
    /// The creator must use an id from its own block that is not in use; only the master creates room
    /// objects. The creation is cached for late joiners and relayed to the other members. The cache is
    /// bounded in bytes per room (what a late joiner is sent) and for the whole server; a creation past
    /// the room's bound is the sender's fault, one past the server's is refused without blame.
    /// </summary>
    private void CreateObject(Session session, ReadOnlySpan<byte> payload, ObjectSpawn spawn)
    {
        if (session.Room is not { } room)
        {
            Violation(session, "object creation outside a room");
            return;
        }
        if (options.ObjectTemplates is { } templates && !templates.Contains(spawn.Template))
        {
            Violation(session, $"creation of unknown template '{spawn.Template}'");
            return;
        }
        if (!ViewIds.IsInBlock(spawn.ViewId, room.Find(session.Number)!.IdBlock) || room.HasObject(spawn.ViewId))
        {
            Violation(session, $"view id {spawn.ViewId} not free in the sender's block");
            return;
        }
        if (spawn.IsRoomObject && room.MasterNumber != session.Number)
        {
            Violation(session, "room object from a non-master");
            return;
        }
        if (room.ObjectCount >= WireLimits.MaxObjectsPerRoom)
        {
            Violation(session, "too many objects in the room");
            return;
        }
        var w = new WireWriter(payload.Length + 8);
        w.Type(MessageType.ObjectCreated);
        w.Int32(session.Number);
        w.Bytes(payload);
        if (room.ObjectBytes + w.Length > options.MaxObjectBytesPerRoom)
        {
            Violation(session, "cached objects over the room's bound");
            return;
        }
        if (cachedObjectBytes + w.Length > options.MaxObjectBytes)
        {
            Log($"Refused an object creation from {session}: cached objects over the server's bound");
            return;
        }
        room.AddObject(new NetObjectRecord(spawn.ViewId, session.Number, spawn.IsRoomObject, w.ToArray()));
        cachedObjectBytes += w.Length;
        SendToRoom(room, w, except: session);
    }

    /// <summary>Idempotent: an unknown id (already destroyed) is ignored. Only the owner may destroy.</summary>
    private void DestroyObject(Session session, int viewId)
    {
        if (session.Room is not { } room)
        {
            return;
        }
        if (!room.TryGetObject(viewId, out var record))
        {
            return;
        }
        if (room.OwnerOf(record) != session.Number)
        {
            Violation(session, $"destroying view {viewId} it does not own");
            return;
        }
        cachedObjectBytes -= room.RemoveObject(viewId);
        var w = new WireWriter(8);
        w.Type(MessageType.ObjectDestroyed);
        w.Int32(viewId);
        SendToRoom(room, w, except: session);
    }

    /// <summary>Any member may call any live object; the server stamps the sender's number.</summary>
    /// <summary>A call that lapses on the way (<paramref name="expiresAt"/>) is relayed with what is left of its life, or not at all.</summary>
    private void RelayRemoteCall(Session session, ReadOnlySpan<byte> payload, RemoteCallPayload call, double expiresAt)
    {
        if (session.Room is not { } room)
        {
            Violation(session, "remote call outside a room");
            return;
        }
        double lifetime = double.IsFinite(expiresAt) ? expiresAt - Now : 0;
        if (!room.HasObject(call.ViewId) || lifetime < 0)
        {
            return;
        }
        var w = relayWriter.Reset();
        w.Type(MessageType.RemoteCallRelayed);
        w.Int32(session.Number);
        w.Bytes(payload);
        SendToRoom(room, w, except: session, lifetime: lifetime);
    }

    /// <summary>
    /// Only a view's owner may stream for it: one foreign record drops the whole batch. Records for
    /// views that no longer exist are let through (a destroy may overtake a batch); receivers skip them.
    /// </summary>
    private void RelayStream(Session session, ReadOnlySpan<byte> payload, StreamBatch batch)
    {
        if (session.Room is not { } room)
        {
            Violation(session, "stream outside a room");
            return;
        }
        foreach (var record in batch.Records)
        {
            if (room.TryGetObject(record.ViewId, out var target) && room.OwnerOf(target) != session.Number)
            {
                Violation(session, $"streaming view {record.ViewId} it does not own");
                return;
            }
        }
        var w = relayWriter.Reset();
        w.Type(MessageType.StreamRelayed);
        w.Int32(session.Number);
        w.Bytes(payload);
        SendToRoomDirect(room, w, except: session, DatagramChannel.Sequenced);
    }

    /// <summary>
    /// The master's scene request becomes room state for late joiners. The objects cached so far
    /// belonged to the previous scene, which every following device leaves, so the cache is cleared.
    /// </summary>
    private void LoadScene(Session session, string scene)
    {
        if (session.Room is not { } room || room.MasterNumber != session.Number)
        {
            Violation(session, "scene load from a non-master");
            return;
        }
        room.Scene = scene;
        cachedObjectBytes -= room.ClearObjects();
        var w = new WireWriter(64);
        w.Type(MessageType.SceneRequested);
        w.String(scene);
        SendToRoom(room, w, except: session);
    }
}
