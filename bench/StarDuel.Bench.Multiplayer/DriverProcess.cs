using System.Diagnostics;
using System.Globalization;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// A share of the load clients in a process of its own, on <see cref="ThreadsPerProcess"/> driver threads,
/// so the load scales past what one process's threads and collector keep up with, and the parent's timed
/// clients are not paused by the load clients' garbage collections. The parent sends "send", "quiet" and
/// "count" lines (a count is answered with a <see cref="LoadCounts"/> line); closing its input ends the child.
///   drive KIND FIRST-ROOM ROOMS PORT[,PORT...]
/// </summary>
internal sealed class DriverProcess : IDisposable
{
    public const int ThreadsPerProcess = 2;

    private readonly Process process;

    private DriverProcess(Process process)
    {
        this.process = process;
    }

    public TimeSpan Cpu => ChildProcess.Cpu(process);

    public static DriverProcess Start(string kind, int firstRoom, int rooms, int[] ports) => new(ChildProcess.Start(
        ["drive", kind, firstRoom.ToString(CultureInfo.InvariantCulture), rooms.ToString(CultureInfo.InvariantCulture), string.Join(',', ports)]));

    /// <summary>Waits until the child's clients are set up; the number of those that never got ready.</summary>
    public int WaitReady()
    {
        string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("A load driver process ended.");
        return int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    public void Send(string command) => process.StandardInput.WriteLine(command);

    /// <summary>The answer to a "count" sent before.</summary>
    public LoadCounts ReadCounts() => LoadCounts.Parse(process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("A load driver process ended."));

    public void Dispose()
    {
        process.StandardInput.Close();
        process.WaitForExit(10_000);
        process.Dispose();
    }

    /// <summary>The child's side.</summary>
    public static int Serve(string[] args)
    {
        string kind = args[1];
        int firstRoom = int.Parse(args[2], CultureInfo.InvariantCulture);
        int rooms = int.Parse(args[3], CultureInfo.InvariantCulture);
        int[] ports = args[4].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();

        var clients = LoadPairs.Create(kind, firstRoom, rooms, timed: false);
        var drivers = Enumerable.Range(0, ThreadsPerProcess).Select(i => new Driver(i, watchSockets: true)).ToArray();
        LoadPairs.Start(clients, drivers, ports);
        var setup = Stopwatch.StartNew();
        while (!clients.All(c => c.IsReady) && setup.Elapsed < LoadRun.SetupTime)
        {
            Thread.Sleep(50);
        }
        Console.WriteLine($"ready {clients.Count(c => !c.IsReady)}");

        while (Console.ReadLine() is { } command)
        {
            switch (command)
            {
                case "send": clients.ForEach(c => c.Sending = true); break;
                case "quiet": clients.ForEach(c => c.Sending = false); break;
                case "count": Console.WriteLine(LoadCounts.Of(clients).ToLine()); break;
            }
        }
        foreach (var driver in drivers)
        {
            driver.Stop();
        }
        clients.ForEach(c => c.Stop());
        return 0;
    }
}
