namespace StarDuel.Multiplayer;

/// <summary>The room the client is in.</summary>
public sealed class ActiveRoom
{
    private readonly RoomClient client;
    private readonly List<RoomMember> members = [];

    /// <summary>Local writes whose echo has not come back yet, per key: until it has, other reports of that key are stale.</summary>
    private readonly Dictionary<string, int> pendingWrites = new(StringComparer.Ordinal);

    internal ActiveRoom(RoomClient client, string name, int maxPlayers, bool isOpen, bool isVisible, Dictionary<string, object> properties, IReadOnlyList<string> listedKeys, int masterNumber, int idBlock)
    {
        this.client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        Stored = properties;
        ListedInLobby = listedKeys;
        MasterNumber = masterNumber;
        IdBlock = idBlock;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public int PlayerCount => members.Count;

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public IReadOnlyList<string> ListedInLobby { get; }

    /// <summary>The master's member number. When the master leaves, the lowest-numbered remaining member takes over.</summary>
    public int MasterNumber { get; internal set; }

    /// <summary>Every member, the local player included, in rising number order.</summary>
    public IReadOnlyList<RoomMember> Members => members;

    /// <summary>The room's properties; a local write shows at once, others' when the server reports them.</summary>
    public IReadOnlyDictionary<string, object> Properties => Stored;

    internal Dictionary<string, object> Stored { get; }

    /// <summary>The block of view ids the server gave the local player for this stay in the room.</summary>
    internal int IdBlock { get; }

    public RoomMember? FindMember(int number) => members.Find(m => m.Number == number);

    /// <summary>
    /// Merge-writes room properties (a null value removes the key); master only, false otherwise (the
    /// server refuses the others' writes too). They show here at once; every member, this one included,
    /// gets the change callback when the server relays it.
    /// </summary>
    public bool UpdateProperties(PropertyTable changes) => client.UpdateRoomProperties(this, changes);

    /// <summary>Opens or closes the room to joiners. Master only; false otherwise.</summary>
    public bool SetOpen(bool isOpen) => client.SetRoomFlags(this, isOpen, IsVisible);

    /// <summary>Shows or hides the room in the lobby and in joins of any room. Master only; false otherwise.</summary>
    public bool SetVisible(bool isVisible) => client.SetRoomFlags(this, IsOpen, isVisible);

    /// <summary>Flag writes of ours whose echo has not come back yet.</summary>
    internal int PendingFlagEchoes { get; set; }

    internal void AddMember(RoomMember member)
    {
        int index = members.FindIndex(m => m.Number > member.Number);
        members.Insert(index < 0 ? members.Count : index, member);
    }

    internal void RemoveMember(RoomMember member) => members.Remove(member);

    internal void NoteLocalWrite(IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            pendingWrites[key] = pendingWrites.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>Applies a reported change, skipping keys that a later local write of ours will overwrite anyway.</summary>
    internal void ApplyReported(Dictionary<string, object?> changes, bool fromLocal)
    {
        foreach (var (key, value) in changes)
        {
            if (fromLocal && pendingWrites.TryGetValue(key, out int pending))
            {
                pending--;
                if (pending == 0)
                {
                    pendingWrites.Remove(key);
                }
                else
                {
                    pendingWrites[key] = pending;
                }
            }
            if (pendingWrites.ContainsKey(key))
            {
                continue;
            }
            PropertyStore.Set(Stored, key, value);
        }
    }
}

internal static class PropertyStore
{
    public static void Set(Dictionary<string, object> store, string key, object? value)
    {
        if (value is null)
        {
            store.Remove(key);
        }
        else
        {
            store[key] = value;
        }
    }

    public static Dictionary<string, object> From(Dictionary<string, object?> table)
    {
        var store = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in table)
        {
            Set(store, key, value);
        }
        return store;
    }
}
