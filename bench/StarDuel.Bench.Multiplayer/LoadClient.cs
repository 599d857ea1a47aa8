using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace StarDuel.Bench.Multiplayer;

internal static class LoadMessages
{
    // The bare relay's own tiny protocol.
    public const byte Pair = 1;
    public const byte Paired = 2;
    public const byte Stream = 3;
    public const byte Reliable = 4;
}

/// <summary>
/// One simulated player, driven without threads of its own (LiteNetLib's manual mode) by a
/// <see cref="Driver"/>: it sets itself up with its partner, then streams at 20 Hz and sends a
/// numbered reliable message twice a second. Its partner's arrivals are timed on receipt.
/// A pump that comes late sends once and counts the sends it missed as due, so a driver that
/// cannot keep the rate shows it (<see cref="SendsDue"/> above <see cref="SendsMade"/>).
/// </summary>
internal abstract class LoadClient : ILiteNetEventListener
{
    public const double StreamPeriod = 0.05;
    public const double ReliablePeriod = 0.5;

    private static readonly double TickSeconds = 1.0 / Stopwatch.Frequency;

    private double lastPump;
    private double nextStream = double.NaN;
    private double nextReliable;
    private int reliableSent;
    private volatile bool sending;

    /// <param name="index">The client's number; clients 2n and 2n + 1 share a room.</param>
    /// <param name="timed">A timed client runs on the library's own threads and takes arrivals on its receive
    /// thread, so its latencies are not delayed by a driver's pass over hundreds of load clients.</param>
    protected LoadClient(int index, bool timed)
    {
        Index = index;
        IsTimed = timed;
        Net = new LoadNetManager(this) { EnableStatistics = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = timed };
        if (!timed)
        {
            // Manual mode reads the socket in each receive; it must not wait there.
            Net.ReceivePollingTime = 0;
        }
    }

    public bool IsTimed { get; }

    public int Index { get; }

    public LoadClient? Partner { get; set; }

    /// <summary>Set up and paired: from now on it may stream.</summary>
    public bool IsReady { get; protected set; }

    /// <summary>Streams from the next pump on, each kind of send at a random phase of its period.</summary>
    public bool Sending
    {
        get => sending;
        set => sending = value;
    }

    public Histogram? Latencies { get; set; }

    public long StreamsReceived;
    public long ReliablesReceived;

    /// <summary>Stream records and reliable messages the 20 Hz and 2 Hz schedule called for, and those sent.</summary>
    public long SendsDue;
    public long SendsMade;

    public int ReliableSent => reliableSent;

    protected LoadNetManager Net { get; }

    /// <summary>The client's socket, once started.</summary>
    public Socket Socket => Net.Socket;

    protected LiteNetPeer? Peer { get; private set; }

    public long BytesMoved => Net.Statistics.BytesSent + Net.Statistics.BytesReceived;

    public static double Now => Stopwatch.GetTimestamp() * TickSeconds;

    /// <param name="local">The loopback address to send from; another than 127.0.0.1 stands for another host.</param>
    public void Start(int port, IPAddress? local = null)
    {
        local ??= IPAddress.Any;
        if (IsTimed)
        {
            Net.Start(local, IPAddress.IPv6None, 0);
        }
        else
        {
            Net.StartInManualMode(local, IPAddress.IPv6None, 0);
        }
        Connect(port);
    }

    /// <summary>Asks for a connection (again, after a refusal).</summary>
    public void Connect(int port)
    {
        Peer = Net.Connect(new IPEndPoint(IPAddress.Loopback, port), ConnectData());
        lastPump = Now;
    }

    /// <summary>Datagrams one <see cref="Receive"/> reads at most; 0 for all that are waiting.</summary>
    public int ReadsPerReceive
    {
        set => Net.MaxPacketPerManualReceive = value;
    }

    /// <summary>Reads what arrived: a driver that knows which sockets hold data calls it for those only, before <see cref="Pump"/>.</summary>
    public void Receive()
    {
        if (!IsTimed)
        {
            Net.PollEvents();
        }
    }

