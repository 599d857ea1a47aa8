using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace StarDuel.Testing;

/// <summary>One direction of an emulated link: a one-way delay with uniform jitter, and random loss.</summary>
/// <param name="DelayMs">Mean one-way delay.</param>
/// <param name="JitterMs">Each datagram's delay is drawn uniformly from <paramref name="DelayMs"/> ± this; datagrams may overtake each other.</param>
/// <param name="Loss">Chance, 0 to 1, that a datagram is dropped.</param>
public readonly record struct LinkProfile(double DelayMs, double JitterMs = 0, double Loss = 0)
{
    public static LinkProfile Perfect => new(0);
}

/// <summary>
/// A bad link in process: a UDP relay on loopback between clients and one server. A client connects to
/// <see cref="Port"/> instead of the server; each client address gets its own socket toward the server,
/// so the server sees one peer per client. Datagrams are delayed, jittered and dropped per direction by a
/// seeded generator, and <see cref="Outage"/> drops everything both ways for a while. Stands in for a
/// network emulator on machines that have none.
/// </summary>
public sealed class LinkEmulator : IDisposable
{
    private readonly IPEndPoint server;
    private readonly Socket front;
    private readonly Direction toServer;
    private readonly Direction toClient;
    private readonly Dictionary<EndPoint, Socket> upstream = [];
    private readonly PriorityQueue<Pending, long> queue = new();
    private readonly Thread sender;
    private readonly CancellationTokenSource stopping = new();
    private long outageEnds;
    private long dropped;
    private long forwarded;

    /// <param name="server">Where the server listens.</param>
    /// <param name="toServer">Client to server.</param>
    /// <param name="toClient">Server to client.</param>
    /// <param name="seed">Seeds the delay and loss draws of both directions.</param>
    public LinkEmulator(IPEndPoint server, LinkProfile toServer, LinkProfile toClient, int seed = 1)
    {
        this.server = server;
        this.toServer = new Direction(toServer, new Random(seed));
        this.toClient = new Direction(toClient, new Random(seed * 7919 + 1));
        front = Bind();
        sender = new Thread(SendLoop) { IsBackground = true, Name = "link emulator" };
        sender.Start();
        StartReceiving(front, fromClient: null);
    }

    /// <summary>A relay in front of a server on loopback.</summary>
    public LinkEmulator(int serverPort, LinkProfile toServer, LinkProfile toClient, int seed = 1)
        : this(new IPEndPoint(IPAddress.Loopback, serverPort), toServer, toClient, seed)
    {
    }

    /// <summary>The loopback port clients connect to.</summary>
    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    /// <summary>Datagrams dropped so far, by loss or outage.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Datagrams delivered so far.</summary>
    public long Forwarded => Interlocked.Read(ref forwarded);

    /// <summary>True while an outage drops everything.</summary>
    public bool IsDown => Stopwatch.GetTimestamp() < Interlocked.Read(ref outageEnds);

    /// <summary>
    /// From now on, for <paramref name="duration"/>, every datagram either way is dropped; datagrams already under
    /// way still arrive. A zero duration ends an outage under way.
    /// </summary>
    public void Outage(TimeSpan duration) =>
        Interlocked.Exchange(ref outageEnds, Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency));

    public void Dispose()
    {
        stopping.Cancel();
        lock (queue)
        {
            Monitor.PulseAll(queue);
        }
        sender.Join();
        front.Dispose();
        lock (upstream)
        {
            foreach (var socket in upstream.Values)
            {
                socket.Dispose();
            }
        }
    }

    private static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>
    /// Reads one socket on a thread of its own (pool threads may all be busy in a loaded test run): the front
    /// one (from clients, <paramref name="fromClient"/> null) or a client's socket toward the server.
    /// </summary>
    private void StartReceiving(Socket socket, EndPoint? fromClient)
    {
        var thread = new Thread(() => ReceiveLoop(socket, fromClient)) { IsBackground = true, Name = "link emulator receive" };
        thread.Start();
    }

    private void ReceiveLoop(Socket socket, EndPoint? fromClient)
    {
        var buffer = new byte[65536];
        while (!stopping.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int received;
            try
            {
                received = socket.ReceiveFrom(buffer, ref from);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException) when (!stopping.IsCancellationRequested)
            {
                // A closed port on the other side reports itself on the next receive; the relay carries on.
                continue;
            }
            catch (SocketException)
            {
                return;
            }
            var data = buffer.AsSpan(0, received).ToArray();
            if (fromClient is null)
            {
                Schedule(toServer, new Pending(Upstream(from), server, data));
            }
            else
            {
                Schedule(toClient, new Pending(front, fromClient, data));
            }
        }
    }

    private Socket Upstream(EndPoint client)
    {
        lock (upstream)
        {
            if (!upstream.TryGetValue(client, out var socket))
            {
                socket = Bind();
                upstream.Add(client, socket);
                StartReceiving(socket, client);
            }
            return socket;
        }
    }

    private void Schedule(Direction direction, Pending datagram)
    {
        long now = Stopwatch.GetTimestamp();
        double delayMs;
        lock (direction)
        {
            bool lost = direction.Random.NextDouble() < direction.Profile.Loss;
            delayMs = direction.Profile.DelayMs + (direction.Random.NextDouble() * 2 - 1) * direction.Profile.JitterMs;
            if (lost || now < Interlocked.Read(ref outageEnds))
            {
                Interlocked.Increment(ref dropped);
                return;
            }
        }
        long due = now + (long)(Math.Max(0, delayMs) / 1000 * Stopwatch.Frequency);
        lock (queue)
        {
            queue.Enqueue(datagram, due);
            Monitor.Pulse(queue);
        }
    }

    private void SendLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            Pending next;
            lock (queue)
            {
                if (!queue.TryPeek(out next, out long due))
                {
                    Monitor.Wait(queue);
                    continue;
                }
                long wait = due - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    // Wake a little early and spin the rest: a sleep alone overshoots by up to a millisecond.
                    int ms = (int)(wait * 1000 / Stopwatch.Frequency);
                    if (ms > 1)
                    {
                        Monitor.Wait(queue, ms - 1);
                        continue;
                    }
                    Monitor.Exit(queue);
                    try
                    {
                        while (Stopwatch.GetTimestamp() < due)
                        {
                            Thread.SpinWait(50);
                        }
                    }
                    finally
                    {
                        Monitor.Enter(queue);
                    }
                    continue;
                }
                queue.Dequeue();
            }
            try
            {
                next.Socket.SendTo(next.Data, next.Target);
                Interlocked.Increment(ref forwarded);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The far end is gone; a real link would lose the datagram too.
            }
        }
    }

    private sealed class Direction(LinkProfile profile, Random random)
    {
        public LinkProfile Profile { get; } = profile;

        public Random Random { get; } = random;
    }

    private readonly record struct Pending(Socket Socket, EndPoint Target, byte[] Data);
}
