using System.Net;
using System.Net.Sockets;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Server;

/// <summary>
/// The UDP room server: the default lobby, the rooms, and the relay of properties, object creations,
/// remote calls and state streams between the members of a room.
/// </summary>
/// <remarks>
/// Messages are handled as the <see cref="IServerTransport"/> delivers them (UDP by default: on its receive
/// thread as they arrive) under one lock that guards all server state; reliable ones come and go through each session's
/// <see cref="Protocol.EventLink"/>, handled and relayed in the order <see cref="Protocol.MessageOrder"/>
/// guarantees, and replies are flushed when the handler ends. Every message is validated (the rate counts
/// messages, not the datagrams that carry them): a malformed, oversized, over-rate or unauthorised one is
/// dropped and counted against the sender, which is disconnected after <see cref="PeerGuard.StrikeLimit"/> of them. Input never throws out
/// of the handlers. The server's clock is <see cref="TimeProvider"/>-driven so tests can run it virtually.
/// With <see cref="RoomServerOptions.Directory"/> set, servers sharing it serve one lobby: one room list and
/// count, room names unique across them, and a request for a room held (or placed) elsewhere answered with a
/// signed redirect; the directory is never waited on under the lock, and without it a server is alone.
/// </remarks>
public sealed partial class RoomServer : IDisposable
{
    private readonly object gate = new();
    private readonly RoomServerOptions options;
    private readonly TimeProvider time;
    private readonly ServerLog logs;
    private readonly long startTimestamp;
    private readonly Dictionary<int, Session> sessions = [];
    private readonly IServerTransport transport;
    private ITimer? onlineTimer;

    /// <param name="options">What the server serves and bounds; the defaults when null.</param>
    /// <param name="time">The clock of the server's timers and of the time it tells clients; the system's when null.</param>
    /// <param name="transport">What it listens on; UDP at the options' address and port when null.</param>
    public RoomServer(RoomServerOptions? options = null, TimeProvider? time = null, IServerTransport? transport = null)
    {
        this.options = options ?? new RoomServerOptions();
        this.time = time ?? TimeProvider.System;
        logs = new ServerLog(this.options.Log);
        startTimestamp = this.time.GetTimestamp();
        this.transport = transport ?? new UdpServerTransport(
            this.options.Address, this.options.Port, new DatagramGate(this.options.ConnectRequestsPerSecondPerAddress, this.time));
    }

    /// <summary>The bound port once started (the chosen one when the options asked for port 0).</summary>
    public int Port => transport.Port;

    public bool IsRunning => transport.IsRunning;

    /// <summary>Seconds since the server started, by its clock: the shared clock every client estimates.</summary>
    public double Now => time.GetElapsedTime(startTimestamp).TotalSeconds;

    /// <summary>Number of connected sessions.</summary>
    public int SessionCount
    {
        get
        {
            lock (gate)
            {
                return sessions.Count;
            }
        }
    }

    /// <summary>Binds and starts serving. Throws <see cref="SocketException"/> when the port cannot be bound.</summary>
    public void Start()
    {
        if (!transport.Start(new TransportEvents(this)))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        try
        {
            StartDirectory();
        }
        catch
        {
            transport.Stop([]);
            throw;
        }
        onlineTimer = time.CreateTimer(_ => BroadcastOnlineCount(), null, OnlineCountPeriod, OnlineCountPeriod);
        StartUpkeep();
        StartEventTimer();
    }

    /// <summary>Disconnects every client and releases the port. Safe to call more than once.</summary>
    public void Stop()
    {
        onlineTimer?.Dispose();
        onlineTimer = null;
        StopUpkeep();
        StopEventTimer();
        if (transport.IsRunning)
        {
            transport.Stop([(byte)KickReason.ServerStopping]);
        }
        StopDirectory();
    }

    public void Dispose() => Stop();

    private void Log(string line) => logs.Line(line);

    private void Refused(IPEndPoint from, ConnectRejection reason)
    {
        if (logs.Admits(LogKind.Refused))
        {
            Log($"Refused {from}: {reason}");
        }
    }

