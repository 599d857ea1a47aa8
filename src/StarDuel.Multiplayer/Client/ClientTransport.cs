using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>
/// One connection attempt's UDP link to the server. Reliable messages go through an <see cref="EventLink"/>
/// on the library's unreliable channel (its order is <see cref="MessageOrder"/>'s); incoming data is taken
/// on the transport's own thread as it arrives, and each message is handed to the received callback as
/// soon as its turn has come; pongs go straight to the clock so their timestamps are not delayed by the
/// frame loop. Sends are flushed at once rather than at the library's next internal tick, and a timer
/// resends and acknowledges in between. <see cref="Close"/> must not be called from a transport callback.
/// </summary>
internal sealed class ClientTransport : IDisposable
{
    private static readonly TimeSpan PingPeriod = TimeSpan.FromMilliseconds(200);

    /// <summary>How often resends and owed acknowledgements are looked at when nothing else sends.</summary>
    private static readonly TimeSpan FlushPeriod = TimeSpan.FromMilliseconds(10);

    /// <summary>Quick exchanges right after connecting, then one every <see cref="SlowPingEvery"/> periods.</summary>
    private const int QuickPings = 5;

    private const int SlowPingEvery = 5;

    private readonly LiteNetManager net;
    private readonly ServerClock clock;
    private readonly Action<ClientTransport, byte[]> received;
    private readonly Action<ClientTransport, ConnectionEndCause> closed;
    private readonly EventLink events = new(MessageType.Events);
    private LiteNetPeer? peer;
    private Timer? pingTimer;
    private Timer? flushTimer;
    private int pingTicks;
    private int closedReported;

