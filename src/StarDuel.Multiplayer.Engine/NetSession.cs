using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>
/// A device's networking: its <see cref="RoomClient"/> and the networked objects of the current room.
/// One per device, made by <see cref="Of"/> on first use and kept in <see cref="Device.Services"/>
/// (where the client is registered too). It takes part in every frame: at the start of the frame it
/// applies what arrived (callbacks, creations, destroys, remote calls, stream records) and after the
/// frame's work it sends the state streams at <see cref="StreamRate"/>.
/// </summary>
/// <remarks>
/// Scene sync: with <see cref="FollowRoomScene"/> on, a scene load asked by the room's master is followed,
/// and while any scene loads on this device everything that arrives waits, in order, until the new
/// scene's objects exist; so creations meant for the new scene are made in it, before its first frame.
/// </remarks>
public sealed partial class NetSession : IDeviceSystem
{
    private readonly Device device;
    private readonly Dictionary<int, NetView> views = [];

    public int Order => Orders.Network;

    private NetSession(Device device)
    {
        this.device = device;
        Client = new RoomClient(WriteLog);
        Client.Objects = new ObjectEvents(this);
        Client.AddReceiver(new BehaviourCallbacks(device));
        Client.HoldDispatch = () => device.Scenes.IsLoading;
        device.Scenes.SceneLoaded += _ => Client.Service();
    }

    public RoomClient Client { get; }

    /// <summary>Follow the room master's scene loads (off until switched on; stays as set across scenes).</summary>
    public bool FollowRoomScene { get; set; }

    /// <summary>State-stream records sent per second by this device (default 20).</summary>
    public int StreamRate { get; set; } = 20;

    /// <summary>The session of <see cref="Device.Current"/>; null outside any device's frame.</summary>
    public static NetSession? Current => Device.Current is { } device ? Of(device) : null;

    /// <summary>The device's session, made and installed on first use.</summary>
    public static NetSession Of(Device device)
    {
        if (device.Services.Get<NetSession>() is { } existing)
        {
            return existing;
        }
        var session = new NetSession(device);
        device.Services.Set(session);
        device.Services.Set(session.Client);
        device.AddSystem(session);
        return session;
    }

    /// <summary>
    /// Creates a networked object from the template at <paramref name="path"/>, owned by the local player,
    /// on every device of the room (and on later joiners, until it is destroyed). The local copy exists on
    /// return, with its creation callbacks run. Null, with a warning, outside a room, for an unknown
    /// template, or for creation data that cannot be sent.
    /// </summary>
    public SceneObject? CreateObject(string path, Vector3 position, Quaternion rotation, params object?[] data) =>
        Create(path, position, rotation, data, isRoomObject: false);

    /// <summary>
    /// Like <see cref="CreateObject"/> for an object owned by the room (whoever is master) rather than by
    /// its creator: it survives its creator's leaving. Only the master may create one.
    /// </summary>
    public SceneObject? CreateRoomObject(string path, Vector3 position, Quaternion rotation, params object?[] data)
    {
        if (!Client.LocalMember.IsRoomMaster)
        {
            device.Log.Warning($"Only the room's master creates room objects; '{path}' was not created.");
            return null;
        }
        return Create(path, position, rotation, data, isRoomObject: true);
    }

    /// <summary>
    /// Destroys a networked object on every device. Only its owner may; a repeated destroy is ignored.
    /// An object without a network view is destroyed locally. False, with a warning, for another's object.
    /// </summary>
    public bool DestroyObject(SceneObject target)
    {
        if (!target.IsAlive())
        {
            return true;
        }
        var view = target.GetComponent<NetView>();
        if (view is null || view.Id == 0)
        {
            target.Destroy();
            return true;
        }
        if (view.IsGoing)
        {
            return true;
        }
        if (!view.IsOwnedLocally)
        {
            device.Log.Warning($"'{target.Name}' (view {view.Id}) belongs to member {view.OwnerNumber}; only its owner destroys it.");
            return false;
        }
        Client.SendDestroy(view.Id);
        DestroyLocally(view);
        return true;
    }

    /// <summary>
    /// Loads a scene for the whole room: the master's request is kept by the room, so members following the
    /// room's scene load it now and later joiners on entering. From anyone but the master, or outside a
    /// room, only this device loads it.
    /// </summary>
    public void LoadSceneForRoom(string scene)
    {
        if (Client.InRoom && Client.LocalMember.IsRoomMaster)
        {
            Client.SendLoadScene(scene);
        }
        else if (Client.InRoom)
        {
            device.Log.Warning($"Only the room's master loads a scene for the room; '{scene}' is loaded here only.");
        }
        device.Scenes.Load(scene);
    }

    /// <summary>The live view with this id, if this device has it.</summary>
    public NetView? FindView(int id) => views.GetValueOrDefault(id);

    void IDeviceSystem.EarlyUpdate(Device device) => Client.Service();

    void IDeviceSystem.AfterFrame(Device device) => SendStreams();

    private SceneObject? Create(string path, Vector3 position, Quaternion rotation, object?[] data, bool isRoomObject)
    {
        data ??= [];
        if (!Client.InRoom)
        {
            device.Log.Warning($"Not in a room; '{path}' was not created.");
            return null;
        }
        if (!device.Templates.Contains(path))
        {
            device.Log.Warning($"No template '{path}'; nothing was created.");
            return null;
        }
        if (data.Length > WireLimits.MaxValues || !Array.TrueForAll(data, ValueCodec.IsSupported))
        {
            device.Log.Warning($"The creation data for '{path}' cannot be sent; nothing was created.");
            return null;
        }
        var spawn = new ObjectSpawn(AllocateViewId(), path, position, rotation, isRoomObject, data);
        var created = Spawn(spawn, Client.LocalMember.Number);
        Client.SendCreate(spawn);
        return created;
    }

    private void WriteLog(ClientLogLevel level, string line)
    {
        switch (level)
        {
            case ClientLogLevel.Error: device.Log.Error(line); break;
            case ClientLogLevel.Warning: device.Log.Warning(line); break;
            default: device.Log.Log(line); break;
        }
    }
}
