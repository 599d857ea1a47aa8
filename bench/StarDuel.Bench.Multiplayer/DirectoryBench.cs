using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Server;
using StarDuel.Testing;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// Room servers sharing one lobby through a Redis directory (a private redis-server this run starts):
/// the 20 Hz load on one server and on several at once, each in a child process, with every pair of
/// clients on one server; the extra time of a join that is redirected to the server holding the room, on
/// loopback and, in round trips, over an emulated link of a fixed delay to every server;
/// and the directory's commands per room change, beside its steady background of heartbeats and polls.
///   directory [--servers 1,4] [--rooms-per-server N[,N...]] [--seconds T] [--warmup W] [--joins J] [--link-delay MS] [--drivers D]
///     (defaults 1,4; 500; 5; 2; 50; 25 one way; one driver process per 2,000 load clients): each server count with each room count
///   serve-directory REDIS PREFIX                     (child: as "serve room", in the directory; secret in the environment)
/// </summary>
internal static class DirectoryBench
{
    private const string SecretVariable = "STARDUEL_ROOM_TICKET_SECRET";

    public static int Run(string[] args)
    {
        var counts = Text(args, "--servers", "1,4").Split(',').Select(int.Parse).ToArray();
        var perServer = Text(args, "--rooms-per-server", "500").Split(',').Select(int.Parse).ToArray();
        int seconds = Option(args, "--seconds", 5);
        int warmup = Option(args, "--warmup", 2);
        int driverCount = Option(args, "--drivers", 0);
        using var redis = BenchRedis.Start();
        string secret = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

        Console.WriteLine($"rooms × 2 clients per server, 20 stream records/s and 2 reliable messages/s each, {warmup} s warm-up, {seconds} s measured");
        Console.WriteLine("offered: sends made over sends due; load: the one-minute load average before and after");
        Console.WriteLine($"{"servers",-8} {"clients",8} {Result.Header}");
        foreach (int count in counts)
        {
            foreach (int rooms in perServer)
            {
                string prefix = $"bench-{Guid.NewGuid():N}:";
                var children = Enumerable.Range(0, count).Select(_ => StartChild(redis.Configuration, prefix, secret)).ToList();
                var r = LoadRun.Measure("room", children.Select(c => c.Port).ToArray(), rooms * count, seconds, warmup, () => TimeSpan.FromTicks(children.Sum(c => ChildProcess.Cpu(c.Process).Ticks)), driverCount);
                Console.WriteLine($"{count,-8} {rooms * count * 2,8} {r}");
                foreach (var child in children)
                {
                    child.Process.StandardInput.Close();
                    child.Process.WaitForExit(5000);
                    child.Process.Dispose();
                }
            }
        }
        Console.WriteLine();
        Joins(redis, System.Text.Encoding.UTF8.GetBytes(secret), Option(args, "--joins", 50), UdpClientNetwork.Instance);
        int delay = Option(args, "--link-delay", 25);
        using var emulated = new EmulatedNetwork(new LinkProfile(delay));
        Console.WriteLine();
        Console.WriteLine($"over an emulated link of {delay} ms each way to every server (round trip {2 * delay} ms):");
        Joins(redis, System.Text.Encoding.UTF8.GetBytes(secret), Option(args, "--joins", 50), emulated, roundTripMs: 2 * delay);
        return 0;
    }

    public static int Serve(string directory, string prefix)
    {
        var secret = System.Text.Encoding.UTF8.GetBytes(Environment.GetEnvironmentVariable(SecretVariable)!);
        using var room = new RoomServer(OneHost.Lifted(new RoomServerOptions { Port = 0, MaxSessions = 30_000, MaxRooms = 30_000, Directory = directory, DirectoryPrefix = prefix, TicketSecret = secret }));
        room.Start();
        Console.WriteLine(room.Port);
        Console.In.ReadToEnd();
        return 0;
    }

