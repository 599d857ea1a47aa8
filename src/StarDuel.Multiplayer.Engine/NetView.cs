using StarDuel.Engine.Objects;

namespace StarDuel.Multiplayer;

/// <summary>
/// The network identity of a networked object: the same <see cref="Id"/> on every device. A networked
/// template carries one view on its root object (one is added when it has none). The view knows its
/// identity from its own "when created" step on, so components added after it can use ownership in theirs.
/// </summary>
public sealed class NetView : Behaviour
{
    private readonly List<IStateStreamed> observed = [];

    /// <summary>The id shared by every copy; 0 for a view that was not created over the network.</summary>
    public int Id { get; private set; }

    /// <summary>The room member number of the device that created the object.</summary>
    public int CreatorNumber { get; private set; }

    /// <summary>A room object: owned by whoever is the room's master, and not destroyed when its creator leaves.</summary>
    public bool IsRoomObject { get; private set; }

    /// <summary>The member number that controls the object now: its creator, or the room's master for room objects; 0 outside a room.</summary>
    public int OwnerNumber => session?.Client.Room is { } room ? (IsRoomObject ? room.MasterNumber : CreatorNumber) : 0;

    /// <summary>The owning member, or null when it is no longer in the room.</summary>
    public RoomMember? Owner => session?.Client.Room?.FindMember(OwnerNumber);

    /// <summary>True on the device whose local player owns the object.</summary>
    public bool IsOwnedLocally => Id != 0 && session is { } s && s.Client.InRoom && OwnerNumber == s.Client.LocalMember.Number;

    /// <summary>The components whose state this view streams, in the order they write and read.</summary>
    public IReadOnlyList<IStateStreamed> Observed => observed;

    internal int LastStreamSender { get; set; }

    internal uint LastStreamSequence { get; set; }

    internal bool IsGoing { get; set; }

    private NetSession? session;

    /// <summary>Adds a component to the state stream (once); its record part follows those observed before it.</summary>
    public void Observe(IStateStreamed component)
    {
        if (!observed.Contains(component))
        {
            observed.Add(component);
        }
    }

    /// <summary>
    /// Calls a <see cref="RemoteCallAttribute"/> method by name on every copy of this object. The local
    /// copy runs first, synchronously, before this returns; the others run it when it arrives, in the
    /// order this device sent its calls. An unknown method or arguments of the wrong types are dropped
    /// with a warning and run nowhere. Outside a room only the local copy runs.
    /// </summary>
    public void CallAll(string method, params object?[] arguments) => (session ?? NetSession.Of(Device)).CallAll(this, method, arguments ?? []);

    internal void Bind(NetSession owner, int id, int creatorNumber, bool isRoomObject)
    {
        session = owner;
        Id = id;
        CreatorNumber = creatorNumber;
        IsRoomObject = isRoomObject;
    }

    protected override void OnCreate() => NetSession.Of(Device).ClaimPendingSpawn(this);

    protected override void OnDestroy() => session?.Forget(this);
}
