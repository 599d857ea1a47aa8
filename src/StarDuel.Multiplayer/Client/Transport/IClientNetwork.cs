using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>
/// What a room client reaches servers over: UDP (<see cref="UdpClientNetwork"/>) unless its settings name
/// another, such as a test's in-process network. Each connection attempt opens one <see cref="IClientLink"/>,
/// which carries datagrams below the client's own protocol (the handshake's content, address checks, pings
/// and the event link all live above it).
/// </summary>
public interface IClientNetwork
{
    /// <summary>The clock the client's pings, resends and server-time estimate run on.</summary>
    TimeProvider Time { get; }

    /// <summary>
    /// Starts connecting to <paramref name="host"/>:<paramref name="port"/>, sending <paramref name="handshake"/>
    /// with the request; the outcome comes to <paramref name="events"/>: connected, or disconnected when no
    /// server answered within <paramref name="timeout"/>. Null when the attempt cannot start (the host name
    /// does not resolve, no local socket is free).
    /// </summary>
    IClientLink? Connect(string host, int port, ReadOnlySpan<byte> handshake, TimeSpan timeout, IClientLinkEvents events);
}

/// <summary>One connection attempt's datagram link to a server.</summary>
public interface IClientLink
{
    bool IsConnected { get; }

    /// <summary>The longest datagram a send carries whole.</summary>
    int MaxDatagramBytes { get; }

    /// <summary>Sends one datagram on <paramref name="channel"/>, now rather than at the network's next tick; nothing unless connected.</summary>
    void Send(ReadOnlySpan<byte> datagram, DatagramChannel channel);

    /// <summary>Ends the link at once; no event follows. Must not be called from one of the link's events.</summary>
    void Close();
}

/// <summary>What an <see cref="IClientLink"/> reports, on whichever thread its network delivers.</summary>
public interface IClientLinkEvents
{
    void Connected();

    /// <summary>One datagram from the server, on whichever channel it came.</summary>
    void Received(ReadOnlySpan<byte> datagram);

    /// <summary>
    /// The link ended or never began; at most once. A link the server closed reports
    /// <see cref="ConnectionEndCause.ServerStopped"/> with the server's parting bytes in <paramref name="farewell"/>.
    /// </summary>
    void Disconnected(ConnectionEndCause cause, ReadOnlySpan<byte> farewell);
}