    private void OnConnectionRequest(IConnectionRequest request)
    {
        ConnectRejection? rejection = null;
        string nickname = "";
        try
        {
            var reader = new WireReader(request.Data);
            var handshake = Handshake.Read(ref reader);
            nickname = handshake.Nickname;
            if (handshake.ProtocolVersion != Handshake.CurrentVersion)
            {
                rejection = ConnectRejection.WrongVersion;
            }
            else if (!string.Equals(handshake.AppKey, options.AppKey, StringComparison.Ordinal))
            {
                rejection = ConnectRejection.WrongAppKey;
            }
        }
        catch (MalformedMessageException)
        {
            rejection = ConnectRejection.Malformed;
        }

        lock (gate)
        {
            rejection ??= Admission(request.RemoteEndPoint.Address);
            if (rejection is { } reason)
            {
                Refused(request.RemoteEndPoint, reason);
                // One small datagram, and nothing kept: a refusal costs the server no more than the request did.
                request.Reject([(byte)reason]);
                return;
            }
            var peer = request.Accept();
            var session = new Session(peer, nickname, NewAddressToken(), Now);
            sessions[peer.Id] = session;
            addresses.AddPending(session.Address);
            pendingSessions++;
            // The connected event may already have fired inside Accept, before the session existed.
            if (peer.IsConnected)
            {
                SendAddressCheck(session);
            }
        }
        // The check follows the accept at once rather than at the transport's next tick.
        transport.Flush();
    }

    private void OnPeerConnected(IServerPeer peer)
    {
        lock (gate)
        {
            if (sessions.TryGetValue(peer.Id, out var session) && session.AddressChecksSent == 0)
            {
                SendAddressCheck(session);
            }
        }
        transport.Flush();
    }

    /// <summary>Sent once per session, as soon as its address is proven.</summary>
    private void Welcome(Session session)
    {
        if (session.IsWelcomed)
        {
            return;
        }
        session.IsWelcomed = true;
        var w = new WireWriter(16);
        w.Type(MessageType.Welcome);
        w.Double(Now);
        w.Int32(OnlineTotal);
        Send(session, w);
    }

    private void OnPeerDisconnected(IServerPeer peer)
    {
        lock (gate)
        {
            if (!sessions.Remove(peer.Id, out var session))
            {
                return;
            }
            session.IsClosing = true;
            addresses.RemoveSession(session.Address, session.IsProven);
            if (!session.IsProven)
            {
                pendingSessions--;
            }
            if (session.InLobby)
            {
                lobby.Remove(session);
            }
            if (session.Room is not null)
            {
                ExitRoom(session, notifyLeaver: false);
            }
            unflushed.Remove(session);
            FlushPending();
        }
        transport.Flush();
    }

    private void OnReceive(IServerPeer peer, ReadOnlySpan<byte> data)
    {
        lock (gate)
        {
            if (!sessions.TryGetValue(peer.Id, out var session) || session.IsClosing)
            {
                return;
            }
            if (!session.IsProven)
            {
                TakeAddressProof(session, data);
            }
            else if (!data.IsEmpty && (MessageType)data[0] == MessageType.Events)
            {
                ReceiveEvents(session, data);
            }
            else
            {
                HandleOne(session, data, double.PositiveInfinity);
            }
            FlushPending();
            KickOverloaded();
        }
        transport.Flush();
    }

    /// <summary>Handles one message, reliable or not; <paramref name="expiresAt"/> is when a lapsing remote call stops being worth relaying.</summary>
    private void HandleOne(Session session, ReadOnlySpan<byte> data, double expiresAt)
    {
        if (session.IsClosing)
        {
            return;
        }
        if (!session.Guard.TryTakeMessage(Now))
        {
            Violation(session, "over the message rate");
            return;
        }
        if (data.IsEmpty || data.Length > WireLimits.MaxRequestBytes)
        {
            Violation(session, $"message of {data.Length} bytes");
            return;
        }
        try
        {
            Handle(session, data, expiresAt);
        }
        catch (MalformedMessageException e)
        {
            Violation(session, e.Message);
        }
        catch (Exception e)
        {
            // A fault of ours must not take the receive thread down with it; the message is dropped.
            Log($"Failed on a message from {session}: {e}");
            Violation(session, "message that could not be handled");
        }
    }

