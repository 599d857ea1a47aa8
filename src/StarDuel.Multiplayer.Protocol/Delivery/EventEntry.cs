namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// One numbered piece of a reliable message as it travels in an event datagram: the whole message, or one
/// fragment of a large one (consecutive numbers; the first carries what the message waits for).
/// </summary>
internal sealed class EventEntry
{
    /// <summary>The largest payload of one entry; with the headers it fits the smallest datagram the transport allows.</summary>
    public const int MaxPayloadBytes = 440;

    /// <summary>Bytes of the largest header an entry can have.</summary>
    public const int MaxHeaderBytes = 4 + 1 + 4 + 4 + 2 + 2;

    public uint Sequence { get; init; }

    public EntryFlags Flags { get; set; }

    /// <summary>The first entry of the previous message in the same lane; 0 for none.</summary>
    public uint LaneAfter { get; init; }

    /// <summary>The first entry of the last barrier sent before this message; 0 for none.</summary>
    public uint BarrierAfter { get; init; }

    /// <summary>Seconds of life left (sender: a deadline on its clock; receiver: a deadline on its own).</summary>
    public double ExpiresAt { get; init; } = double.PositiveInfinity;

    public byte[] Payload { get; set; } = [];

    public bool IsBarrier => (Flags & EntryFlags.Barrier) != 0;

    public bool IsContinuation => (Flags & EntryFlags.Continuation) != 0;

    public bool HasMore => (Flags & EntryFlags.HasMore) != 0;

    public bool IsExpired => (Flags & EntryFlags.Expired) != 0;

    public int WireSize => MaxHeaderBytes + Payload.Length;

    public void Write(WireWriter w, double now)
    {
        var flags = Flags;
        if (LaneAfter != 0)
        {
            flags |= EntryFlags.LaneAfter;
        }
        if (BarrierAfter != 0)
        {
            flags |= EntryFlags.BarrierAfter;
        }
        bool mortal = !IsExpired && double.IsFinite(ExpiresAt);
        if (mortal)
        {
            flags |= EntryFlags.Lifetime;
        }
        w.UInt32(Sequence);
        w.Byte((byte)flags);
        if (LaneAfter != 0)
        {
            w.UInt32(LaneAfter);
        }
        if (BarrierAfter != 0)
        {
            w.UInt32(BarrierAfter);
        }
        if (mortal)
        {
            w.UInt16((ushort)Math.Clamp(Math.Ceiling((ExpiresAt - now) * 1000), 0, ushort.MaxValue));
        }
        w.UInt16((ushort)Payload.Length);
        w.Bytes(Payload);
    }

    public static EventEntry Read(ref WireReader r, double now)
    {
        uint sequence = r.UInt32();
        var flags = (EntryFlags)r.Byte();
        if ((flags & ~EntryFlags.All) != 0 || sequence == 0)
        {
            throw new MalformedMessageException("Bad event entry.");
        }
        uint laneAfter = (flags & EntryFlags.LaneAfter) != 0 ? r.UInt32() : 0;
        uint barrierAfter = (flags & EntryFlags.BarrierAfter) != 0 ? r.UInt32() : 0;
        double expiresAt = (flags & EntryFlags.Lifetime) != 0 ? now + r.UInt16() / 1000.0 : double.PositiveInfinity;
        int length = r.UInt16();
        if (length > MaxPayloadBytes || laneAfter >= sequence || barrierAfter >= sequence)
        {
            throw new MalformedMessageException("Bad event entry.");
        }
        return new EventEntry
        {
            Sequence = sequence,
            Flags = flags & (EntryFlags.Barrier | EntryFlags.HasMore | EntryFlags.Continuation | EntryFlags.Expired),
            LaneAfter = laneAfter,
            BarrierAfter = barrierAfter,
            ExpiresAt = expiresAt,
            Payload = r.Bytes(length).ToArray(),
        };
    }
}

[Flags]
internal enum EntryFlags : byte
{
    None = 0,
    Barrier = 1,

    /// <summary>The next number continues this message.</summary>
    HasMore = 2,

    /// <summary>This entry continues the message of the previous number.</summary>
    Continuation = 4,

    /// <summary>The message outlived its lifetime: it is delivered as nothing, in its place.</summary>
    Expired = 8,
    LaneAfter = 16,
    BarrierAfter = 32,
    Lifetime = 64,
    All = 127,
}
