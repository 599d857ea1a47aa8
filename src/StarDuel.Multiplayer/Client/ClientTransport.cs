using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>
/// One connection attempt's link to the server, over the settings' <see cref="IClientNetwork"/>. Reliable
/// messages go through an <see cref="EventLink"/> on the network's unreliable channel (its order is
/// <see cref="MessageOrder"/>'s); incoming data is taken on the network's thread as it arrives, and each
/// message is handed to the received callback as soon as its turn has come; pongs go straight to the clock
/// so their timestamps are not delayed by the frame loop. Sends are flushed at once, and a timer on the
/// clock's <see cref="TimeProvider"/> resends and acknowledges in between. <see cref="Close"/> must not be
/// called from a transport callback.
/// </summary>
internal sealed class ClientTransport : IDisposable, IClientLinkEvents
{
    private static readonly TimeSpan PingPeriod = TimeSpan.FromMilliseconds(200);

    /// <summary>How often the address proof goes out again while no welcome has come: the check or the proof may be lost.</summary>
    private static readonly TimeSpan ProofPeriod = TimeSpan.FromMilliseconds(250);

    /// <summary>How often resends and owed acknowledgements are looked at when nothing else sends.</summary>
    private static readonly TimeSpan FlushPeriod = TimeSpan.FromMilliseconds(10);

    /// <summary>Quick exchanges right after connecting, then one every <see cref="SlowPingEvery"/> periods.</summary>
    private const int QuickPings = 5;

    private const int SlowPingEvery = 5;

    private readonly ServerClock clock;
    private readonly Action<ClientTransport, byte[]> received;
    private readonly Action<ClientTransport, ConnectionEndCause> closed;
    private readonly EventLink events = new(MessageType.Events);
    private IClientLink? link;
    private ITimer? pingTimer;
    private ITimer? flushTimer;
    private ITimer? proofTimer;

    /// <summary>The token of the last address check heard; 0 (ask for one) before the first.</summary>
    private ulong addressToken;

    private int pingTicks;
    private int closedReported;

    public ClientTransport(ServerClock clock, Action<ClientTransport, byte[]> received, Action<ClientTransport, ConnectionEndCause> closed)
    {
        this.clock = clock;
        this.received = received;
        this.closed = closed;
    }

    /// <summary>Starts connecting; false when the attempt cannot start (see <see cref="IClientNetwork.Connect"/>).</summary>
    public bool Start(RoomConnectionSettings settings, Handshake handshake)
    {
        var w = new WireWriter(64);
        handshake.Write(w);
        link = settings.Network.Connect(settings.Host, settings.Port, w.Span, settings.ConnectTimeout, this);
        if (link is null)
        {
            return false;
        }
        // A near server's check can arrive before the link is handed back, when its proof could not go out yet.
        if (Interlocked.Read(ref addressToken) != 0)
        {
            SendAddressProof();
            FlushTick();
        }
        return true;
    }

    /// <summary>
    /// Sends one message reliably, through the event link; a positive <paramref name="lifetime"/>, in
    /// seconds, lets it lapse when it cannot arrive in time.
    /// </summary>
    public void SendReliable(ReadOnlySpan<byte> message, double lifetime = 0)
    {
        if (link is not { IsConnected: true } connected)
        {
            return;
        }
        lock (events)
        {
            events.Queue(message, clock.LocalSeconds, lifetime);
            FlushEvents(connected);
        }
    }

    /// <summary>
    /// Queues a reliable message that goes out right behind the address proof, before the welcome: the server
    /// reads it as soon as the proof has made the session its own, a round trip sooner than an answer to the welcome.
    /// </summary>
    public void SendBehindProof(ReadOnlySpan<byte> message)
    {
        lock (events)
        {
            events.Queue(message, clock.LocalSeconds, 0);
            if (link is { IsConnected: true } connected)
            {
                FlushEvents(connected);
            }
        }
    }

