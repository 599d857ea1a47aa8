using StarDuel.Engine.Objects;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

// Making, registering and removing the local copies of networked objects.
public sealed partial class NetSession
{
    private (ObjectSpawn Spawn, int Creator)? pendingSpawn;
    private NetView? claimedView;
    private int lastIdSuffix;

    /// <summary>
    /// Makes the local copy of a networked object and runs its creation callbacks. The view learns its
    /// identity in its own "when created" step (see <see cref="ClaimPendingSpawn"/>), or right after the
    /// template is built when it has no view of its own or its object starts inactive.
    /// </summary>
    private SceneObject? Spawn(ObjectSpawn spawn, int creatorNumber)
    {
        var outer = (pendingSpawn, claimedView);
        pendingSpawn = (spawn, creatorNumber);
        claimedView = null;
        SceneObject? created;
        NetView? view;
        try
        {
            created = device.Templates.Create(spawn.Template, spawn.Position, spawn.Rotation);
            view = created is null ? null : claimedView ?? created.GetComponent<NetView>() ?? created.AddComponent<NetView>();
        }
        finally
        {
            (pendingSpawn, claimedView) = outer;
        }
        if (created is null || view is null)
        {
            device.Log.Warning($"No template '{spawn.Template}'; networked object {spawn.ViewId} was not created here.");
            return null;
        }
        if (view.Id != spawn.ViewId)
        {
            view.Bind(this, spawn.ViewId, creatorNumber, spawn.IsRoomObject);
        }
        views[spawn.ViewId] = view;
        foreach (var listener in created.GetComponentsInChildren<INetCreated>(includeInactive: true))
        {
            try
            {
                listener.OnNetCreated(spawn.Data);
            }
            catch (Exception e)
            {
                device.Log.Error($"A creation callback of '{created.Name}' failed", e);
            }
        }
        return created;
    }

    /// <summary>Called by a view's "when created" step: the first view made during a networked creation takes its identity.</summary>
    internal void ClaimPendingSpawn(NetView view)
    {
        if (pendingSpawn is { } pending && claimedView is null)
        {
            view.Bind(this, pending.Spawn.ViewId, pending.Creator, pending.Spawn.IsRoomObject);
            claimedView = view;
        }
    }

    /// <summary>A view whose object was destroyed by any means (a scene load, a local destroy) leaves the registry.</summary>
    internal void Forget(NetView view)
    {
        if (views.TryGetValue(view.Id, out var registered) && registered == view)
        {
            views.Remove(view.Id);
        }
    }

    private void DestroyLocally(NetView view)
    {
        view.IsGoing = true;
        Forget(view);
        view.SceneObject.Destroy();
    }

    /// <summary>The next id in the local member's block that no live view uses.</summary>
    private int AllocateViewId()
    {
        int first = Client.Room!.IdBlock * ViewIds.PerBlock;
        for (int tries = 1; tries < ViewIds.PerBlock; tries++)
        {
            lastIdSuffix = lastIdSuffix % (ViewIds.PerBlock - 1) + 1;
            if (!views.ContainsKey(first + lastIdSuffix))
            {
                break;
            }
        }
        return first + lastIdSuffix;
    }

    /// <summary>The client's object events, applied to this device's scene.</summary>
    private sealed class ObjectEvents(NetSession session) : IRoomObjectEvents
    {
        public void RoomEntered(string scene)
        {
            session.lastIdSuffix = 0;
            var scenes = session.device.Scenes;
            if (session.FollowRoomScene && scene.Length > 0 && scene != scenes.ActiveSceneName)
            {
                scenes.Load(scene);
            }
        }

        /// <summary>The room's objects mean nothing outside it: every local copy goes.</summary>
        public void RoomExited()
        {
            foreach (var view in session.views.Values.ToList())
            {
                session.DestroyLocally(view);
            }
        }

        public void MemberLeft(int number)
        {
            foreach (var view in session.views.Values.Where(v => !v.IsRoomObject && v.CreatorNumber == number).ToList())
            {
                session.DestroyLocally(view);
            }
        }

        public void ObjectCreated(int creatorNumber, ObjectSpawn spawn)
        {
            if (!session.views.ContainsKey(spawn.ViewId))
            {
                session.Spawn(spawn, creatorNumber);
            }
        }

        public void ObjectDestroyed(int viewId)
        {
            if (session.views.TryGetValue(viewId, out var view))
            {
                session.DestroyLocally(view);
            }
        }

        public void RemoteCallReceived(int senderNumber, RemoteCallPayload call)
        {
            if (session.views.TryGetValue(call.ViewId, out var view) && view.IsAlive())
            {
                RemoteCalls.Invoke(view.SceneObject, call.Method, call.Arguments, new RemoteCallSender(senderNumber), session.device.Log);
            }
        }

        public void StreamReceived(int senderNumber, StreamBatch batch) => session.ReadStream(senderNumber, batch);

        public void SceneRequested(string scene)
        {
            if (session.FollowRoomScene)
            {
                session.device.Scenes.Load(scene);
            }
        }
    }

    /// <summary>Hands the client's callbacks to every enabled <see cref="NetBehaviour"/> of the device, each isolated from the others' failures.</summary>
    private sealed class BehaviourCallbacks(StarDuel.Engine.Device device) : IRoomEvents
    {
        public void OnConnectionReady() => Each(b => b.OnConnectionReady());

        public void OnLobbyEntered() => Each(b => b.OnLobbyEntered());

        public void OnRoomEntered() => Each(b => b.OnRoomEntered());

        public void OnRoomExited() => Each(b => b.OnRoomExited());

        public void OnRoomListChanged(IReadOnlyList<RoomListing> rooms) => Each(b => b.OnRoomListChanged(rooms));

        public void OnMemberJoined(RoomMember member) => Each(b => b.OnMemberJoined(member));

        public void OnMemberLeft(RoomMember member) => Each(b => b.OnMemberLeft(member));

        public void OnMemberPropertiesChanged(RoomMember member, IReadOnlyDictionary<string, object?> changes) => Each(b => b.OnMemberPropertiesChanged(member, changes));

        public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changes) => Each(b => b.OnRoomPropertiesChanged(changes));

        public void OnRoomEnterFailed(short code, string message) => Each(b => b.OnRoomEnterFailed(code, message));

        public void OnAnyRoomEnterFailed(short code, string message) => Each(b => b.OnAnyRoomEnterFailed(code, message));

        public void OnRoomOpenFailed(short code, string message) => Each(b => b.OnRoomOpenFailed(code, message));

        public void OnConnectionClosed(ConnectionEndCause cause) => Each(b => b.OnConnectionClosed(cause));

        private void Each(Action<NetBehaviour> callback)
        {
            foreach (var behaviour in device.Scenes.FindAll<NetBehaviour>())
            {
                if (!behaviour.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    callback(behaviour);
                }
                catch (Exception e)
                {
                    device.Log.Error($"A room callback of '{behaviour.Name}' failed", e);
                }
            }
        }
    }
}
