using LiteNetLib;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

// The default lobby: who is in it, the room list it is sent, and the count of players online.
public sealed partial class RoomServer
{
    private static readonly TimeSpan OnlineCountPeriod = TimeSpan.FromSeconds(1);

    private readonly HashSet<Session> lobby = [];

    /// <summary>Rooms by name, in creation order (the room list's order and the order random joins try).</summary>
    private readonly OrderedDictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);

    private int lastOnlineCountSent = -1;

    /// <summary>Entering again while in the lobby repeats the answer and the room list; from a room it is refused.</summary>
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
        Send(session, RoomListMessage());
    }

    /// <summary>Sends every lobby member the full list after any change that shows in it.</summary>
    private void RoomListChanged()
    {
        if (lobby.Count == 0)
        {
            return;
        }
        var message = RoomListMessage();
        foreach (var session in lobby)
        {
            Send(session, message);
        }
    }

    /// <summary>A full snapshot of the visible rooms (closed and full ones included), never a delta.</summary>
    private WireWriter RoomListMessage()
    {
        var entries = ListedEntries().Take(WireLimits.MaxRoomsInList).ToList();
        var w = new WireWriter();
        w.Type(MessageType.RoomList);
        RoomListCodec.Write(w, entries);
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
        net.TriggerUpdate();
    }
}