    /// <summary>Sends one message as a datagram of its own, straight on <paramref name="channel"/>, past the event link.</summary>
    public void SendDirect(ReadOnlySpan<byte> message, DatagramChannel channel) => link?.Send(message, channel);

    /// <summary>Ends the link at once; no closed notification follows.</summary>
    public void Close()
    {
        Interlocked.Exchange(ref closedReported, 1);
        StopTimers();
        link?.Close();
    }

    public void Dispose() => Close();

    private void StopTimers()
    {
        pingTimer?.Dispose();
        pingTimer = null;
        flushTimer?.Dispose();
        flushTimer = null;
        proofTimer?.Dispose();
        proofTimer = null;
    }

    void IClientLinkEvents.Connected()
    {
        flushTimer = clock.Time.CreateTimer(_ => FlushTick(), null, FlushPeriod, FlushPeriod);
        // Asks at once too: a check that came before the link was up is lost, and waiting a period costs more than a round trip.
        proofTimer = clock.Time.CreateTimer(_ => SendAddressProof(), null, TimeSpan.Zero, ProofPeriod);
    }

    /// <summary>
    /// The server sends nothing but its address check until the check comes back, so until the welcome
    /// arrives the proof (or, with no check heard yet, a request for one) goes out again on a timer.
    /// </summary>
    private void SendAddressProof() => SendDirect(AddressCheck.Message(MessageType.AddressProof, Interlocked.Read(ref addressToken)), DatagramChannel.Unreliable);

    /// <summary>
    /// Clock exchanges start with the welcome: before it the server answers nothing (it first checks the
    /// address), and an unanswered exchange would read as a growing round trip.
    /// </summary>
    private void StartPinging()
    {
        if (pingTimer is null && Volatile.Read(ref closedReported) == 0)
        {
            pingTimer = clock.Time.CreateTimer(_ => PingTick(), null, TimeSpan.Zero, PingPeriod);
        }
    }

    private void FlushTick()
    {
        if (link is { IsConnected: true } connected)
        {
            lock (events)
            {
                if (events.HasWork)
                {
                    FlushEvents(connected);
                }
            }
        }
    }

    /// <summary>
    /// Called under the events lock. Holds everything until an address check has been heard: the server
    /// drops what comes before the proof, and a reliable message it dropped would wait for its resend.
    /// </summary>
    private void FlushEvents(IClientLink connected)
    {
        if (Interlocked.Read(ref addressToken) != 0)
        {
            events.Flush(clock.LocalSeconds, connected.MaxDatagramBytes, datagram => connected.Send(datagram, DatagramChannel.Unreliable));
        }
    }

    private void PingTick()
    {
        int tick = pingTicks++;
        if (tick < QuickPings || tick % SlowPingEvery == 0)
        {
            double sent = clock.LocalSeconds;
            var w = new WireWriter(16);
            w.Type(MessageType.Ping);
            w.Double(sent);
            clock.ExchangeSent(sent);
            SendDirect(w.Span, DatagramChannel.Unreliable);
        }
    }

    void IClientLinkEvents.Received(ReadOnlySpan<byte> data)
    {
        double now = clock.LocalSeconds;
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
                        Interlocked.Exchange(ref addressToken, token);
                        SendAddressProof();
                        FlushTick();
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
            if (fresh && link is { IsConnected: true } connected)
            {
                FlushEvents(connected);
            }
        }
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
            proofTimer?.Dispose();
            StartPinging();
        }
        received(this, message);
    }

    void IClientLinkEvents.Disconnected(ConnectionEndCause cause, ReadOnlySpan<byte> farewell)
    {
        if (Interlocked.Exchange(ref closedReported, 1) == 1)
        {
            return;
        }
        StopTimers();
        bool kicked = cause == ConnectionEndCause.ServerStopped && farewell.Length == 1 && farewell[0] == (byte)KickReason.TooManyBadMessages;
        closed(this, kicked ? ConnectionEndCause.Kicked : cause);
    }
}
