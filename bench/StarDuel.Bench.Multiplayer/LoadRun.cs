using System.Diagnostics;

namespace StarDuel.Bench.Multiplayer;

/// <summary>One measured load: rooms of two clients streaming at 20 Hz against one or more servers.</summary>
internal static class LoadRun
{
    /// <summary>Rooms whose clients time arrivals on their own threads; latencies come from these only.</summary>
    public const int TimedRooms = 25;

    /// <param name="cpu">The servers' CPU time so far.</param>
    public static Result Measure(string kind, int[] ports, int rooms, int seconds, int warmup, Func<TimeSpan> cpu)
    {
        // Busy-polling drivers; a few leave the rest of the machine to the server.
        int driverCount = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);
        var drivers = Enumerable.Range(0, driverCount).Select(i => new Driver(i)).ToArray();
        // The first rooms' clients are timed (see LoadClient); the rest only make the load.
        int timedRooms = Math.Min(rooms, TimedRooms);
        var latencies = new Histogram();
        var clients = new List<LoadClient>();
        for (int i = 0; i < rooms * 2; i++)
        {
            bool timed = i < timedRooms * 2;
            LoadClient client = kind == "relay" ? new RelayClient(i, timed) : new RoomLoadClient(i, timed);
            client.Latencies = timed ? latencies : null;
            clients.Add(client);
            if (i % 2 == 1)
            {
                clients[i - 1].Partner = client;
                client.Partner = clients[i - 1];
            }
        }
        for (int i = 0; i < clients.Count; i++)
        {
            // Partners on different drivers, as two devices would be.
            drivers[i % driverCount].Add(clients[i]);
            // Both clients of a pair on one server: rooms are spread over the servers, none is redirected.
            clients[i].Start(ports[i / 2 % ports.Length]);
        }
        foreach (var driver in drivers)
        {
            driver.Start();
        }

        var setup = Stopwatch.StartNew();
        while (!clients.All(c => c.IsReady) && setup.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(50);
        }
        if (!clients.All(c => c.IsReady))
        {
            Console.Error.WriteLine($"{clients.Count(c => !c.IsReady)} clients never got ready");
        }
        foreach (var client in clients)
        {
            client.Sending = true;
        }
        Thread.Sleep(TimeSpan.FromSeconds(warmup));

        long streamsBefore = clients.Sum(c => Interlocked.Read(ref c.StreamsReceived));
        long reliableBefore = clients.Sum(c => Interlocked.Read(ref c.ReliablesReceived));
        long bytesBefore = clients.Sum(c => c.BytesMoved);
        var cpuBefore = cpu();
        latencies.Recording = true;
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double elapsed = window.Elapsed.TotalSeconds;
        var cpuAfter = cpu();
        latencies.Recording = false;
        long streams = clients.Sum(c => Interlocked.Read(ref c.StreamsReceived)) - streamsBefore;
        long reliables = clients.Sum(c => Interlocked.Read(ref c.ReliablesReceived)) - reliableBefore;
        long bytes = clients.Sum(c => c.BytesMoved) - bytesBefore;

        foreach (var client in clients)
        {
            client.Sending = false;
        }
        Thread.Sleep(1500);
        long lost = clients.Sum(c => c.Partner!.ReliableSent - Interlocked.Read(ref c.ReliablesReceived));
        foreach (var driver in drivers)
        {
            driver.Stop();
        }
        foreach (var client in clients)
        {
            client.Stop();
        }

        return new Result(
            (streams + reliables) / elapsed,
            latencies.PercentileMs(0.5),
            latencies.PercentileMs(0.99),
            latencies.PercentileMs(1.0),
            bytes / elapsed / clients.Count,
            (cpuAfter - cpuBefore).TotalSeconds / elapsed * 100,
            lost);
    }
}
