using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

/// <summary>
/// Looks at every datagram before the transport does and drops the fragments of a message larger than
/// any request a client may send, so such a message is never held or reassembled. With the transport's
/// own limit of <see cref="HeldMessagesPerPeer"/> incomplete messages per peer, a peer can make the
/// server hold at most <see cref="HeldMessagesPerPeer"/> × <see cref="MaxFragmentsPerRequest"/> fragments.
/// Runs on the transport's receive thread; it keeps no state beyond a drop count.
/// </summary>
internal sealed class DatagramGate() : PacketLayerBase(0)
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

    private static int FragmentPayloadAtInitialMtu => NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;

    private long dropped;

    /// <summary>Datagrams dropped since the last call.</summary>
    public long TakeDropped() => Interlocked.Exchange(ref dropped, 0);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (HoldsOversizedFragment(data.AsSpan(0, length)))
        {
            Interlocked.Increment(ref dropped);
            length = 0;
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
