using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

// Each session's event link: what arrives in it, and the flushes that send what the handlers queued
// (RoomServer.Sending) together with the acknowledgements and resends.
public sealed partial class RoomServer
{
    /// <summary>How often resends and owed acknowledgements are looked at when no message comes in.</summary>
    private static readonly TimeSpan EventFlushPeriod = TimeSpan.FromMilliseconds(10);

    /// <summary>Sessions with messages queued since their last flush; guarded by the lock.</summary>
    private readonly HashSet<Session> unflushed = [];

    private ITimer? eventTimer;

    private void StartEventTimer() => eventTimer = time.CreateTimer(_ => FlushAll(), null, EventFlushPeriod, EventFlushPeriod);

    private void StopEventTimer()
    {
        eventTimer?.Dispose();
        eventTimer = null;
    }

    /// <summary>One event datagram: each message whose turn has come is handled in turn; what arrived is acknowledged in the flush that follows.</summary>
    private void ReceiveEvents(Session session, ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        r.Type();
        try
        {
            if (session.Events.Receive(ref r, Now, (message, expiresAt) => HandleOne(session, message, expiresAt)))
            {
                unflushed.Add(session);
            }
        }
        catch (MalformedMessageException e)
        {
            Violation(session, e.Message);
        }
    }

    /// <summary>Sends what the handlers queued; called under the lock at the end of every entry point.</summary>
    private void FlushPending()
    {
        foreach (var session in unflushed)
        {
            Flush(session);
        }
        unflushed.Clear();
    }

    private void FlushAll()
    {
        lock (gate)
        {
            unflushed.Clear();
            foreach (var session in sessions.Values)
            {
                if (session.Events.HasWork)
                {
                    Flush(session);
                }
            }
        }
        transport.Flush();
    }

    private void Flush(Session session)
    {
        var peer = session.Peer;
        if (peer.IsConnected)
        {
            session.Events.Flush(Now, peer.MaxDatagramBytes, datagram => peer.Send(datagram, DatagramChannel.Unreliable));
        }
    }
}
