using System.Net;
using LiteNetLib;

namespace StarDuel.Multiplayer.Server;

/// <summary>A peer of <see cref="UdpServerTransport"/>: the library's peer behind the server's view of one.</summary>
internal sealed class UdpServerPeer(LiteNetPeer peer) : IServerPeer
{
    public int Id => peer.Id;

    public IPAddress Address => peer.Address;

    public bool IsConnected => peer.ConnectionState == ConnectionState.Connected;

    public int MaxDatagramBytes => peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);

    public void Send(ReadOnlySpan<byte> datagram, DeliveryMethod method) => peer.Send(datagram, method);

    public void Disconnect(ReadOnlySpan<byte> farewell) => peer.Disconnect(farewell.ToArray());

    public void Drop() => peer.NetManager.DisconnectPeerForce(peer);

    public override string ToString() => peer.ToString();
}
