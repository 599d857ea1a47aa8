using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// The baseline: a LiteNetLib server that pairs clients by a number they send and forwards every later
/// message to the partner unchanged, with the same threading as the room server (handled on the receive
/// thread, flushed at once).
/// </summary>
internal sealed class BareRelay : ILiteNetEventListener, IDisposable
{
    public const string Key = "bench";

    private readonly object gate = new();
    private readonly Dictionary<int, LiteNetPeer> waiting = [];
    private readonly LiteNetManager net;

    public BareRelay() => net = new LiteNetManager(this) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };

    public int Start()
    {
        net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        return net.LocalPort;
    }

    public void Dispose() => net.Stop();

    public void OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(Key);

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (peer.Tag is LiteNetPeer partner)
        {
            partner.Send(data, deliveryMethod);
        }
        else if (data.Length == 5 && data[0] == LoadMessages.Pair)
        {
            int pair = BitConverter.ToInt32(data[1..]);
            lock (gate)
            {
                if (waiting.Remove(pair, out var other))
                {
                    peer.Tag = other;
                    other.Tag = peer;
                    other.Send([LoadMessages.Paired], DeliveryMethod.ReliableOrdered);
                    peer.Send([LoadMessages.Paired], DeliveryMethod.ReliableOrdered);
                }
                else
                {
                    waiting[pair] = peer;
                }
            }
        }
        net.TriggerUpdate();
    }

    public void OnPeerConnected(LiteNetPeer peer)
    {
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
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

    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    public void OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