    public ClientTransport(ServerClock clock, Action<ClientTransport, byte[]> received, Action<ClientTransport, ConnectionEndCause> closed)
    {
        this.clock = clock;
        this.received = received;
        this.closed = closed;
        net = new LiteNetManager(new Listener(this))
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = 10_000,
        };
    }

    /// <summary>Starts connecting; false when the host name does not resolve or no local socket is free.</summary>
    public bool Start(RoomConnectionSettings settings, Handshake handshake)
    {
        net.ReconnectDelay = 100;
        net.MaxConnectAttempts = Math.Max(1, (int)Math.Ceiling(settings.ConnectTimeout.TotalMilliseconds / net.ReconnectDelay));
        if (!net.Start())
        {
            return false;
        }
        var w = new WireWriter(64);
        handshake.Write(w);
        var data = new NetDataWriter();
        data.Put(w.ToArray());
        try
        {
            peer = net.Connect(settings.Host, settings.Port, data);
        }
        catch (SocketException)
        {
            peer = null;
        }
        if (peer is null)
        {
            net.Stop();
            return false;
        }
        net.TriggerUpdate();
        return true;
    }

    /// <summary>
    /// Sends one message: a reliable one through the event link (a positive <paramref name="lifetime"/>,
    /// in seconds, lets it lapse when it cannot arrive in time), any other straight on the library's channel.
    /// </summary>
    public void Send(ReadOnlySpan<byte> message, DeliveryMethod method, double lifetime = 0)
    {
        if (peer is not { ConnectionState: ConnectionState.Connected } connected)
        {
            return;
        }
        if (method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced)
        {
            lock (events)
            {
                events.Queue(message, ServerClock.LocalSeconds, lifetime);
                FlushEvents(connected);
            }
        }
        else
        {
            connected.Send(message, method);
        }
        net.TriggerUpdate();
    }

    /// <summary>Sends bytes on the library's channel as they are, past the event link.</summary>
    public void SendRaw(ReadOnlySpan<byte> message, DeliveryMethod method)
    {
        if (peer is { ConnectionState: ConnectionState.Connected } connected)
        {
            connected.Send(message, method);
            net.TriggerUpdate();
        }
    }

    /// <summary>Ends the link at once; no closed notification follows.</summary>
    public void Close()
    {
        Interlocked.Exchange(ref closedReported, 1);
        pingTimer?.Dispose();
        pingTimer = null;
        flushTimer?.Dispose();
        flushTimer = null;
        peer?.Disconnect();
        net.Stop();
    }

    public void Dispose() => Close();

    private void OnConnected() => flushTimer = new Timer(_ => FlushTick(), null, FlushPeriod, FlushPeriod);

    /// <summary>
    /// Clock exchanges start with the welcome: before it the server answers nothing (it first checks the
    /// address), and an unanswered exchange would read as a growing round trip.
    /// </summary>
    private void StartPinging()
    {
        if (pingTimer is null && Volatile.Read(ref closedReported) == 0)
        {
            pingTimer = new Timer(_ => PingTick(), null, TimeSpan.Zero, PingPeriod);
        }
    }

    private void FlushTick()
    {
        if (peer is { ConnectionState: ConnectionState.Connected } connected)
        {
            lock (events)
            {
                if (!events.HasWork)
                {
                    return;
                }
                FlushEvents(connected);
            }
            net.TriggerUpdate();
        }
    }

    /// <summary>Called under the events lock.</summary>
    private void FlushEvents(LiteNetPeer connected) =>
        events.Flush(ServerClock.LocalSeconds, connected.GetMaxSinglePacketSize(DeliveryMethod.Unreliable), datagram => connected.Send(datagram, DeliveryMethod.Unreliable));

    private void PingTick()
    {
        int tick = pingTicks++;
        if (tick < QuickPings || tick % SlowPingEvery == 0)
        {
            double sent = ServerClock.LocalSeconds;
            var w = new WireWriter(16);
            w.Type(MessageType.Ping);
            w.Double(sent);
            clock.ExchangeSent(sent);
            Send(w.Span, DeliveryMethod.Unreliable);
        }
    }

    private void OnReceive(ReadOnlySpan<byte> data)
    {
        double now = ServerClock.LocalSeconds;
        if (data.IsEmpty)
        {
            return;
        }
        try
        {
            var r = new WireReader(data);
            switch (r.Type())
            {
                case MessageType.Pong:
                    clock.AddExchange(r.Double(), r.Double(), now);
                    return;
                case MessageType.ServerEvents:
                    ReceiveEvents(ref r, now);
                    return;
                case MessageType.AddressCheck:
                    // The server waits for its token to come back before it sends anything more.
                    if (AddressCheck.TokenOf(data, MessageType.AddressCheck) is { } token)
                    {
                        Send(AddressCheck.Message(MessageType.AddressProof, token), DeliveryMethod.Unreliable);
                    }
                    return;
            }
        }
        catch (MalformedMessageException)
        {
            return;
        }
        received(this, data.ToArray());
    }

    private void ReceiveEvents(ref WireReader r, double now)
    {
        lock (events)
        {
            bool fresh = events.Receive(ref r, now, (message, expiresAt) => Deliver(message, expiresAt, now));
            // What arrived is acknowledged at once, so the server's repeats and resends stop early.
            if (fresh && peer is { ConnectionState: ConnectionState.Connected } connected)
            {
                FlushEvents(connected);
            }
        }
        net.TriggerUpdate();
    }

    private void Deliver(byte[] message, double expiresAt, double now)
    {
        if (expiresAt < now)
        {
            return;
        }
        if (message.Length > 0 && (MessageType)message[0] == MessageType.Welcome)
        {
            var r = new WireReader(message);
            r.Type();
            clock.Seed(r.Double(), now);
            StartPinging();
        }
        received(this, message);
    }

    private void OnDisconnected(DisconnectInfo info)
    {
        if (Interlocked.Exchange(ref closedReported, 1) == 1)
        {
            return;
        }
        pingTimer?.Dispose();
        flushTimer?.Dispose();
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionFailed or DisconnectReason.UnknownHost or DisconnectReason.HostUnreachable => ConnectionEndCause.ServerUnreachable,
            DisconnectReason.Timeout => ConnectionEndCause.Timeout,
            DisconnectReason.ConnectionRejected => ConnectionEndCause.Refused,
            DisconnectReason.DisconnectPeerCalled => ConnectionEndCause.ClientRequest,
            DisconnectReason.RemoteConnectionClose => KickCause(info),
            _ => ConnectionEndCause.NetworkError,
        };
        closed(this, cause);
    }

    private static ConnectionEndCause KickCause(DisconnectInfo info)
    {
        var data = info.AdditionalData is { } reader ? reader.GetRemainingBytesSpan() : default;
        return data.Length == 1 && data[0] == (byte)KickReason.TooManyBadMessages ? ConnectionEndCause.Kicked : ConnectionEndCause.ServerStopped;
    }

    private sealed class Listener(ClientTransport transport) : ILiteNetEventListener
    {
        public void OnPeerConnected(LiteNetPeer peer) => transport.OnConnected();

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => transport.OnDisconnected(disconnectInfo);

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
            transport.OnReceive(reader.GetRemainingBytesSpan());

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }

        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }
    }
}
