using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>
/// A hostile peer on the transport's own types: it speaks the protocol by hand, may connect from another
/// loopback address, and once <see cref="StopAcknowledging"/> is called it drops everything the server
/// sends, so it acknowledges nothing while its own keep-alives hold the link open. Until then it takes
/// and acknowledges the server's event datagrams as a client does.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly LiteNetManager net;
    private readonly ConnectAcceptHold acceptHold = new();
    private readonly InboundGate inbound;
    private readonly EventLink events = new(MessageType.Events);
    private LiteNetPeer? peer;

    public RawPeer(string address = "127.0.0.1")
    {
        inbound = new InboundGate(acceptHold);
        // Its own time-out is long: a deaf peer hears nothing, yet must keep the link open.
        net = new LiteNetManager(new Listener(this), inbound) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 60_000, EnableStatistics = true };
        Assert.True(net.Start(IPAddress.Parse(address), IPAddress.IPv6None, 0));
    }

    /// <summary>The type and length of every message received so far.</summary>
    public ConcurrentQueue<(MessageType Type, int Length)> Received { get; } = new();

    public bool IsConnected => peer?.ConnectionState == ConnectionState.Connected;

    public bool WasWelcomed => Received.Any(m => m.Type == MessageType.Welcome);

    public List<int> LengthsOf(MessageType type) => Received.Where(m => m.Type == type).Select(m => m.Length).ToList();

    public bool IsDisconnected { get; private set; }

    /// <summary>The application key its handshake carries; another is refused.</summary>
    public string AppKey { get; init; } = "StarDuel";

    /// <summary>How many times it sends its connection request, half a second apart, until answered.</summary>
    public int ConnectAttempts
    {
        get => net.MaxConnectAttempts;
        init => net.MaxConnectAttempts = value;
    }

    /// <summary>Whether it sends the server's address check back, as a client does; a forged sender never sees it.</summary>
    public bool ProvesItsAddress { get; init; } = true;

    /// <summary>Bytes sent and received on the wire, transport headers included.</summary>
    public (long Sent, long Received) WireBytes => (net.Statistics.BytesSent, net.Statistics.BytesReceived);

    public void Connect(TestServer server, string nickname = "raw")
    {
        Assert.True(server.Network is null, "A raw peer speaks UDP: its server must be made over UDP.");
        var w = new WireWriter(64);
        new Handshake(Handshake.CurrentVersion, AppKey, nickname).Write(w);
        var data = new NetDataWriter();
        data.Put(w.ToArray());
        try
        {
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, server.Server.Port), data);
        }
        finally
        {
            acceptHold.ConnectReturned();
        }
    }

    /// <summary>Connects and waits for the server's welcome.</summary>
    public static RawPeer Welcomed(TestServer server, string address = "127.0.0.1")
    {
        var raw = new RawPeer(address);
        raw.Connect(server);
        Pump.Until(() => raw.WasWelcomed);
        return raw;
    }

    public void Send(Action<WireWriter> write, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        var w = new WireWriter();
        write(w);
        peer!.Send(w.Span, method);
        net.TriggerUpdate();
    }

    public void StopAcknowledging() => inbound.IsDeaf = true;

    public void Dispose() => net.Stop();

    /// <summary>
    /// The peer's one packet layer: drops everything once deaf, and before that holds an early connect
    /// accept as the client does, so a peer is not left waiting for its repeated request. Outbound traffic
    /// is untouched: the peer still sends exactly what it is told to.
    /// </summary>
    private sealed class InboundGate(ConnectAcceptHold acceptHold) : PacketLayerBase(0)
    {
        public volatile bool IsDeaf;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (IsDeaf)
            {
                length = 0;
                return;
            }
            acceptHold.ProcessInboundPacket(ref endPoint, ref data, ref length);
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
        }
    }

    private sealed class Listener(RawPeer raw) : ILiteNetEventListener
    {
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            if (data.IsEmpty)
            {
                return;
            }
            if (AddressCheck.TokenOf(data, MessageType.AddressCheck) is { } token)
            {
                if (raw.ProvesItsAddress)
                {
                    peer.Send(AddressCheck.Message(MessageType.AddressProof, token), DeliveryMethod.Unreliable);
                }
                return;
            }
            if ((MessageType)data[0] != MessageType.ServerEvents)
            {
                raw.Received.Enqueue(((MessageType)data[0], data.Length));
                return;
            }
            lock (raw.events)
            {
                var r = new WireReader(data);
                r.Type();
                raw.events.Receive(ref r, EventClock.Now, (message, _) => raw.Received.Enqueue(((MessageType)message[0], message.Length)));
                raw.events.Flush(EventClock.Now, peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable), d => peer.Send(d, DeliveryMethod.Unreliable));
            }
        }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => raw.IsDisconnected = true;

        public void OnPeerConnected(LiteNetPeer peer)
        {
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }

        public void OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }
    }
}
