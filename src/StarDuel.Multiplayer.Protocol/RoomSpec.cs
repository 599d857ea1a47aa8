namespace StarDuel.Multiplayer.Protocol;

/// <summary>The options a room is created with. <see cref="MaxPlayers"/> 0 means the server's own limit.</summary>
internal sealed record RoomSpec(int MaxPlayers, bool IsOpen, bool IsVisible, Dictionary<string, object?> Properties, string[] ListedKeys)
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        ValueCodec.WriteTable(w, Properties);
        ValueCodec.WriteNames(w, ListedKeys);
    }

    public static RoomSpec Read(ref WireReader r) =>
        new(r.Byte(), r.Bool(), r.Bool(), ValueCodec.ReadTable(ref r), ValueCodec.ReadNames(ref r));
}

/// <summary>What a joining member brings: its nickname and the properties it set before the join.</summary>
internal sealed record JoinerInfo(string Nickname, Dictionary<string, object?> Properties)
{
    public void Write(WireWriter w)
    {
        w.String(Nickname);
        ValueCodec.WriteTable(w, Properties);
    }

    public static JoinerInfo Read(ref WireReader r) => new(r.String(WireLimits.MaxNameBytes), ValueCodec.ReadTable(ref r));
}
