using System.Globalization;
using StarDuel.Bench.Multiplayer;
using StarDuel.Multiplayer.Server;

// Load benchmark: N rooms of 2 clients streaming at 20 Hz for T seconds, against the room server and,
// in the same run, against a bare LiteNetLib relay. Each server runs in a child process of this program
// so its CPU time can be read on its own, and so do the load clients (see LoadRun).
//   run [--rooms N] [--seconds T] [--warmup W] [--rounds R] [--drivers D]   (defaults 500, 10, 3, 3, one per 2,000 clients)
//   serve room|relay|guarded                         (child: prints its port, serves until stdin closes)
//   drive KIND FIRST-ROOM ROOMS PORTS                (child: a share of the load clients; see DriverProcess)
//   directory [--servers 1,4] [--rooms-per-server N[,N...]] ...   (several servers sharing a Redis directory; see DirectoryBench)
//   attack [--seconds T]                             (an honest pair's latency and the server's memory under each attack)
//   link [--seconds T] [--outage S] [--delay D --jitter J --loss L]   (reliable calls over an emulated bad link)
if (args.Length >= 1 && args[0] == "attack")
{
    return AttackBench.Run(args);
}
if (args.Length >= 1 && args[0] == "link")
{
    return LinkBench.Run(args);
}
if (args.Length >= 1 && args[0] == "directory")
{
    return DirectoryBench.Run(args);
}
if (args.Length >= 3 && args[0] == "serve-directory")
{
    return DirectoryBench.Serve(args[1], args[2]);
}
if (args.Length >= 2 && args[0] == "serve")
{
    return Serve(args[1]);
}
if (args.Length >= 5 && args[0] == "drive")
{
    return DriverProcess.Serve(args);
}

int rooms = Option("--rooms", 500);
int seconds = Option("--seconds", 10);
int warmup = Option("--warmup", 3);
int driverCount = Option("--drivers", 0);
Console.WriteLine($"{rooms} rooms × 2 clients, 20 stream records/s and 2 reliable messages/s each, {warmup} s warm-up, {seconds} s measured");
Console.WriteLine($"latency: one way through the server, timed by the clients of {Math.Min(rooms, LoadRun.TimedRooms)} rooms on their own threads under the full load");
Console.WriteLine("offered: sends made over sends due; load: the one-minute load average before and after");
Console.WriteLine();
Console.WriteLine($"{"server",-13} {Result.Header}");
// Interleaved rounds, so that a busy moment of the machine does not favour one side; medians at the end.
var results = new Dictionary<string, List<Result>> { ["relay"] = [], ["room"] = [] };
for (int round = 0; round < Option("--rounds", 3); round++)
{
    foreach (var kind in results.Keys)
    {
        var result = Measure(kind, rooms, seconds, warmup, driverCount);
        results[kind].Add(result);
        Console.WriteLine($"{kind,-13} {result}");
    }
}
Console.WriteLine();
foreach (var (kind, list) in results)
{
    var median = new Result(
        Median(list, r => r.RelayedPerSecond), Median(list, r => r.P50), Median(list, r => r.P99), Median(list, r => r.Max),
        Median(list, r => r.BytesPerPlayer), Median(list, r => r.CpuPercent), Median(list, r => r.DriverCpuPercent),
        list.Min(r => r.Offered), Median(list, r => r.Delivered), list.Sum(r => r.ReliableLost),
        list.Min(r => r.LoadBefore), list.Max(r => r.LoadAfter));
    Console.WriteLine($"{kind + " median",-13} {median}");
}
return 0;

static double Median(List<Result> list, Func<Result, double> value) => list.Select(value).Order().ElementAt(list.Count / 2);

int Option(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) ? value : fallback;
}

static int Serve(string kind)
{
    IDisposable server;
    int port;
    if (kind == "relay")
    {
        var relay = new BareRelay();
        port = relay.Start();
        server = relay;
    }
    else if (kind == "guarded")
    {
        // The server as deployed, with every default bound: the attack benchmark's.
        var room = new RoomServer(new RoomServerOptions { Port = 0 });
        room.Start();
        port = room.Port;
        server = room;
    }
    else
    {
        var room = new RoomServer(OneHost.Lifted(new RoomServerOptions { Port = 0, MaxSessions = 30_000, MaxRooms = 30_000 }));
        room.Start();
        port = room.Port;
        server = room;
    }
    Console.WriteLine(port);
    Console.In.ReadToEnd();
    server.Dispose();
    return 0;
}

static Result Measure(string kind, int rooms, int seconds, int warmup, int driverCount)
{
    using var child = ChildProcess.Start(["serve", kind]);
    int port = int.Parse(child.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);

    var result = LoadRun.Measure(kind, [port], rooms, seconds, warmup, () => ChildProcess.Cpu(child), driverCount);
    child.StandardInput.Close();
    child.WaitForExit(5000);
    return result;
}