    private void Handle(Session session, ReadOnlySpan<byte> data, double expiresAt)
    {
        var r = new WireReader(data);
        var type = r.Type();
        switch (type)
        {
            case MessageType.EnterLobby: r.End(); EnterLobby(session); break;
            case MessageType.CreateRoom: CreateRoom(session, Finish(ref r, CreateRoomRequest.Read(ref r))); break;
            case MessageType.JoinRoom: JoinRoom(session, Finish(ref r, JoinRoomRequest.Read(ref r))); break;
            case MessageType.JoinAnyRoom: JoinAnyRoom(session, Finish(ref r, JoinerInfo.Read(ref r))); break;
            case MessageType.JoinOrCreateRoom: JoinOrCreateRoom(session, Finish(ref r, CreateRoomRequest.Read(ref r))); break;
            case MessageType.ExitRoom: r.Bool(); r.End(); RequestExit(session); break;
            case MessageType.SetMemberProperties: SetMemberProperties(session, Finish(ref r, ValueCodec.ReadTable(ref r))); break;
            case MessageType.SetRoomProperties: SetRoomProperties(session, Finish(ref r, ValueCodec.ReadTable(ref r))); break;
            case MessageType.SetRoomFlags: SetRoomFlags(session, r.Bool(), Finish(ref r, r.Bool())); break;
            case MessageType.SetNickname: SetNickname(session, Finish(ref r, r.String(WireLimits.MaxNameBytes))); break;
            case MessageType.CreateObject: CreateObject(session, data[1..], Finish(ref r, ObjectSpawn.Read(ref r))); break;
            case MessageType.DestroyObject: DestroyObject(session, Finish(ref r, r.Int32())); break;
            case MessageType.RemoteCall: RelayRemoteCall(session, data[1..], Finish(ref r, RemoteCallPayload.Read(ref r)), expiresAt); break;
            case MessageType.StreamBatch: RelayStream(session, data[1..], Finish(ref r, StreamBatch.Read(ref r))); break;
            case MessageType.LoadScene: LoadScene(session, Finish(ref r, r.String(WireLimits.MaxPathBytes))); break;
            case MessageType.Ping: Pong(session, Finish(ref r, r.Double())); break;
            // The client sends its proof until the welcome reaches it; those after the first need nothing.
            case MessageType.AddressProof: r.UInt64(); r.End(); break;
            case MessageType.RedeemTicket: RedeemTicket(session, Finish(ref r, r.Blob(WireLimits.MaxTicketBytes))); break;
            default: throw new MalformedMessageException($"Unknown message type {(byte)type}.");
        }
    }

    private static T Finish<T>(ref WireReader r, T value)
    {
        r.End();
        return value;
    }

    /// <summary>Drops the current message and counts it against the sender; disconnects a persistent offender.</summary>
    private void Violation(Session session, string what)
    {
        logs.Line(LogKind.Dropped, $"Dropped a message from {session}: {what}");
        if (session.Guard.Strike(Now) && !session.IsClosing)
        {
            logs.Line(LogKind.Disconnected, $"Disconnecting {session}: too many bad messages");
            session.IsClosing = true;
            session.Peer.Disconnect([(byte)KickReason.TooManyBadMessages]);
        }
    }

    private void Pong(Session session, double clientTime)
    {
        var w = new WireWriter(24);
        w.Type(MessageType.Pong);
        w.Double(clientTime);
        w.Double(Now);
        SendDirect(session, w, DatagramChannel.Unreliable);
    }

    private sealed class TransportEvents(RoomServer server) : IServerTransportEvents
    {
        public void ConnectionRequested(IConnectionRequest request) => server.OnConnectionRequest(request);

        public void Connected(IServerPeer peer) => server.OnPeerConnected(peer);

        public void Disconnected(IServerPeer peer) => server.OnPeerDisconnected(peer);

        public void Received(IServerPeer peer, ReadOnlySpan<byte> datagram) => server.OnReceive(peer, datagram);

        public void Failed(string what) => server.logs.Line(LogKind.SocketError, what);
    }
}
