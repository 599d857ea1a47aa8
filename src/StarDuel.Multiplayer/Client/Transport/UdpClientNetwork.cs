/*
 * Carries a room client's datagrams over LiteNetLib. Connect makes one Link per attempt, whose
 * Start opens a socket and sends the handshake along with the connection request. From then on
 * outcomes and data come back through the library's listener callbacks, which pass them to the
 * IClientLinkEvents the link was built with. Sends go the other way, through the peer that Start
 * stored, and are dropped unless that peer is connected.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>
/// The real network: each link is a UDP socket of its own, whose events come on the library's own thread
/// as datagrams arrive; a server that goes silent is noticed after 10 s. Runs on the system clock.
/// </summary>
public sealed class UdpClientNetwork : IClientNetwork
{
    public static UdpClientNetwork Instance { get; } = new();

    private UdpClientNetwork()
    {
    }

    public TimeProvider Time => TimeProvider.System;

    public IClientLink? Connect(string host, int port, ReadOnlySpan<byte> handshake, TimeSpan timeout, IClientLinkEvents events)
    {
        var link = new Link(events);
        return link.Start(host, port, handshake, timeout) ? link : null;
    }

    private sealed class Link(IClientLinkEvents events) : IClientLink, ILiteNetEventListener
    {
        /// <summary>
        /// Milliseconds between connection requests. It also converts the caller's timeout into a
        /// number of attempts, so both uses must keep the same value.
        /// </summary>
        private const int ReconnectDelay = 100;

        private readonly ConnectAcceptHold acceptHold = new();
        private LiteNetManager? net;
        /// <summary>
        /// Set once the library's Connect call returns, while callbacks run on the library's
        /// thread. The accept hold keeps the two in order, so that a Connected handler that sends
        /// at once finds the peer here.
        /// </summary>
        private LiteNetPeer? peer;

        public bool IsConnected => peer is { ConnectionState: ConnectionState.Connected };

        public int MaxDatagramBytes => peer?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? 0;

        public bool Start(string host, int port, ReadOnlySpan<byte> handshake, TimeSpan timeout)
        {
            // Nothing here polls for events, so UnsyncedEvents is what makes the callbacks run.
            // The timeout becomes a count of requests, rounded up and at least one: 250 ms gives 3
            // attempts, 0 gives 1.
            net = new LiteNetManager(this, acceptHold)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                IPv6Enabled = false,
                DisconnectTimeout = 10_000,
                ReconnectDelay = ReconnectDelay,
                MaxConnectAttempts = Math.Max(1, (int)Math.Ceiling(timeout.TotalMilliseconds / ReconnectDelay)),
            };
            if (!net.Start())
            {
                return false;
            }
            var data = new LiteNetLib.Utils.NetDataWriter();
            data.Put(handshake.ToArray());
            try
            {
                peer = net.Connect(host, port, data);
            }
            catch (SocketException)
            {
                // A failed name lookup is treated like any other attempt that could not start, so
                // the caller sees null rather than an exception.
                peer = null;
            }
            finally
            {
                // Runs after the peer is assigned and also when Connect throws. Without it an
                // accept would wait out the hold's full limit on the receive thread.
                acceptHold.ConnectReturned();
            }
            if (peer is null)
            {
                // The manager is already running at this point, so its socket and threads must be
                // released before giving up.
                net.Stop();
                return false;
            }
            net.TriggerUpdate();
            return true;
        }

        public void Send(ReadOnlySpan<byte> datagram, DatagramChannel channel)
        {
            // The field is read once into a local, so the state check and the send concern the
            // same peer.
            if (peer is { ConnectionState: ConnectionState.Connected } connected)
            {
                connected.Send(datagram, MethodOf(channel));
                net!.TriggerUpdate();
            }
        }

        public void Close()
        {
            // The peer goes first, while the manager still has a socket on which to tell the
            // server. The null checks let this run on a link that never got that far.
            peer?.Disconnect();
            net?.Stop();
        }

        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => events.Connected();

        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            // ConnectionFailed means that the requests went unanswered, whereas Timeout means that
            // an established link fell silent; the two therefore map to different causes.
            var cause = info.Reason switch
            {
                DisconnectReason.ConnectionFailed or DisconnectReason.UnknownHost or DisconnectReason.HostUnreachable => ConnectionEndCause.ServerUnreachable,
                DisconnectReason.Timeout => ConnectionEndCause.Timeout,
                DisconnectReason.ConnectionRejected => ConnectionEndCause.Refused,
                DisconnectReason.DisconnectPeerCalled => ConnectionEndCause.ClientRequest,
                DisconnectReason.RemoteConnectionClose => ConnectionEndCause.ServerStopped,
                _ => ConnectionEndCause.NetworkError,
            };
            events.Disconnected(cause, info.AdditionalData is { } reader ? reader.GetRemainingBytesSpan() : default);
        }

        /// <summary>
        /// The span lies in the reader's buffer, which AutoRecycle takes back once this callback
        /// returns. A receiver must copy whatever it wants to keep.
        /// </summary>
        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
            events.Received(reader.GetRemainingBytesSpan());

        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }

        /// <summary>
        /// This side only dials out, so a peer that asks to connect to it is turned away.
        /// </summary>
        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }

        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }

        /// <summary>Our channels are the library's two unreliable ones; its reliable channels are never used.</summary>
        private static DeliveryMethod MethodOf(DatagramChannel channel) => channel switch
        {
            DatagramChannel.Unreliable => DeliveryMethod.Unreliable,
            DatagramChannel.Sequenced => DeliveryMethod.Sequenced,
            _ => throw new ArgumentOutOfRangeException(nameof(channel)),
        };
    }
}
