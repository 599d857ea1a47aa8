using System.Net;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

/// <summary>One connected peer of an <see cref="IServerTransport"/>.</summary>
public interface IServerPeer
{
    /// <summary>Unique among the transport's peers while connected.</summary>
    int Id { get; }

    /// <summary>The sender address the peer connected from.</summary>
    IPAddress Address { get; }

    bool IsConnected { get; }

    /// <summary>The longest datagram a send carries whole.</summary>
    int MaxDatagramBytes { get; }

    /// <summary>Sends one datagram on <paramref name="channel"/>; nothing once disconnected.</summary>
    void Send(ReadOnlySpan<byte> datagram, DatagramChannel channel);

    /// <summary>Ends the connection, telling the peer <paramref name="farewell"/>; <see cref="IServerTransportEvents.Disconnected"/> follows.</summary>
    void Disconnect(ReadOnlySpan<byte> farewell);

    /// <summary>Drops the peer at once, with no parting exchange and nothing kept for it; the disconnected event follows.</summary>
    void Drop();
}

/// <summary>A peer's request to connect, answered once: accepted, or rejected with a reason.</summary>
public interface IConnectionRequest
{
    IPEndPoint RemoteEndPoint { get; }

    /// <summary>The bytes the peer sent with its request (the client's handshake).</summary>
    ReadOnlySpan<byte> Data { get; }

    IServerPeer Accept();

    /// <summary>Refuses with <paramref name="reason"/> and keeps nothing of the request.</summary>
    void Reject(ReadOnlySpan<byte> reason);
}
