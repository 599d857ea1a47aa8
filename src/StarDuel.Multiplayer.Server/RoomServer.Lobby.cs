using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

// The default lobby: who is in it, the room list it is sent, and the count of players online.
public sealed partial class RoomServer
{
    private static readonly TimeSpan OnlineCountPeriod = TimeSpan.FromSeconds(1);

    /// <summary>Bytes of room-list entries in one page; a page is one message, well under a request's size.</summary>
    private const int RoomListPageBytes = 4 * 1024;

    /// <summary>
    /// A member with more than this many bytes still unacknowledged gets no more of the list until it
    /// catches up, so a long list goes out over a few flushes and a member that never acknowledges holds
    /// no more than this.
    /// </summary>
    private const int RoomListBacklogBytes = 16 * 1024;

    private readonly HashSet<Session> lobby = [];

    /// <summary>Rooms by name, in creation order (the room list's order and the order random joins try).</summary>
    private readonly OrderedDictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);

    private int lastOnlineCountSent = -1;

    /// <summary>Entering again while in the lobby repeats the answer and the whole room list; from a room it is refused.</summary>
    private void EnterLobby(Session session)
    {
        if (session.Room is not null)
        {
            Violation(session, "entering the lobby from a room");
            return;
        }
        session.InLobby = true;
        lobby.Add(session);
        var w = new WireWriter(8);
        w.Type(MessageType.LobbyEntered);
        Send(session, w);
        SendWholeRoomList(session);
    }

    /// <summary>Starts a lobby member's list afresh: its first page goes out now, the rest with the next flushes.</summary>
    private void SendWholeRoomList(Session session)
    {
        session.RoomList.Restart(ListedEntries().Take(WireLimits.MaxRoomsInList).Select(e => e.Name));
        FlushRoomList(session);
    }

    /// <summary>A room's entry changed, here or on another server: every lobby member hears of it at its next flush.</summary>
    private void ListChanged(string name)
    {
        foreach (var session in lobby)
        {
            session.RoomList.Mark(name);
        }
    }

    private void ListChanged(ServerRoom room) => ListChanged(room.Name);

    /// <summary>
    /// Each upkeep, every lobby member is sent what changed since its last flush: changes are coalesced
    /// per member, at most one flush per upkeep period, and a member that does not keep up is sent
    /// nothing more until it does, so the lobby costs the server its room count per member at most.
    /// </summary>
    private void FlushRoomLists()
    {
        foreach (var session in lobby)
        {
            if (session.RoomList.HasPending)
            {
                FlushRoomList(session);
            }
        }
    }

    private void FlushRoomList(Session session)
    {
        while (session.RoomList.HasPending && session.Events.BacklogBytes < RoomListBacklogBytes && !session.IsClosing)
        {
            Send(session, RoomListPageMessage(session.RoomList));
        }
    }

    /// <summary>The next page of a member's feed: the current entries of changed listed rooms, and the names of the rest.</summary>
    private WireWriter RoomListPageMessage(RoomListFeed feed)
    {
        bool restart = feed.TakeRestart();
        var changed = new List<RoomListEntry>();
        var removed = new List<string>();
        int bytes = 0;
        while (bytes < RoomListPageBytes && feed.TryTake(out var name))
        {
            if (ListedEntry(name) is { } entry)
            {
                changed.Add(entry);
                bytes += name.Length + ValueCodec.TableSize(entry.ListedProperties);
            }
            else if (!restart)
            {
                removed.Add(name);
                bytes += name.Length;
            }
        }
        var w = new WireWriter(bytes + 64);
        w.Type(MessageType.RoomList);
        new RoomListPage(restart, feed.IsEmpty, [.. changed], [.. removed]).Write(w);
        return w;
    }

    /// <summary>Once a second, and only when it changed, every session is told how many are connected (to every server of the directory).</summary>
    private void BroadcastOnlineCount()
    {
        lock (gate)
        {
            int online = OnlineTotal;
            if (online == lastOnlineCountSent)
            {
                return;
            }
            lastOnlineCountSent = online;
            var w = new WireWriter(8);
            w.Type(MessageType.OnlineCount);
            w.Int32(online);
            foreach (var session in sessions.Values)
            {
                Send(session, w);
            }
            FlushPending();
            KickOverloaded();
        }
        transport.Flush();
    }
}
