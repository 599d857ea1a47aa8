namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// The sending half of an <see cref="EventLink"/>: numbers the queued messages, keeps each until the peer
/// acknowledges it, and chooses what the next datagram carries. Recovery is fast by design: every datagram
/// repeats the unacknowledged entries that fit, and while any wait a datagram goes at least every
/// <see cref="RepeatInterval"/> (as a game's fixed send rate would), so a loss costs about that long; an
/// entry that a later one overtook in the peer's acknowledgements goes again at once, and what did not fit
/// is resent after about one round trip (the estimate comes from acknowledged entries only, so a lost ping
/// cannot raise it). No back-off: while the peer is silent one probe datagram goes every
/// <see cref="ProbeInterval"/>, so traffic resumes about one round trip after the link returns. At most
/// <see cref="Window"/> entries are on their way at once, so a burst (a late joiner's room, a run of large
/// writes) cannot overflow the receiving socket. Not thread-safe; the link's owner serialises calls.
/// </summary>
internal sealed class EventSender
{
    /// <summary>Resend wait while the peer is silent (an outage): small, so that recovery does not wait for a timer.</summary>
    public const double ProbeInterval = 0.05;

    /// <summary>Entries sent and not yet acknowledged, at most; the rest wait their turn in order.</summary>
    public const int Window = 256;

    /// <summary>While entries wait for acknowledgement, the longest gap between datagrams that repeat them.</summary>
    public const double RepeatInterval = 0.03;

    private const double MinResend = 0.03;
    private const double MaxResend = 0.5;

    /// <summary>An entry sent less than this ago is not repeated: several flushes in one frame add nothing.</summary>
    private const double RepeatGap = 0.005;

    private readonly List<Outgoing> unacked = [];
    private readonly Dictionary<long, uint> laneLast = [];
    private uint nextSequence = 1;
    private uint lastBarrier;
    private uint peerDeliveredBelow = 1;
    private double smoothedRoundTrip = 0.1;
    private double roundTripVariation = 0.05;
    private bool measured;
    private double lastAckProgress;
    private double lastProbe = double.NegativeInfinity;
    private int backlogBytes;

    /// <summary>Entries waiting for acknowledgement.</summary>
    public int Backlog => unacked.Count;

    /// <summary>Payload bytes waiting for acknowledgement.</summary>
    public int BacklogBytes => backlogBytes;

    /// <summary>The round trip as measured from acknowledgements, in seconds.</summary>
    public double RoundTrip => smoothedRoundTrip;

    /// <summary>Seconds the oldest waiting entry has gone unacknowledged since it was first sent; 0 when none waits.</summary>
    public double OldestWait(double now) => unacked.Count > 0 && unacked[0].Sends > 0 ? now - unacked[0].FirstSent : 0;

    private double ResendAfter => Math.Clamp(smoothedRoundTrip + Math.Max(4 * roundTripVariation, 0.01), MinResend, MaxResend);

    public void Queue(ReadOnlySpan<byte> message, DeliveryOrder order, double now, double lifetime)
    {
        int pieces = Math.Max(1, (message.Length + EventEntry.MaxPayloadBytes - 1) / EventEntry.MaxPayloadBytes);
        uint first = nextSequence;
        uint laneAfter = 0;
        uint barrierAfter = 0;
        if (order.IsBarrier)
        {
            lastBarrier = first;
        }
        else
        {
            laneAfter = laneLast.GetValueOrDefault(order.Lane);
            barrierAfter = lastBarrier >= peerDeliveredBelow ? lastBarrier : 0;
            laneLast[order.Lane] = first;
        }
        if (unacked.Count == 0)
        {
            lastAckProgress = now;
        }
        // Only a whole-message entry may expire: a fragment cannot be dropped on its own.
        double expiresAt = pieces == 1 && lifetime > 0 ? now + lifetime : double.PositiveInfinity;
        for (int i = 0; i < pieces; i++)
        {
            int start = i * EventEntry.MaxPayloadBytes;
            var flags = EntryFlags.None;
            if (i == 0 && order.IsBarrier)
            {
                flags |= EntryFlags.Barrier;
            }
            if (i > 0)
            {
                flags |= EntryFlags.Continuation;
            }
            if (i < pieces - 1)
            {
                flags |= EntryFlags.HasMore;
            }
            var entry = new EventEntry
            {
                Sequence = nextSequence++,
                Flags = flags,
                LaneAfter = i == 0 ? laneAfter : 0,
                BarrierAfter = i == 0 ? barrierAfter : 0,
                ExpiresAt = expiresAt,
                Payload = message.Slice(start, Math.Min(EventEntry.MaxPayloadBytes, message.Length - start)).ToArray(),
            };
            unacked.Add(new Outgoing(entry));
            backlogBytes += entry.Payload.Length;
        }
    }

