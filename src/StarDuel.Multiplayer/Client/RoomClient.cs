using System.Collections.Concurrent;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>How loud a client log line is.</summary>
public enum ClientLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The client of the room server: connection, lobby, rooms, properties and the shared clock.
/// </summary>
/// <remarks>
/// Threading: the network is read on a background thread, but nothing observable changes there. What
/// arrives is queued and applied, in arrival order, by <see cref="Service"/>, which also runs the
/// callbacks (<see cref="IRoomEvents"/>); call every member from that one thread (the engine integration
/// calls <see cref="Service"/> at the start of each frame). Requests never throw: a request in the wrong state returns false (create and
/// join requests also report <see cref="FailureCodes.WrongState"/> through their failure callback).
/// Order: the server's reliable messages arrive as <see cref="Protocol.MessageOrder"/> guarantees: in order
/// per networked object and per member's properties, and every other one as a barrier to all the rest.
/// </remarks>
public sealed partial class RoomClient : IDisposable
{
    private readonly ConcurrentQueue<Inbound> inbound = new();
    private readonly List<IRoomEvents> receivers = [];
    /// <summary>The current server's clock; a move to another server brings that server's.</summary>
    private ServerClock clock = new(TimeProvider.System);
    private readonly Action<ClientLogLevel, string>? log;
    private ClientTransport? transport;
    private string nickname = "";

    public RoomClient(Action<ClientLogLevel, string>? log = null)
    {
        this.log = log;
        LocalMember = new RoomMember(this, 0, "", new Dictionary<string, object>(StringComparer.Ordinal), isLocal: true);
    }

    /// <summary>The settings <see cref="Connect()"/> uses; replaced by each <see cref="Connect(RoomConnectionSettings)"/>.</summary>
    public RoomConnectionSettings Settings { get; set; } = RoomConnectionSettings.Default;

    public ClientStatus Status { get; private set; }

    /// <summary>True from the server's welcome until the connection ends.</summary>
    public bool IsConnected => Status is not (ClientStatus.Disconnected or ClientStatus.Connecting);

    /// <summary>Connected, with no lobby or room request under way.</summary>
    public bool IsReady => Status is ClientStatus.Connected or ClientStatus.InLobby or ClientStatus.InRoom;

    public bool InLobby => Status == ClientStatus.InLobby;

    public bool InRoom => Status == ClientStatus.InRoom;

    /// <summary>The room the client is in (kept while an exit is under way); null otherwise.</summary>
    public ActiveRoom? Room { get; private set; }

    /// <summary>The local player: number 0 and not master outside a room; its properties persist across rooms.</summary>
    public RoomMember LocalMember { get; }

    /// <summary>The room's other members in rising number order; empty outside a room.</summary>
    public IReadOnlyList<RoomMember> OtherMembers => Room?.Members.Where(m => !m.IsLocal).ToArray() ?? [];

    /// <summary>The local player's nickname; may be set at any time, is carried into every create and join, and reaches the room's members when set inside one.</summary>
    public string Nickname
    {
        get => nickname;
        set
        {
            nickname = value ?? "";
            LocalMember.Nickname = nickname;
            if (Status is ClientStatus.InRoom)
            {
                var w = new WireWriter(64);
                w.Type(MessageType.SetNickname);
                w.String(nickname);
                Send(w);
            }
        }
    }

    /// <summary>Players connected to the server, as last reported (the server reports changes once a second).</summary>
    public int OnlineCount { get; private set; }

    /// <summary>Round trip to the server in whole milliseconds; 0 before the first exchange.</summary>
    public int PingMilliseconds => clock.PingMilliseconds;

    /// <summary>The server's clock in seconds, estimated from ping exchanges; never decreases during a connection; 0 when never connected.</summary>
    public double ServerSeconds => clock.Now;

    /// <summary>Adds a callback receiver; a receiver added twice is called once.</summary>
    public void AddReceiver(IRoomEvents receiver)
    {
        if (!receivers.Contains(receiver))
        {
            receivers.Add(receiver);
        }
    }

    public void RemoveReceiver(IRoomEvents receiver) => receivers.Remove(receiver);

    /// <summary>Connects with <see cref="Settings"/>.</summary>
    public bool Connect() => Connect(Settings);