    /// <summary>
    /// Joins by name of a room on the joiner's own server and of one on another, and the directory's commands
    /// meanwhile; with <paramref name="roundTripMs"/>, the joins' times in round trips of the link instead.
    /// </summary>
    private static void Joins(BenchRedis redis, byte[] secret, int joins, IClientNetwork network, double roundTripMs = 0)
    {
        string prefix = $"bench-{Guid.NewGuid():N}:";
        RoomServer Server() => new(OneHost.Lifted(new RoomServerOptions { Port = 0, Directory = redis.Configuration, DirectoryPrefix = prefix, TicketSecret = secret }));
        using var near = Server();
        using var far = Server();
        near.Start();
        far.Start();
        using var stats = ConnectionMultiplexer.Connect(redis.Configuration + ",allowAdmin=true");
        var info = stats.GetServer(stats.GetEndPoints()[0]);
        long Commands() => long.Parse(info.Info("stats").SelectMany(g => g).First(p => p.Key == "total_commands_processed").Value, CultureInfo.InvariantCulture);

        Thread.Sleep(1500);
        long idleStart = Commands();
        var idle = Stopwatch.StartNew();
        Thread.Sleep(3000);
        double background = (Commands() - idleStart) / idle.Elapsed.TotalSeconds;

        var connects = new List<double>();
        var direct = new List<double>();
        var lookedUp = new List<double>();
        var known = new List<double>();
        long start = Commands();
        var window = Stopwatch.StartNew();
        for (int i = 0; i < joins; i++)
        {
            using var host = Ready(near, $"h{i}", network);
            Until(host, () => host.OpenNewRoom($"join-{i}", new RoomSettings { MaxPlayers = 3 }), () => host.InRoom);
            using var local = Ready(near, $"l{i}", network);
            var connecting = Stopwatch.StartNew();
            using var remote = Ready(far, $"r{i}", network);
            connects.Add(connecting.Elapsed.TotalMilliseconds);
            // Joined at once, the room is new to the other server, which looks it up in the directory; the
            // second half of the joins come once its room list has been read again (a room found in the lobby).
            if (i % 2 == 1)
            {
                Thread.Sleep(250);
            }
            direct.Add(Until(local, () => local.EnterRoom($"join-{i}"), () => local.InRoom, host));
            (i % 2 == 0 ? lookedUp : known).Add(Until(remote, () => remote.EnterRoom($"join-{i}"), () => remote.InRoom, host, local));
        }
        double elapsed = window.Elapsed.TotalSeconds;
        // Per cycle: a creation, two joins, and three leaves as the clients go (the last deletes the room).
        int changes = joins * 6;
        Thread.Sleep(500);
        double commands = Commands() - start - background * (elapsed + 0.5);
        if (roundTripMs > 0)
        {
            double Trips(double ms) => ms / roundTripMs;
            Console.WriteLine($"a fresh connection: median {Trips(Median(connects)):F2} round trips; join by name: same server median {Trips(Median(direct)):F2}; other server, room known from the list: median {Trips(Median(known)):F2} (p90 {Trips(Percentile(known, 0.9)):F2}); room looked up: median {Trips(Median(lookedUp)):F2} (p90 {Trips(Percentile(lookedUp, 0.9)):F2})");
            Console.WriteLine($"a redirect adds {Trips(Median(known) - Median(direct)):F2} round trips (room known from the list) and {Trips(Median(lookedUp) - Median(direct)):F2} (looked up) to a join on the same server");
            return;
        }
        Console.WriteLine($"a fresh connection: median {Median(connects):F2} ms (p90 {Percentile(connects, 0.9):F2})");
        Console.WriteLine($"join by name ({joins}): same server median {Median(direct):F2} ms; other server, room known from the list: median {Median(known):F2} ms (p90 {Percentile(known, 0.9):F2}); other server, room looked up: median {Median(lookedUp):F2} ms (p90 {Percentile(lookedUp, 0.9):F2})");
        Console.WriteLine($"directory: {background / 2:F1} commands/s per idle server (heartbeat and list polls); {commands / changes:F2} commands per room change (creations, joins, leaves; the redirect's look-up included)");
    }

    private static RoomClient Ready(RoomServer server, string nickname, IClientNetwork network)
    {
        var client = new RoomClient((level, line) => Console.Error.WriteLine($"{nickname}: {line}")) { Nickname = nickname };
        Until(client, () => client.Connect(new RoomConnectionSettings { Port = server.Port, Network = network }), () => client.IsReady);
        return client;
    }

    /// <summary>Milliseconds from the request to the condition, servicing the clients meanwhile.</summary>
    private static double Until(RoomClient client, Func<bool> request, Func<bool> done, params RoomClient[] others)
    {
        var watch = Stopwatch.StartNew();
        if (!request())
        {
            throw new InvalidOperationException("The request was refused.");
        }
        while (!done())
        {
            client.Service();
            foreach (var other in others)
            {
                other.Service();
            }
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("No answer.");
            }
            Thread.SpinWait(100);
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static (Process Process, int Port) StartChild(string directory, string prefix, string secret)
    {
        var child = ChildProcess.Start(["serve-directory", directory, prefix], new Dictionary<string, string> { [SecretVariable] = secret });
        return (child, int.Parse(child.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture));
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double fraction) => values.Order().ElementAt((int)Math.Min(values.Count - 1, values.Count * fraction));

    private static int Option(string[] args, string name, int fallback) => int.TryParse(Text(args, name, ""), out int value) ? value : fallback;

    private static string Text(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}

/// <summary>A redis-server of this run's own, on a free loopback port, with nothing saved.</summary>
internal sealed class BenchRedis : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private BenchRedis(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Configuration = $"127.0.0.1:{port}";
    }

    public string Configuration { get; }

    public static BenchRedis Start()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string folder = Directory.CreateTempSubdirectory("starduel-bench-redis-").FullName;
        var process = Process.Start(new ProcessStartInfo("redis-server", ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("redis-server could not be started (apt-get install redis-server).");
        while (process.StandardOutput.ReadLine() is { } line && !line.Contains("Ready to accept connections"))
        {
        }
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return new BenchRedis(process, folder, port);
    }

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
