using System.Text;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server.Directory;

/// <summary>
/// A room as the directory holds it: its lobby entry, the server that holds it and where clients reach that
/// server, and its creation time (the shared room list's order).
/// </summary>
internal sealed record DirectoryRoom(string ServerId, string Host, int Port, double CreatedMs, RoomListEntry Entry)
{
    /// <summary>Server ids are 32 hex digits, stored first in every value so the directory's scripts can read the holder.</summary>
    public const int ServerIdLength = 32;

    public string Name => Entry.Name;

    /// <summary>Open, listed and with a free place: a join of any room may pick it.</summary>
    public bool IsJoinable => Entry.IsOpen && Entry.IsVisible && Entry.PlayerCount < Entry.MaxPlayers;

    public byte[] Encode()
    {
        var w = new WireWriter(128);
        w.Bytes(Encoding.ASCII.GetBytes(ServerId));
        w.String(Host);
        w.UInt16((ushort)Port);
        w.Double(CreatedMs);
        Entry.Write(w);
        return w.ToArray();
    }

    /// <summary>Null for a value that is not a room (written by something else, or damaged).</summary>
    public static DirectoryRoom? Decode(ReadOnlySpan<byte> value)
    {
        if (value.Length < ServerIdLength)
        {
            return null;
        }
        try
        {
            string serverId = Encoding.ASCII.GetString(value[..ServerIdLength]);
            var r = new WireReader(value[ServerIdLength..]);
            var room = new DirectoryRoom(serverId, r.String(WireLimits.MaxHostBytes), r.UInt16(), r.Double(), RoomListEntry.Read(ref r));
            r.End();
            return room;
        }
        catch (MalformedMessageException)
        {
            return null;
        }
    }
}

/// <summary>A room server whose heartbeat is current: where clients reach it and how many it holds.</summary>
internal sealed record LiveServer(string Id, string Host, int Port, int Sessions);
