/*
 * Adapts LiteNetLib to the room server's transport interface. Start builds a manager around a
 * Listener, which turns the library's callbacks into IServerTransportEvents calls, and gives the
 * manager the gate as its packet layer. Connection requests and peers are passed on as Request and
 * UdpServerPeer wrappers. Wrap keeps the peer's wrapper in its Tag, so later events for that peer
 * carry the same object that Accept returned.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace StarDuel.Multiplayer.Server;

/// <summary>
/// The room server's UDP transport. Events come on the library's receive thread as datagrams arrive (no
/// polling loop, so no added latency), after the <see cref="DatagramGate"/> has looked at each; a peer that
/// goes silent is disconnected after 10 s.
/// </summary>
internal sealed class UdpServerTransport(IPAddress address, int port, DatagramGate gate) : IServerTransport
{
    /// <summary>
    /// Null until Start, when the port reads 0 and Stop and Flush do nothing; Stop leaves it set,
    /// so IsRunning has to be asked as well.
    /// </summary>
    private LiteNetManager? net;

    public int Port => net?.LocalPort ?? 0;

    public bool IsRunning => net?.IsRunning == true;

    public bool Start(IServerTransportEvents events)
    {
        // AutoRecycle returns a packet's reader to the library once its callback ends, and
        // UnsyncedEvents raises callbacks off the caller's thread, so handlers must be ready for
        // that thread.
        net = new LiteNetManager(new Listener(events), gate)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = 10_000,
        };
        return net.Start(address, IPAddress.IPv6None, port);
    }

    public void Stop(ReadOnlySpan<byte> farewell)
    {
        if (net is { IsRunning: true } running)
        {
            running.DisconnectAll(farewell);
            running.Stop();
        }
    }

    public void Flush() => net?.TriggerUpdate();

    public DroppedDatagrams TakeDropped()
    {
        // Taking the counts also prunes the gate, and nothing else in this class does, so the
        // gate's upkeep depends on this being called regularly.
        var dropped = new DroppedDatagrams(gate.TakeDropped(), gate.TakeRequestsDropped());
        gate.Prune();
        return dropped;
    }

    /// <summary>The wrapper the library's peer carries in its tag, made when the request is accepted.</summary>
    private static UdpServerPeer Wrap(LiteNetPeer peer) => peer.Tag as UdpServerPeer ?? (UdpServerPeer)(peer.Tag = new UdpServerPeer(peer));

    private sealed class Request(LiteConnectionRequest request) : IConnectionRequest
    {
        public IPEndPoint RemoteEndPoint => request.RemoteEndPoint;

        public ReadOnlySpan<byte> Data => request.Data.GetRemainingBytesSpan();

        public IServerPeer Accept() => Wrap(request.Accept());

        /// <summary>
        /// The forced form sends the refusal without setting up a peer for it.
        /// </summary>
        public void Reject(ReadOnlySpan<byte> reason) => request.RejectForce(reason);
    }

    private sealed class Listener(IServerTransportEvents events) : ILiteNetEventListener
    {
        public void OnConnectionRequest(LiteConnectionRequest request) => events.ConnectionRequested(new Request(request));

        public void OnPeerConnected(LiteNetPeer peer) => events.Connected(Wrap(peer));

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => events.Disconnected(Wrap(peer));

        /// <summary>
        /// The span points into the reader's buffer, which is recycled after the callback, so a
        /// handler that keeps the data must copy it.
        /// </summary>
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
            events.Received(Wrap(peer), reader.GetRemainingBytesSpan());

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => events.Failed($"Socket error {socketError} from {endPoint}");

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }
    }
}
