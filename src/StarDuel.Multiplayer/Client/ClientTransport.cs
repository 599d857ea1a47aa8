using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>
/// One connection attempt's UDP link to the server. Incoming data is taken on the transport's own
/// thread as it arrives and handed to <see cref="Received"/>; pongs go straight to the clock so their
/// timestamps are not delayed by the frame loop. Sends are flushed at once rather than at the library's
/// next internal tick. <see cref="Close"/> must not be called from a transport callback.
/// </summary>
internal sealed class ClientTransport : IDisposable
{
    private static readonly TimeSpan PingPeriod = TimeSpan.FromMilliseconds(200);

    /// <summary>Quick exchanges right after connecting, then one every <see cref="SlowPingEvery"/> periods.</summary>
    private const int QuickPings = 5;

    private const int SlowPingEvery = 5;

    private readonly LiteNetManager net;
    private readonly ServerClock clock;
    private readonly Action<ClientTransport, byte[]> received;
    private readonly Action<ClientTransport, ConnectionEndCause> closed;
    private LiteNetPeer? peer;
    private Timer? pingTimer;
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

    public void Send(ReadOnlySpan<byte> message, DeliveryMethod method)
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
        peer?.Disconnect();
        net.Stop();
    }

    public void Dispose() => Close();

    private void OnConnected()
    {
        pingTimer = new Timer(_ => PingTick(), null, TimeSpan.Zero, PingPeriod);
    }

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
                case MessageType.Welcome:
                    clock.Seed(r.Double(), now);
                    break;
            }
        }
        catch (MalformedMessageException)
        {
            return;
        }
        received(this, data.ToArray());
    }

    private void OnDisconnected(DisconnectInfo info)
    {
        if (Interlocked.Exchange(ref closedReported, 1) == 1)
        {
            return;
        }
        pingTimer?.Dispose();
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
