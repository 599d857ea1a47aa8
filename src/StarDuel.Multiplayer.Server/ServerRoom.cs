namespace StarDuel.Multiplayer.Server;

/// <summary>
/// A room on the server. Members are kept in rising member-number order (numbers are handed out
/// rising from 1 and never reused in a room), so the lowest-numbered member is always first.
/// Objects are kept in creation order, which is the order a late joiner receives them in.
/// </summary>
internal sealed class ServerRoom(string name, int maxPlayers, bool isOpen, bool isVisible, Dictionary<string, object?> properties, string[] listedKeys)
{
    private int nextNumber = 1;

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; set; } = isOpen;

    public bool IsVisible { get; set; } = isVisible;

    public Dictionary<string, object?> Properties { get; } = properties;

    public string[] ListedKeys { get; } = listedKeys;

    /// <summary>The scene the master last asked for; empty until then.</summary>
    public string Scene { get; set; } = "";

    public List<RoomMember> Members { get; } = [];

    public int MasterNumber { get; private set; }

    public OrderedDictionary<int, NetObjectRecord> Objects { get; } = [];

    public bool IsFull => Members.Count >= MaxPlayers;

    public bool CanNumberAnother => nextNumber <= Protocol.ViewIds.MaxMemberNumber;

    public RoomMember Add(Session session, Dictionary<string, object?> properties)
    {
        var member = new RoomMember(session, nextNumber++, properties);
        Members.Add(member);
        if (Members.Count == 1)
        {
            MasterNumber = member.Number;
        }
        return member;
    }

    /// <summary>Removes a member; when it was the master, the lowest-numbered remaining member takes over.</summary>
    public void Remove(RoomMember member)
    {
        Members.Remove(member);
        if (member.Number == MasterNumber)
        {
            MasterNumber = Members.Count > 0 ? Members[0].Number : 0;
        }
    }

    public RoomMember? Find(int number) => Members.Find(m => m.Number == number);

    /// <summary>The member number that controls an object now: its creator, or the master for room objects.</summary>
    public int OwnerOf(NetObjectRecord record) => record.IsRoomObject ? MasterNumber : record.CreatorNumber;
}

internal sealed class RoomMember(Session session, int number, Dictionary<string, object?> properties)
{
    public Session Session { get; } = session;

    public int Number { get; } = number;

    public Dictionary<string, object?> Properties { get; } = properties;
}

/// <summary>A live networked object and the creation message that replays it to a late joiner.</summary>
internal sealed record NetObjectRecord(int ViewId, int CreatorNumber, bool IsRoomObject, byte[] CreationMessage);
