using System.Net;
using LiteNetLib;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

/// <summary>A peer of <see cref="UdpServerTransport"/>: the library's peer behind the server's view of one.</summary>
internal sealed class UdpServerPeer(LiteNetPeer peer) : IServerPeer
{
    public int Id => peer.Id;

    public IPAddress Address => peer.Address;

    public bool IsConnected => peer.ConnectionState == ConnectionState.Connected;

    public int MaxDatagramBytes => peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);

    public void Send(ReadOnlySpan<byte> datagram, DatagramChannel channel) => peer.Send(datagram, MethodOf(channel));

    public void Disconnect(ReadOnlySpan<byte> farewell) => peer.Disconnect(farewell.ToArray());

    public void Drop() => peer.NetManager.DisconnectPeerForce(peer);

    public override string ToString() => peer.ToString();

    /// <summary>Our channels are the library's two unreliable ones; its reliable channels are never used.</summary>
    private static DeliveryMethod MethodOf(DatagramChannel channel) => channel switch
    {
        DatagramChannel.Unreliable => DeliveryMethod.Unreliable,
        DatagramChannel.Sequenced => DeliveryMethod.Sequenced,
        _ => throw new ArgumentOutOfRangeException(nameof(channel)),
    };
}
