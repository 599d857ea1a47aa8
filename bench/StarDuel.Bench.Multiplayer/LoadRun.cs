using System.Diagnostics;
using System.Globalization;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// One measured load: rooms of two clients streaming at 20 Hz against one or more servers. The timed
/// rooms' clients run in this process on their own threads; every other room's clients run in driver
/// processes (<see cref="DriverProcess"/>), each with a contiguous share of the rooms.
/// </summary>
internal static class LoadRun
{
    /// <summary>Rooms whose clients time arrivals on their own threads; latencies come from these only.</summary>
    public const int TimedRooms = 25;

    /// <summary>Load clients per driver process when the run does not say.</summary>
    public const int ClientsPerDriver = 2000;

    /// <summary>Below this share of the sends due, the drivers did not offer the load the row names.</summary>
    public const double KeptRate = 0.99;

    public static readonly TimeSpan SetupTime = TimeSpan.FromSeconds(60);

    /// <param name="cpu">The servers' CPU time so far.</param>
    /// <param name="driverCount">Driver processes for the untimed rooms; 0 for one per <see cref="ClientsPerDriver"/>.</param>
    public static Result Measure(string kind, int[] ports, int rooms, int seconds, int warmup, Func<TimeSpan> cpu, int driverCount = 0)
    {
        double loadBefore = LoadAverage();
        int timedRooms = Math.Min(rooms, TimedRooms);
        var latencies = new Histogram();
        var timed = LoadPairs.Create(kind, 0, timedRooms, timed: true);
        timed.ForEach(c => c.Latencies = latencies);
        var timedDrivers = new[] { new Driver(0) };
        LoadPairs.Start(timed, timedDrivers, ports);

        int loadRooms = rooms - timedRooms;
        if (driverCount <= 0)
        {
            driverCount = Math.Max(1, (int)Math.Ceiling(loadRooms * 2.0 / ClientsPerDriver));
        }
        driverCount = Math.Min(driverCount, Math.Max(1, loadRooms));
        var drivers = new List<DriverProcess>();
        for (int i = 0; i < driverCount && loadRooms > 0; i++)
        {
            int first = timedRooms + loadRooms * i / driverCount;
            int next = timedRooms + loadRooms * (i + 1) / driverCount;
            drivers.Add(DriverProcess.Start(kind, first, next - first, ports));
        }

        var setup = Stopwatch.StartNew();
        while (!timed.All(c => c.IsReady) && setup.Elapsed < SetupTime)
        {
            Thread.Sleep(50);
        }
        int notReady = timed.Count(c => !c.IsReady) + drivers.Sum(d => d.WaitReady());
        if (notReady > 0)
        {
            Console.Error.WriteLine($"{notReady} clients never got ready");
        }
        timed.ForEach(c => c.Sending = true);
        drivers.ForEach(d => d.Send("send"));
        Thread.Sleep(TimeSpan.FromSeconds(warmup));

        LoadCounts Counts()
        {
            drivers.ForEach(d => d.Send("count"));
            return drivers.Aggregate(LoadCounts.Of(timed), (sum, d) => sum + d.ReadCounts());
        }
        TimeSpan DriverCpu() => Environment.CpuUsage.TotalTime + TimeSpan.FromTicks(drivers.Sum(d => d.Cpu.Ticks));

        var before = Counts();
        var cpuBefore = cpu();
        var driverCpuBefore = DriverCpu();
        latencies.Recording = true;
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        latencies.Recording = false;
        var counts = Counts() - before;
        double elapsed = window.Elapsed.TotalSeconds;
        var serverCpu = cpu() - cpuBefore;
        var driverCpu = DriverCpu() - driverCpuBefore;

        timed.ForEach(c => c.Sending = false);
        drivers.ForEach(d => d.Send("quiet"));
        Thread.Sleep(1500);
        long lost = Counts().Lost;
        drivers.ForEach(d => d.Dispose());
        timedDrivers[0].Stop();
        timed.ForEach(c => c.Stop());

        return new Result(
            (counts.Streams + counts.Reliables) / elapsed,
            latencies.PercentileMs(0.5),
            latencies.PercentileMs(0.99),
            latencies.PercentileMs(1.0),
            counts.Bytes / elapsed / (rooms * 2),
            serverCpu.TotalSeconds / elapsed * 100,
            driverCpu.TotalSeconds / elapsed * 100,
            counts.Due == 0 ? 0 : (double)counts.Made / counts.Due,
            counts.Made == 0 ? 0 : (double)(counts.Streams + counts.Reliables) / counts.Made,
            lost,
            loadBefore,
            LoadAverage());
    }

    /// <summary>The machine's one-minute load average, which the figures depend on; NaN where the system does not tell.</summary>
    public static double LoadAverage() =>
        File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) : double.NaN;
}

/// <param name="Offered">Sends made over sends due: below <see cref="LoadRun.KeptRate"/> the drivers fell behind.</param>
/// <param name="Delivered">Messages received over messages sent in the window.</param>
internal readonly record struct Result(
    double RelayedPerSecond, double P50, double P99, double Max, double BytesPerPlayer, double CpuPercent, double DriverCpuPercent,
    double Offered, double Delivered, long ReliableLost, double LoadBefore, double LoadAfter)
{
    public static readonly string Header = $"{"relayed/s",10} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"B/player/s",11} {"servers %core",14} {"drivers %core",14} {"offered",8} {"delivered",10} {"reliable lost",14} {"load",11}";

    public bool DriversKeptUp => Offered >= LoadRun.KeptRate;

    /// <summary>The row under <see cref="Header"/>; a row whose drivers fell behind is marked, as its load was lighter than named.</summary>
    public override string ToString() =>
        $"{RelayedPerSecond,10:F0} {P50,8:F2} {P99,8:F2} {Max,8:F2} {BytesPerPlayer,11:F0} {CpuPercent,14:F1} {DriverCpuPercent,14:F1} {Offered,8:P1} {Delivered,10:P1} {ReliableLost,14} {$"{LoadBefore:F1}-{LoadAfter:F1}",11}"
        + (DriversKeptUp ? "" : "  drivers fell behind: less load than named");
}