    /// <summary>Sends what is due, then lets the transport flush and acknowledge.</summary>
    public void Pump()
    {
        double now = Now;
        // A room whose other client never got in sends nothing: it is no load, and no loss.
        if (sending && IsReady && Partner?.IsReady != false)
        {
            if (double.IsNaN(nextStream))
            {
                nextStream = now + Random.Shared.NextDouble() * StreamPeriod;
                nextReliable = now + Random.Shared.NextDouble() * ReliablePeriod;
            }
            if (now >= nextStream)
            {
                Due(ref nextStream, StreamPeriod, now);
                SendStream(now);
            }
            if (now >= nextReliable)
            {
                Due(ref nextReliable, ReliablePeriod, now);
                SendReliable(++reliableSent);
            }
        }
        else
        {
            nextStream = double.NaN;
        }
        if (!IsTimed)
        {
            Net.ManualUpdate((float)((now - lastPump) * 1000));
        }
        lastPump = now;
    }

    /// <summary>One send now for every period passed since the scheduled one; the next is a period after the last passed.</summary>
    private void Due(ref double next, double period, double now)
    {
        long due = 1 + (long)((now - next) / period);
        next += due * period;
        Interlocked.Add(ref SendsDue, due);
        Interlocked.Increment(ref SendsMade);
    }

    public void Stop() => Net.Stop();

    protected abstract ReadOnlySpan<byte> ConnectData();

    protected abstract void SendStream(double now);

    protected abstract void SendReliable(int number);

    protected abstract void Received(ReadOnlySpan<byte> data);

    protected void Send(ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        Peer?.Send(data, method);
        if (IsTimed)
        {
            Net.TriggerUpdate();
        }
    }

    protected void StreamArrived(double sentAt)
    {
        Interlocked.Increment(ref StreamsReceived);
        Latencies?.Add(Now - sentAt);
    }

    public virtual void OnPeerConnected(LiteNetPeer peer)
    {
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => Received(reader.GetRemainingBytesSpan());

    public virtual void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => Console.Error.WriteLine($"client {Index} disconnected: {disconnectInfo.Reason}");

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

/// <summary>The transport of one load client, its socket open to the driver that watches it.</summary>
internal sealed class LoadNetManager(ILiteNetEventListener listener) : LiteNetManager(listener)
{
    public Socket Socket => _udpSocketv4;
}

/// <summary>A client of the bare relay: pairs by number, then sends raw frames.</summary>
internal sealed class RelayClient(int index, bool timed) : LoadClient(index, timed)
{
    private readonly byte[] frame = new byte[29];
    private uint sequence;

    protected override ReadOnlySpan<byte> ConnectData()
    {
        var key = new LiteNetLib.Utils.NetDataWriter();
        key.Put(BareRelay.Key);
        return key.AsReadOnlySpan();
    }

    public override void OnPeerConnected(LiteNetPeer peer)
    {
        Span<byte> pair = stackalloc byte[5];
        pair[0] = LoadMessages.Pair;
        BitConverter.TryWriteBytes(pair[1..], Index / 2);
        Send(pair, DeliveryMethod.ReliableOrdered);
    }

    protected override void SendStream(double now)
    {
        frame[0] = LoadMessages.Stream;
        BitConverter.TryWriteBytes(frame.AsSpan(1), now);
        BitConverter.TryWriteBytes(frame.AsSpan(25), ++sequence);
        Send(frame, DeliveryMethod.Sequenced);
    }

    protected override void SendReliable(int number)
    {
        Span<byte> message = stackalloc byte[5];
        message[0] = LoadMessages.Reliable;
        BitConverter.TryWriteBytes(message[1..], number);
        Send(message, DeliveryMethod.ReliableOrdered);
    }

    protected override void Received(ReadOnlySpan<byte> data)
    {
        switch (data[0])
        {
            case LoadMessages.Paired: IsReady = true; break;
            case LoadMessages.Stream: StreamArrived(BitConverter.ToDouble(data[1..])); break;
            case LoadMessages.Reliable: Interlocked.Increment(ref ReliablesReceived); break;
        }
    }
}
