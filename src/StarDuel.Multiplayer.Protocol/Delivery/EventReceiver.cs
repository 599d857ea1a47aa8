namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// The receiving half of an <see cref="EventLink"/>: drops repeats, reassembles fragments, and hands each
/// message on as soon as what it waits for has been handed on: the previous message of its lane and the
/// last barrier before it, or, for a barrier, every earlier message (see <see cref="MessageOrder"/>).
/// Takes only entries within a window above the first number not yet handed on (room for the largest
/// message twice, 1024 to 8192 entries); one further on is refused unacknowledged, so the sender offers it
/// again later, and the entry that fills a gap always fits. A message longer than the link allows is refused
/// as malformed as soon as its fragments would pass the bound. Not thread-safe; the link's owner serialises calls.
/// </summary>
internal sealed class EventReceiver(int maxMessageBytes)
{
    private readonly int maxPieces = (int)Math.Max(1, ((long)maxMessageBytes + EventEntry.MaxPayloadBytes - 1) / EventEntry.MaxPayloadBytes);

    private uint Window => (uint)Math.Clamp(2L * maxPieces, 1024, 8192);

    private readonly HashSet<uint> receivedAbove = [];
    private readonly HashSet<uint> deliveredAbove = [];
    private readonly SortedDictionary<uint, EventEntry> held = [];
    private uint receivedBelow = 1;
    private uint deliveredBelow = 1;

    /// <summary>Something arrived since the last acknowledgement was written.</summary>
    public bool AckOwed { get; private set; }

    /// <summary>Takes one entry; false when it is a repeat or refused.</summary>
    public bool Accept(EventEntry entry)
    {
        AckOwed = true;
        uint s = entry.Sequence;
        if (s < receivedBelow || receivedAbove.Contains(s))
        {
            return false;
        }
        if (s - deliveredBelow >= Window)
        {
            return false;
        }
        held.Add(s, entry);
        receivedAbove.Add(s);
        while (receivedAbove.Remove(receivedBelow))
        {
            receivedBelow++;
        }
        return true;
    }

    /// <summary>Hands on, in a valid order, every held message whose turn has come: its bytes and its deadline on this side's clock.</summary>
    public void Deliver(Action<byte[], double> deliver)
    {
        bool progress = true;
        while (progress)
        {
            progress = false;
            foreach (var head in held.Values.ToList())
            {
                if (head.IsContinuation || !held.ContainsKey(head.Sequence) || !IsTurnOf(head) || Pieces(head) is not { } pieces)
                {
                    continue;
                }
                foreach (var piece in pieces)
                {
                    held.Remove(piece.Sequence);
                    MarkDelivered(piece.Sequence);
                }
                if (!head.IsExpired)
                {
                    deliver(pieces.Count == 1 ? head.Payload : [.. pieces.SelectMany(p => p.Payload)], head.ExpiresAt);
                }
                progress = true;
            }
        }
    }

    public void WriteAck(WireWriter w)
    {
        ulong mask = 0;
        for (int i = 0; i < 64; i++)
        {
            if (receivedAbove.Contains(receivedBelow + 1 + (uint)i))
            {
                mask |= 1UL << i;
            }
        }
        w.UInt32(receivedBelow);
        w.UInt64(mask);
        w.UInt32(deliveredBelow);
        AckOwed = false;
    }

    private bool IsTurnOf(EventEntry head) => head.IsBarrier
        ? deliveredBelow == head.Sequence
        : IsDelivered(head.LaneAfter) && IsDelivered(head.BarrierAfter);

    private bool IsDelivered(uint sequence) => sequence == 0 || sequence < deliveredBelow || deliveredAbove.Contains(sequence);

    /// <summary>The message's entries in order once all have arrived; null while one is missing.</summary>
    private List<EventEntry>? Pieces(EventEntry head)
    {
        var pieces = new List<EventEntry> { head };
        var last = head;
        while (last.HasMore)
        {
            if (pieces.Count == maxPieces)
            {
                throw new MalformedMessageException($"A message of more than {maxMessageBytes} bytes.");
            }
            if (!held.TryGetValue(last.Sequence + 1, out var next) || !next.IsContinuation)
            {
                return null;
            }
            pieces.Add(next);
            last = next;
        }
        return pieces;
    }

    private void MarkDelivered(uint sequence)
    {
        deliveredAbove.Add(sequence);
        while (deliveredAbove.Remove(deliveredBelow))
        {
            deliveredBelow++;
        }
    }
}
