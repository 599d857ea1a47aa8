namespace StarDuel.Multiplayer.Protocol;

// Payloads of the server's events; the type byte is written and read by the caller.

internal sealed record MemberInfo(int Number, string Nickname, Dictionary<string, object?> Properties)
{
    public void Write(WireWriter w)
    {
        w.Int32(Number);
        w.String(Nickname);
        ValueCodec.WriteTable(w, Properties);
    }

    public static MemberInfo Read(ref WireReader r) =>
        new(r.Int32(), r.String(WireLimits.MaxNameBytes), ValueCodec.ReadTable(ref r, WireLimits.MaxStoredProperties));
}

/// <summary>
/// The whole room as the joiner finds it. Cached object creations follow as separate
/// <see cref="MessageType.ObjectCreated"/> messages; the snapshot is a barrier (<see cref="MessageOrder"/>),
/// so they arrive after it.
/// </summary>
internal sealed record RoomSnapshot(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    Dictionary<string, object?> Properties,
    string[] ListedKeys,
    int MasterNumber,
    int YourNumber,
    int YourIdBlock,
    string Scene,
    MemberInfo[] Members)
{
    public void Write(WireWriter w)
    {
        w.String(Name);
        w.Byte((byte)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        ValueCodec.WriteTable(w, Properties);
        ValueCodec.WriteNames(w, ListedKeys);
        w.Int32(MasterNumber);
        w.Int32(YourNumber);
        w.Int32(YourIdBlock);
        w.String(Scene);
        w.Count(Members.Length, WireLimits.MaxPlayersPerRoom);
        foreach (var member in Members)
        {
            member.Write(w);
        }
    }

    public static RoomSnapshot Read(ref WireReader r)
    {
        string name = r.String(WireLimits.MaxNameBytes);
        int max = r.Byte();
        bool open = r.Bool();
        bool visible = r.Bool();
        var properties = ValueCodec.ReadTable(ref r, WireLimits.MaxStoredProperties);
        var listed = ValueCodec.ReadNames(ref r);
        int master = r.Int32();
        int you = r.Int32();
        int idBlock = r.Int32();
        string scene = r.String(WireLimits.MaxPathBytes);
        var members = new MemberInfo[r.Count(WireLimits.MaxPlayersPerRoom)];
        for (int i = 0; i < members.Length; i++)
        {
            members[i] = MemberInfo.Read(ref r);
        }
        return new RoomSnapshot(name, max, open, visible, properties, listed, master, you, idBlock, scene, members);
    }
}

/// <summary>One lobby entry. Only visible rooms are listed.</summary>
internal sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, Dictionary<string, object?> ListedProperties)
{
    public void Write(WireWriter w)
    {
        w.String(Name);
        w.Byte((byte)PlayerCount);
        w.Byte((byte)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        ValueCodec.WriteTable(w, ListedProperties);
    }

    public static RoomListEntry Read(ref WireReader r) =>
        new(r.String(WireLimits.MaxNameBytes), r.Byte(), r.Byte(), r.Bool(), r.Bool(), ValueCodec.ReadTable(ref r, WireLimits.MaxListedKeys));
}

/// <summary>
/// One page of room-list changes: rooms that are new or changed, and names no longer listed. The pages
/// after entering the lobby start with <see cref="Restart"/> and carry the whole list; later pages carry
/// only what changed. <see cref="IsLast"/> marks the page after which the client's list is whole again.
/// </summary>
internal sealed record RoomListPage(bool Restart, bool IsLast, RoomListEntry[] Changed, string[] Removed)
{
    public void Write(WireWriter w)
    {
        w.Bool(Restart);
        w.Bool(IsLast);
        w.Count(Changed.Length, WireLimits.MaxRoomsInList);
        foreach (var entry in Changed)
        {
            entry.Write(w);
        }
        w.Count(Removed.Length, WireLimits.MaxRoomsInList);
        foreach (var name in Removed)
        {
            w.String(name);
        }
    }

    public static RoomListPage Read(ref WireReader r)
    {
        bool restart = r.Bool();
        bool isLast = r.Bool();
        var changed = new RoomListEntry[r.Count(WireLimits.MaxRoomsInList)];
        for (int i = 0; i < changed.Length; i++)
        {
            changed[i] = RoomListEntry.Read(ref r);
        }
        var removed = new string[r.Count(WireLimits.MaxRoomsInList)];
        for (int i = 0; i < removed.Length; i++)
        {
            removed[i] = r.String(WireLimits.MaxNameBytes);
        }
        return new RoomListPage(restart, isLast, changed, removed);
    }
}
