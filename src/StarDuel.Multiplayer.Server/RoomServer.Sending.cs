using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

// Every send goes through here, so no peer's queue outgrows its bound.
public sealed partial class RoomServer
{
    /// <summary>
    /// How long a backlog over a bound may wait for acknowledgement before it counts: a burst (a late
    /// joiner's snapshot, a run of large writes) briefly passes the bound on an honest link too.
    /// </summary>
    private const double BacklogGrace = 1.0;

    /// <summary>Sessions whose backlog passed a bound, to be cut off once the current message is done.</summary>
    private readonly HashSet<Session> overloaded = [];

    private void Send(Session session, WireWriter w, double lifetime = 0) => Send(session, w.Span, lifetime);

    /// <summary>
    /// Sends a reliable message to a session unless it is closing. It joins the session's event link (it goes
    /// when the current handler ends; a positive <paramref name="lifetime"/>, in seconds, lets it lapse on
    /// the way); one that leaves more than <see cref="RoomServerOptions.MaxBacklogPackets"/> entries waiting
    /// for the peer's acknowledgement, while its oldest has waited past <see cref="BacklogGrace"/>, marks it
    /// for a cut-off (the upkeep checks again, for a peer nobody sends to): a peer that keeps its link alive
    /// but never acknowledges can make the server hold only about that much for it.
    /// </summary>
    private void Send(Session session, ReadOnlySpan<byte> message, double lifetime = 0)
    {
        if (!MaySendTo(session))
        {
            return;
        }
        session.Events.Queue(message, Now, lifetime);
        unflushed.Add(session);
        if (session.Backlog > options.MaxBacklogPackets && session.IsBehind(BacklogGrace, Now))
        {
            overloaded.Add(session);
        }
    }

    /// <summary>Sends one message as a datagram of its own, straight on <paramref name="channel"/>: it leaves at once, acknowledged or not.</summary>
    private static void SendDirect(Session session, WireWriter w, DatagramChannel channel)
    {
        if (MaySendTo(session))
        {
            session.Peer.Send(w.Span, channel);
        }
    }

    /// <summary>Nothing goes to a closing session, nor to an address that has not proven to be the sender's: it may be forged.</summary>
    private static bool MaySendTo(Session session) => !session.IsClosing && session.IsProven;

    /// <summary>Sends a reliable message to every member of <paramref name="room"/> but <paramref name="except"/>.</summary>
    private void SendToRoom(ServerRoom room, WireWriter w, Session? except, double lifetime = 0)
    {
        foreach (var member in room.Members)
        {
            if (member.Session != except)
            {
                Send(member.Session, w.Span, lifetime);
            }
        }
    }

    /// <summary>Sends to every member of <paramref name="room"/> but <paramref name="except"/>, straight on <paramref name="channel"/>.</summary>
    private static void SendToRoomDirect(ServerRoom room, WireWriter w, Session? except, DatagramChannel channel)
    {
        foreach (var member in room.Members)
        {
            if (member.Session != except)
            {
                SendDirect(member.Session, w, channel);
            }
        }
    }

    /// <summary>
    /// Bounds each session's backlog and the server's total: while all backlogs together pass
    /// <see cref="RoomServerOptions.MaxTotalBacklogPackets"/>, the sessions furthest behind are cut off
    /// first. Only a backlog that has waited past <see cref="BacklogGrace"/> counts against its session.
    /// </summary>
    private void BoundTotalBacklog()
    {
        long total = 0;
        double now = Now;
        foreach (var session in sessions.Values)
        {
            total += session.Backlog;
            if (session.Backlog > options.MaxBacklogPackets && session.IsBehind(BacklogGrace, now))
            {
                overloaded.Add(session);
            }
        }
        if (total <= options.MaxTotalBacklogPackets)
        {
            return;
        }
        foreach (var session in sessions.Values.Where(s => s.IsBehind(BacklogGrace, now)).OrderByDescending(s => s.Backlog))
        {
            if (total <= options.MaxTotalBacklogPackets)
            {
                break;
            }
            total -= session.Backlog;
            overloaded.Add(session);
        }
    }

    /// <summary>
    /// Cuts off the marked sessions at once, without the parting handshake a peer that does not acknowledge
    /// would never finish, so their queues go with them. Leaving a room sends to others, which may mark more.
    /// </summary>
    private void KickOverloaded()
    {
        while (overloaded.Count > 0)
        {
            var session = overloaded.First();
            overloaded.Remove(session);
            if (session.IsClosing)
            {
                continue;
            }
            logs.Line(LogKind.Disconnected, $"Disconnecting {session}: {session.Backlog} packets behind");
            session.IsClosing = true;
            session.Peer.Drop();
        }
    }
}