    /// <summary>
    /// Applies the peer's acknowledgement: every number below <paramref name="receivedBelow"/>, and those
    /// above it whose bit is set in <paramref name="receivedMask"/> (bit i for receivedBelow + 1 + i), have arrived.
    /// </summary>
    public void Acknowledge(uint receivedBelow, ulong receivedMask, uint deliveredBelow, double now)
    {
        if (deliveredBelow > peerDeliveredBelow && deliveredBelow <= nextSequence)
        {
            peerDeliveredBelow = deliveredBelow;
            foreach (var (lane, last) in laneLast)
            {
                if (last < peerDeliveredBelow)
                {
                    laneLast.Remove(lane);
                }
            }
        }
        double newestAckedSend = double.NegativeInfinity;
        Outgoing? newest = null;
        int removed = unacked.RemoveAll(o =>
        {
            uint s = o.Entry.Sequence;
            bool acked = s < receivedBelow || (s > receivedBelow && s - receivedBelow <= 64 && (receivedMask >> (int)(s - receivedBelow - 1) & 1) != 0);
            if (acked)
            {
                backlogBytes -= o.Entry.Payload.Length;
                if (o.LastSent > newestAckedSend)
                {
                    newestAckedSend = o.LastSent;
                    newest = o;
                }
            }
            return acked;
        });
        if (removed == 0 || newest is null)
        {
            return;
        }
        lastAckProgress = now;
        Sample(now - newest.FirstSent);
        // Whatever went out before something that has now arrived was lost (or is very late): send it again now.
        foreach (var o in unacked)
        {
            if (o.Sends > 0 && o.LastSent < newestAckedSend)
            {
                o.ResendNow = true;
            }
        }
    }

    /// <summary>Turns every entry past its lifetime into a tombstone, which still goes, so that the peer's order does not wait for it.</summary>
    public void Expire(double now)
    {
        foreach (var o in unacked)
        {
            if (!o.Entry.IsExpired && o.Entry.ExpiresAt <= now)
            {
                backlogBytes -= o.Entry.Payload.Length;
                o.Entry.Flags |= EntryFlags.Expired;
                o.Entry.Payload = [];
                o.ResendNow = true;
            }
        }
    }

    /// <summary>
    /// The entries the next datagrams must carry, oldest first, and whether only one datagram may go now
    /// (the peer has gone silent: probing, not flooding).
    /// </summary>
    public (List<Outgoing> Due, bool ProbeOnly) TakeDue(double now)
    {
        var due = new List<Outgoing>();
        bool silent = unacked.Count > 0 && now - lastAckProgress > Math.Max(2 * smoothedRoundTrip, 0.25)
            && unacked[0].Sends > 0 && now - unacked[0].FirstSent > Math.Max(2 * smoothedRoundTrip, 0.25);
        if (silent && now - lastProbe < ProbeInterval)
        {
            return (due, true);
        }
        double wait = silent ? ProbeInterval : ResendAfter;
        int inFlight = 0;
        foreach (var o in unacked)
        {
            if (o.Sends == 0)
            {
                if (inFlight++ >= Window)
                {
                    break;
                }
                due.Add(o);
            }
            else
            {
                inFlight++;
                if (o.ResendNow || now - o.LastSent >= wait)
                {
                    due.Add(o);
                }
            }
        }
        if (silent && due.Count > 0)
        {
            lastProbe = now;
        }
        return (due, silent);
    }

    /// <summary>True when the oldest waiting entries have gone unrepeated for <see cref="RepeatInterval"/>.</summary>
    public bool RepeatDue(double now) => unacked.Count > 0 && unacked[0].Sends > 0 && now - unacked[0].LastSent >= RepeatInterval;

    /// <summary>Unacknowledged entries not sent in the last moment, oldest first: what may fill a datagram's spare room.</summary>
    public IEnumerable<Outgoing> Repeatable(double now, bool probing)
    {
        double gap = probing ? ProbeInterval : RepeatGap;
        foreach (var o in unacked)
        {
            if (o.Sends > 0 && now - o.LastSent >= gap)
            {
                yield return o;
            }
        }
    }

    private void Sample(double roundTrip)
    {
        if (roundTrip <= 0 || roundTrip > 10)
        {
            return;
        }
        if (!measured)
        {
            measured = true;
            smoothedRoundTrip = roundTrip;
            roundTripVariation = roundTrip / 2;
            return;
        }
        roundTripVariation = 0.75 * roundTripVariation + 0.25 * Math.Abs(smoothedRoundTrip - roundTrip);
        smoothedRoundTrip = 0.875 * smoothedRoundTrip + 0.125 * roundTrip;
    }

    /// <summary>An entry on its way, with its send history.</summary>
    internal sealed class Outgoing(EventEntry entry)
    {
        public EventEntry Entry { get; } = entry;

        public int Sends { get; private set; }

        public double FirstSent { get; private set; }

        public double LastSent { get; private set; }

        public bool ResendNow { get; set; }

        public void Sent(double now)
        {
            if (Sends++ == 0)
            {
                FirstSent = now;
            }
            LastSent = now;
            ResendNow = false;
        }
    }
}
