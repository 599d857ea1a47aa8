using System.Net;
using LiteNetLib.Layers;

namespace StarDuel.Multiplayer;

/// <summary>
/// Holds back a server's connect accept that arrives while the link's <c>Connect</c> call is still running.
/// The transport sends its connection request before it has registered the new peer, and an accept that
/// comes in meanwhile is dropped as coming from no known peer; on loopback, or whenever the connecting
/// thread is held up, it often does, and the link then connects only on the repeated request. Held here,
/// on the transport's receive thread, the accept is read once the peer is known. The hold is bounded, so
/// it can never stall the link for long; past it the accept goes on, and the repeated request still heals it.
/// </summary>
internal sealed class ConnectAcceptHold() : PacketLayerBase(0)
{
    // The transport's packet property is the low 5 bits of the first byte.
    private const byte PropertyMask = 0x1F;
    private const byte ConnectAcceptProperty = 7;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    private readonly object gate = new();
    private bool connecting = true;

    /// <summary>Called once <c>Connect</c> has returned (or failed): accepts pass from then on.</summary>
    public void ConnectReturned()
    {
        lock (gate)
        {
            connecting = false;
            Monitor.PulseAll(gate);
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length == 0 || (data[0] & PropertyMask) != ConnectAcceptProperty)
        {
            return;
        }
        lock (gate)
        {
            if (connecting)
            {
                Monitor.Wait(gate, Limit);
            }
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
