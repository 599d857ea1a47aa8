using System.Diagnostics;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// One thread that pumps a share of the clients every 10 ms, about as often as a game services its
/// transport (once a 60 Hz frame) and no more, so idle polling does not take cores from the servers;
/// a pass that overruns is followed at once by the next, and the clients count the sends it missed.
/// </summary>
internal sealed class Driver
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(10);

    private readonly List<LoadClient> clients = [];
    private readonly Thread thread;
    private readonly SocketReadiness? readiness;
    private volatile bool stopping;

    /// <param name="watchSockets">Reads only the clients whose sockets hold data (manual-mode clients); otherwise reads each on every pass.</param>
    public Driver(int index, bool watchSockets = false)
    {
        readiness = watchSockets ? SocketReadiness.TryCreate() : null;
        thread = new Thread(Run) { IsBackground = true, Name = $"load driver {index}" };
    }

    /// <summary>A client to pump; a watched one's transport must be started.</summary>
    public void Add(LoadClient client)
    {
        if (readiness is not null)
        {
            readiness.Add(client.Socket, clients.Count);
            // One datagram a read: a socket with more waiting is told ready again on the next pass, which
            // spares the two empty checks the transport makes after its last datagram.
            client.ReadsPerReceive = 1;
        }
        clients.Add(client);
    }

    public void Start() => thread.Start();

    public void Stop()
    {
        stopping = true;
        thread.Join();
        readiness?.Dispose();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        var ready = new int[clients.Count];
        while (!stopping)
        {
            if (readiness is null)
            {
                clients.ForEach(c => c.Receive());
            }
            else
            {
                int count = readiness.Ready(ready);
                for (int i = 0; i < count; i++)
                {
                    clients[ready[i]].Receive();
                }
            }
            foreach (var client in clients)
            {
                client.Pump();
                if (client is RoomLoadClient room)
                {
                    room.TryEnter(room.Welcomed);
                }
            }
            next += Period;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else
            {
                next = clock.Elapsed;
            }
        }
    }
}
