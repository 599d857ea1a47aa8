using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

/// <summary>
/// A room on the server. Members are kept in rising member-number order (numbers only grow within a
/// room, over the whole 32-bit range, and are never reused), so the lowest-numbered member is always
/// first. Each member also holds a block of view ids: the lowest block that no member and no cached
/// object uses, so blocks never run out however many players come and go.
/// Objects are kept in creation order, which is the order a late joiner receives them in.
/// </summary>
internal sealed class ServerRoom(string name, int maxPlayers, bool isOpen, bool isVisible, Dictionary<string, object?> properties, string[] listedKeys)
{
    private readonly OrderedDictionary<int, NetObjectRecord> objects = [];

    /// <summary>Cached objects per id block, so a block is only handed out again once its objects are gone.</summary>
    private readonly Dictionary<int, int> objectsPerBlock = [];

    private int nextNumber = 1;

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; set; } = isOpen;

    public bool IsVisible { get; set; } = isVisible;

    public Dictionary<string, object?> Properties { get; } = properties;

    public string[] ListedKeys { get; } = listedKeys;

    /// <summary>Wall-clock creation time in Unix milliseconds: the order of the room list that servers share.</summary>
    public double CreatedMs { get; init; }

    /// <summary>The address of the session that created the room, which it counts against while open.</summary>
    public required System.Net.IPAddress CreatorAddress { get; init; }

    /// <summary>The scene the master last asked for; empty until then.</summary>
    public string Scene { get; set; } = "";

    public List<RoomMember> Members { get; } = [];

    public int MasterNumber { get; private set; }

    public IEnumerable<NetObjectRecord> Objects => objects.Values;

    public int ObjectCount => objects.Count;

    /// <summary>Bytes of the cached creation messages, what a late joiner is sent.</summary>
    public long ObjectBytes { get; private set; }

    public bool IsFull => Members.Count >= MaxPlayers;

    public bool CanNumberAnother => nextNumber < int.MaxValue;

    public RoomMember Add(Session session, Dictionary<string, object?> properties)
    {
        var member = new RoomMember(session, nextNumber++, FreeBlock(), properties);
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

    /// <summary>What the lobby lists of this room; with <paramref name="changes"/>, what it would list after them.</summary>
    public Dictionary<string, object?> Listed(Dictionary<string, object?>? changes = null)
    {
        if (changes is null)
        {
            return Listed(Properties, ListedKeys);
        }
        var merged = new Dictionary<string, object?>(Properties, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            merged[key] = value;
        }
        return Listed(PropertyMerge.WithoutNulls(merged), ListedKeys);
    }

    public static Dictionary<string, object?> Listed(Dictionary<string, object?> properties, string[] listedKeys)
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in listedKeys)
        {
            if (properties.TryGetValue(key, out var value))
            {
                listed[key] = value;
            }
        }
        return listed;
    }

    public RoomMember? Find(int number) => Members.Find(m => m.Number == number);

    /// <summary>The member number that controls an object now: its creator, or the master for room objects.</summary>
    public int OwnerOf(NetObjectRecord record) => record.IsRoomObject ? MasterNumber : record.CreatorNumber;

    public bool TryGetObject(int viewId, out NetObjectRecord record) => objects.TryGetValue(viewId, out record!);

    public bool HasObject(int viewId) => objects.ContainsKey(viewId);

    public void AddObject(NetObjectRecord record)
    {
        objects.Add(record.ViewId, record);
        ObjectBytes += record.CreationMessage.Length;
        int block = ViewIds.BlockOf(record.ViewId);
        objectsPerBlock[block] = objectsPerBlock.GetValueOrDefault(block) + 1;
    }

    /// <summary>Drops an object from the cache; returns the bytes freed, 0 when it was not there.</summary>
    public int RemoveObject(int viewId)
    {
        if (!objects.Remove(viewId, out var record))
        {
            return 0;
        }
        ObjectBytes -= record.CreationMessage.Length;
        int block = ViewIds.BlockOf(viewId);
        if (--objectsPerBlock[block] == 0)
        {
            objectsPerBlock.Remove(block);
        }
        return record.CreationMessage.Length;
    }

    /// <summary>Drops the objects a departed member created (its room objects stay with the room); returns the bytes freed.</summary>
    public long RemoveObjectsOf(int creatorNumber)
    {
        long freed = 0;
        foreach (var record in objects.Values.Where(o => !o.IsRoomObject && o.CreatorNumber == creatorNumber).ToList())
        {
            freed += RemoveObject(record.ViewId);
        }
        return freed;
    }

    /// <summary>Empties the cache; returns the bytes freed.</summary>
    public long ClearObjects()
    {
        long freed = ObjectBytes;
        objects.Clear();
        objectsPerBlock.Clear();
        ObjectBytes = 0;
        return freed;
    }

    /// <summary>
    /// The lowest block in use by neither a member nor a cached object. Members and objects are bounded,
    /// far below the number of blocks, so there always is one.
    /// </summary>
    private int FreeBlock()
    {
        int block = 1;
        while (objectsPerBlock.ContainsKey(block) || Members.Exists(m => m.IdBlock == block))
        {
            block++;
        }
        return block;
    }
}

internal sealed class RoomMember(Session session, int number, int idBlock, Dictionary<string, object?> properties)
{
    public Session Session { get; } = session;

    public int Number { get; } = number;

    /// <summary>The block of view ids this member creates objects in.</summary>
    public int IdBlock { get; } = idBlock;

    public Dictionary<string, object?> Properties { get; } = properties;
}

/// <summary>A live networked object and the creation message that replays it to a late joiner.</summary>
internal sealed record NetObjectRecord(int ViewId, int CreatorNumber, bool IsRoomObject, byte[] CreationMessage);
