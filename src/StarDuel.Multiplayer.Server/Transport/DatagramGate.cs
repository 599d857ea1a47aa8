using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

/// <summary>
/// Looks at every datagram before the transport does. It drops the fragments of a message larger than
/// any request a client may send, so such a message is never held or reassembled: with the transport's
/// own limit of <see cref="HeldMessagesPerPeer"/> incomplete messages per peer, a peer can make the
/// server hold at most <see cref="HeldMessagesPerPeer"/> × <see cref="MaxFragmentsPerRequest"/> fragments.
/// And it lets each sender address make only so many connection requests a second (a client repeats
/// its request a few times a second until answered), so a flood of requests
/// from one host costs the server a table look-up each, not a handshake.
/// Runs on the transport's receive thread; <see cref="Prune"/> comes from the server's upkeep.
/// </summary>
internal sealed class DatagramGate(double connectRequestsPerSecond, TimeProvider time) : PacketLayerBase(0)
{
    /// <summary>Fragments the largest request needs at the smallest link MTU the transport uses.</summary>
    public static readonly int MaxFragmentsPerRequest =
        (WireLimits.MaxRequestBytes + FragmentPayloadAtInitialMtu - 1) / FragmentPayloadAtInitialMtu;

    /// <summary>The transport's bound on incomplete fragmented messages per peer (two per window slot pair).</summary>
    public const int HeldMessagesPerPeer = 64;


    // The transport's packet header: property in the low 5 bits of byte 0, the fragmented flag in bit 7;
    // a fragmented channeled packet carries its fragment count at bytes 8–9. A merged datagram is a
    // run of (16-bit length, packet) pairs after its one header byte.
    private const byte PropertyMask = 0x1F;
    private const byte FragmentedFlag = 0x80;
    private const byte ChanneledProperty = 1;
    private const byte MergedProperty = 13;
    private const int FragmentsTotalOffset = 8;
    private const byte ConnectRequestProperty = 6;

    /// <summary>Addresses forgotten after this long without a request, so forged ones do not pile up.</summary>
    private const double IdleSeconds = 10;

    /// <summary>Addresses followed at most; past it (forged senders by the million) new ones go unmetered until a prune.</summary>
    private const int MaxTrackedAddresses = 65_536;

    private readonly double burst = 2 * connectRequestsPerSecond;

    private readonly Dictionary<IPAddress, (double Tokens, double At)> requestBuckets = [];

    private double Seconds => time.GetTimestamp() / (double)time.TimestampFrequency;

    private static int FragmentPayloadAtInitialMtu => NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;

    private long dropped;
    private long requestsDropped;

    /// <summary>Datagrams with oversized fragments dropped since the last call.</summary>
    public long TakeDropped() => Interlocked.Exchange(ref dropped, 0);

    /// <summary>Connection requests over their address's rate dropped since the last call.</summary>
    public long TakeRequestsDropped() => Interlocked.Exchange(ref requestsDropped, 0);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var packet = data.AsSpan(0, length);
        if (HoldsOversizedFragment(packet))
        {
            Interlocked.Increment(ref dropped);
            length = 0;
        }
        else if (!packet.IsEmpty && (packet[0] & PropertyMask) == ConnectRequestProperty && !TakeRequest(endPoint.Address))
        {
            Interlocked.Increment(ref requestsDropped);
            length = 0;
        }
    }

    /// <summary>Forgets addresses that have been quiet a while.</summary>
    public void Prune()
    {
        double now = Seconds;
        lock (requestBuckets)
        {
            foreach (var (address, bucket) in requestBuckets)
            {
                if (now - bucket.At > IdleSeconds)
                {
                    requestBuckets.Remove(address);
                }
            }
        }
    }

    private bool TakeRequest(IPAddress address)
    {
        double now = Seconds;
        lock (requestBuckets)
        {
            if (!requestBuckets.TryGetValue(address, out var bucket))
            {
                if (requestBuckets.Count >= MaxTrackedAddresses)
                {
                    return true;
                }
                bucket = (burst, now);
            }
            var (tokens, at) = bucket;
            tokens = Math.Min(burst, tokens + (now - at) * connectRequestsPerSecond);
            bool taken = tokens >= 1;
            requestBuckets[address] = (taken ? tokens - 1 : tokens, now);
            return taken;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    private static bool HoldsOversizedFragment(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty)
        {
            return false;
        }
        if ((packet[0] & PropertyMask) != MergedProperty)
        {
            return IsOversizedFragment(packet);
        }
        for (int at = 1; at + 2 <= packet.Length;)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
            at += 2;
            if (size == 0 || at + size > packet.Length)
            {
                break;
            }
            if (IsOversizedFragment(packet.Slice(at, size)))
            {
                return true;
            }
            at += size;
        }
        return false;
    }

    private static bool IsOversizedFragment(ReadOnlySpan<byte> packet) =>
        packet.Length >= NetConstants.FragmentedHeaderTotalSize
        && (packet[0] & PropertyMask) == ChanneledProperty
        && (packet[0] & FragmentedFlag) != 0
        && BinaryPrimitives.ReadUInt16LittleEndian(packet[FragmentsTotalOffset..]) > MaxFragmentsPerRequest;
}
