namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// Reliable messages over one connection's unreliable datagrams, in the order <see cref="MessageOrder"/>
/// guarantees, with acknowledgements and resends of our own: the transport's reliable channel orders
/// everything on one sequence and resends only on a timer of several round trips, so one loss held back
/// every object and a burst of losses cost seconds.
/// </summary>
/// <remarks>
/// A datagram is the type byte, the acknowledgement of what this side has received (the first missing
/// number, a bit for each of the next 64, and the first number not yet handed on), then entries
/// (<see cref="EventEntry"/>) until its end. Each side acknowledges at once, in the next datagram it
/// sends, so a datagram goes whenever something arrived. Not thread-safe: the owner serialises every
/// call (the client under its transport's lock, the server under its own).
/// </remarks>
internal sealed class EventLink
{
    private const int HeaderBytes = 1 + 4 + 8 + 4;

    private readonly MessageType datagramType;
    private readonly EventSender sender = new();
    private readonly EventReceiver receiver;
    private readonly WireWriter writer = new(1200);

    /// <param name="datagramType">The type byte of this side's datagrams.</param>
    /// <param name="maxMessageBytes">The longest message the peer may send; a longer one is refused as malformed.</param>
    public EventLink(MessageType datagramType, int maxMessageBytes = int.MaxValue)
    {
        this.datagramType = datagramType;
        receiver = new EventReceiver(maxMessageBytes);
    }

    /// <summary>Entries the peer has not acknowledged yet.</summary>
    public int Backlog => sender.Backlog;

    /// <summary>Payload bytes the peer has not acknowledged yet.</summary>
    public int BacklogBytes => sender.BacklogBytes;

    /// <summary>The round trip measured from acknowledgements, in seconds.</summary>
    public double RoundTrip => sender.RoundTrip;

    /// <summary>Seconds the oldest entry the peer has not acknowledged has waited; 0 when none waits.</summary>
    public double OldestWait(double now) => sender.OldestWait(now);

    /// <summary>True while a flush may have something to send.</summary>
    public bool HasWork => sender.Backlog > 0 || receiver.AckOwed;

    /// <summary>
    /// Queues one message; it goes at the next <see cref="Flush"/>. A positive <paramref name="lifetime"/>
    /// (seconds) lets it lapse when it has not arrived by then: the peer then skips it, in its place.
    /// </summary>
    public void Queue(ReadOnlySpan<byte> message, double now, double lifetime = 0) =>
        sender.Queue(message, MessageOrder.Of(message), now, lifetime);

    /// <summary>
    /// Takes one of the peer's datagrams (its type byte already read): applies the acknowledgement and
    /// hands on each message whose turn has come, with its deadline on this side's clock. True when it
    /// brought something new, which the caller acknowledges by flushing at once.
    /// </summary>
    /// <exception cref="MalformedMessageException">The datagram is not a valid event datagram.</exception>
    public bool Receive(ref WireReader r, double now, Action<byte[], double> deliver)
    {
        uint receivedBelow = r.UInt32();
        ulong mask = r.UInt64();
        uint deliveredBelow = r.UInt32();
        sender.Acknowledge(receivedBelow, mask, deliveredBelow, now);
        bool fresh = false;
        while (r.Remaining > 0)
        {
            fresh |= receiver.Accept(EventEntry.Read(ref r, now));
        }
        if (fresh)
        {
            receiver.Deliver(deliver);
        }
        return fresh;
    }

    /// <summary>
    /// Sends what is due: new entries, resends, the acknowledgement when one is owed, and a repeat of the
    /// waiting entries when none went for a while; spare room in the last datagram repeats other
    /// unacknowledged entries. <paramref name="maxDatagramBytes"/> is the most
    /// the transport takes in one unreliable datagram.
    /// </summary>
    public void Flush(double now, int maxDatagramBytes, Action<ReadOnlySpan<byte>> send)
    {
        sender.Expire(now);
        var (due, probeOnly) = sender.TakeDue(now);
        if (due.Count == 0 && !receiver.AckOwed && (probeOnly || !sender.RepeatDue(now)))
        {
            return;
        }
        int limit = Math.Max(maxDatagramBytes, HeaderBytes + EventEntry.MaxHeaderBytes + EventEntry.MaxPayloadBytes);
        Start();
        int next = 0;
        while (next < due.Count)
        {
            var o = due[next];
            if (writer.Length + o.Entry.WireSize > limit && writer.Length > HeaderBytes)
            {
                send(writer.Span);
                if (probeOnly)
                {
                    return;
                }
                Start();
                continue;
            }
            o.Entry.Write(writer, now);
            o.Sent(now);
            next++;
        }
        foreach (var o in sender.Repeatable(now, probeOnly))
        {
            if (writer.Length + o.Entry.WireSize <= limit)
            {
                o.Entry.Write(writer, now);
                o.Sent(now);
            }
        }
        send(writer.Span);
    }

    private void Start()
    {
        writer.Reset();
        writer.Type(datagramType);
        receiver.WriteAck(writer);
    }
}