    /// <summary>
    /// Starts connecting; <see cref="IRoomEvents.OnConnectionReady"/> follows, or
    /// <see cref="IRoomEvents.OnConnectionClosed"/> when no server answers. False unless disconnected.
    /// </summary>
    public bool Connect(RoomConnectionSettings settings)
    {
        if (Status != ClientStatus.Disconnected)
        {
            Log(ClientLogLevel.Warning, $"Connect ignored: the client is {Status}.");
            return false;
        }
        Settings = settings;
        clock = new ServerClock(settings.Network.Time);
        var link = new ClientTransport(clock, OnTransportReceived, OnTransportClosed);
        if (!link.Start(settings, new Handshake(Handshake.CurrentVersion, settings.AppKey, nickname)))
        {
            Log(ClientLogLevel.Warning, $"Cannot reach {settings.Host}:{settings.Port}.");
            link.Dispose();
            Enqueue(new Inbound(InboundKind.Closed, link, Cause: ConnectionEndCause.ServerUnreachable));
            transport = link;
            Status = ClientStatus.Connecting;
            return true;
        }
        transport = link;
        Status = ClientStatus.Connecting;
        return true;
    }

    /// <summary>
    /// Ends the connection at once. The callbacks follow at the next <see cref="Service"/>: room exited
    /// (when in a room), then connection closed with <see cref="ConnectionEndCause.ClientRequest"/>.
    /// </summary>
    public void Disconnect()
    {
        if (transport is not { } link || Status == ClientStatus.Disconnected)
        {
            return;
        }
        AbandonMove();
        link.Close();
        Enqueue(new Inbound(InboundKind.Closed, link, Cause: ConnectionEndCause.ClientRequest));
    }

    /// <summary>
    /// Applies what had arrived when the call began and runs the callbacks, in arrival order, on the calling
    /// thread; what arrives meanwhile (for example the answer to a request a callback made) waits for the next
    /// call, so one frame never sees both a request and its answer. Stops early while
    /// <see cref="HoldDispatch"/> says so; the rest stays queued, in order.
    /// </summary>
    public void Service()
    {
        int arrived = inbound.Count;
        for (int i = 0; i < arrived && HoldDispatch?.Invoke() != true && inbound.TryDequeue(out var item); i++)
        {
            if (item.Source != transport && item.Source != move?.Link)
            {
                continue;
            }
            try
            {
                Apply(item);
            }
            catch (MalformedMessageException e)
            {
                Log(ClientLogLevel.Warning, $"Ignored a malformed message from the server: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        AbandonMove();
        transport?.Close();
        transport = null;
        Status = ClientStatus.Disconnected;
    }

    /// <summary>While this returns true, <see cref="Service"/> leaves queued events waiting (scene loads).</summary>
    internal Func<bool>? HoldDispatch { get; set; }

    internal void Log(ClientLogLevel level, string line) => log?.Invoke(level, line);

    /// <summary>Sends a reliable message, through the event link.</summary>
    private void Send(WireWriter w) => transport?.SendReliable(w.Span);

    private void Enqueue(Inbound item) => inbound.Enqueue(item);

    private void OnTransportReceived(ClientTransport source, byte[] data) => Enqueue(new Inbound(InboundKind.Message, source, data));

    private void OnTransportClosed(ClientTransport source, ConnectionEndCause cause) => Enqueue(new Inbound(InboundKind.Closed, source, Cause: cause));

    /// <summary>Runs one callback on every receiver, isolating each receiver's failure from the others.</summary>
    private void Raise(Action<IRoomEvents> callback)
    {
        foreach (var receiver in receivers.ToArray())
        {
            if (!receivers.Contains(receiver))
            {
                continue;
            }
            try
            {
                callback(receiver);
            }
            catch (Exception e)
            {
                Log(ClientLogLevel.Error, $"A room callback failed: {e}");
            }
        }
    }

    private enum InboundKind
    {
        Message,
        Closed,
        LocalFailure,
    }

    private readonly record struct Inbound(
        InboundKind Kind,
        ClientTransport? Source,
        byte[]? Data = null,
        ConnectionEndCause Cause = default,
        FailedRequest Request = default,
        short Code = 0,
        string Message = "");
}
