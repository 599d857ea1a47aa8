/*
 * Runs the link test from its command-line options and prints one table row per link profile. Run
 * chooses the profiles and Measure gives each a new server, two link emulators and two clients, so
 * no state carries over between rows. After its constructor has started the loop thread, a
 * BenchClient leaves its RoomClient to that thread until disposal; Measure reaches it by queueing
 * actions, and steers the phases with flags. The phases must keep their order: both in the room,
 * calls started, a warm-up, the recorded stretch, then the outage.
 */
using System.Diagnostics;
using System.Numerics;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;
using StarDuel.Testing;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// Reliable remote calls over a bad link: two room clients in one room of an in-process server, each
/// through its own emulated link (the same delay, jitter and loss both ways). Each client owns two objects
/// and makes one call every 50 ms on each; the other client times every call from send to arrival, checks
/// that each object's calls arrive in order, and then a 3 s outage of one client's link shows how long the
/// calls take to flow again once the link is back.
/// </summary>
internal static class LinkBench
{
    /// <summary>
    /// In seconds, like the other times held as doubles here.
    /// </summary>
    private const double CallPeriod = 0.05;

    public static int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 20);
        double outage = Option(args, "--outage", 3);
        var profiles = new List<LinkProfile>();
        // Jitter and loss given without a delay are ignored, and the three preset profiles run
        // instead. Loss is a fraction, so 0.02 prints as 2 %.
        if (args.Contains("--delay"))
        {
            profiles.Add(new LinkProfile(Option(args, "--delay", 75), Option(args, "--jitter", 10), Option(args, "--loss", 0.02)));
        }
        else
        {
            profiles.AddRange([new LinkProfile(75, 10, 0), new LinkProfile(75, 10, 0.02), new LinkProfile(125, 10, 0.05)]);
        }
        Console.WriteLine($"reliable calls between two clients, each through its own link; one call per 50 ms on each of two objects per client; {seconds} s measured");
        Console.WriteLine($"{"one way",8} {"loss",5} {"calls",6} {"p50 ms",7} {"p95 ms",7} {"max ms",7} {"disorder",9} | {"outage",6} {"back ms",8} {"stale",6} {"ping before/end ms",19}");
        foreach (var profile in profiles)
        {
            Measure(profile, seconds, outage);
        }
        return 0;
    }

    private static void Measure(LinkProfile profile, double seconds, double outageSeconds)
    {
        // Port 0 lets the system pick a free port, so the port is read for the links only after
        // Start.
        using var server = new RoomServer(new RoomServerOptions { Port = 0 });
        server.Start();
        using var linkA = new LinkEmulator(server.Port, profile, profile, seed: 11);
        using var linkB = new LinkEmulator(server.Port, profile, profile, seed: 23);
        using var a = new BenchClient("a", linkA.Port);
        using var b = new BenchClient("b", linkB.Port);
        string room = "link-" + Guid.NewGuid().ToString("N")[..8];
        a.Do(c => c.OpenNewRoom(room, new RoomSettings { MaxPlayers = 2 }));
        a.WaitFor(c => c.InRoom);
        b.Do(c => c.EnterRoom(room));
        b.WaitFor(c => c.InRoom && c.Room!.PlayerCount == 2);
        // Both sides must see two players before calls start, or the first calls could go out with
        // nobody there to receive them.
        a.WaitFor(c => c.Room!.PlayerCount == 2);
        a.StartCalling();
        b.StartCalling();
        // Calls arriving in this warm-up stay out of the latencies, but disorder is counted from
        // the very first call.
        Thread.Sleep(2000);

        // The flag is tested on arrival: a call sent before it rises but received after counts,
        // and one still under way when it falls does not.
        a.Recording = b.Recording = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        a.Recording = b.Recording = false;
        // Two clients with two objects at 20 calls a second each give about 1600 times in 20 s.
        // Percentile needs them sorted.
        var times = a.Arrivals.Concat(b.Arrivals).Order().ToList();

        // The outage cuts client a off; what a sends reaches b again once the link is back.
        int pingBefore = a.Ping;
        linkA.Outage(TimeSpan.FromSeconds(outageSeconds));
        double outageEnds = BenchClient.Now + outageSeconds;
        // Watching starts 50 ms before the computed end, so an arrival in that margin gives a
        // slightly negative "back" time, down to -50 ms.
        b.WatchFirstArrivalAfter(outageEnds - 0.05);
        Thread.Sleep(TimeSpan.FromSeconds(outageSeconds - 0.05));
        // Read while the link is still cut, to show how far the ping has risen by then.
        int pingAtEnd = a.Ping;
        // Stale calls are counted only as far as they arrive within these 3 s; if none arrives at
        // b at all, the "back" time is NaN.
        Thread.Sleep(3000);
        double back = (b.FirstArrivalAfterWatch - outageEnds) * 1000;

        Console.WriteLine(
            $"{profile.DelayMs,8:F0} {profile.Loss,5:P0} {times.Count,6} {Percentile(times, 0.5),7:F0} {Percentile(times, 0.95),7:F0} {Percentile(times, 1),7:F0} {a.Disorder + b.Disorder,9} | " +
            $"{outageSeconds,5:F0}s {back,8:F0} {b.StaleArrivals,6} {pingBefore,9} / {pingAtEnd,-8}");
    }

    /// <summary>
    /// Nearest rank, from seconds to milliseconds: of 200 times, 0.5 takes the 100th (index 99) and
    /// 1 takes the last, the maximum. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * fraction) - 1, 0, sorted.Count - 1)] * 1000;

    /// <summary>
    /// The fallback also applies when the name comes last or its value is not a number, without any
    /// message.
    /// </summary>
    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out double value) ? value : fallback;
    }

    /// <summary>One room client on its own thread, which services it every millisecond and makes its calls.</summary>
    private sealed class BenchClient : IRoomObjectEvents, IDisposable
    {
        private readonly RoomClient client = new();
        private readonly Thread thread;
        /// <summary>
        /// The way for other threads to act on the client; the loop empties it before each service.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<Action<RoomClient>> work = new();
        private readonly Dictionary<int, int> lastIndex = [];
        private readonly List<double> arrivals = [];
        private volatile bool running = true;
        private volatile bool calling;
        /// <summary>
        /// The maximum value means nobody is watching yet, and NaN below means nothing has arrived
        /// since the watch began.
        /// </summary>
        private double watchFrom = double.MaxValue;
        private double firstAfterWatch = double.NaN;

        public BenchClient(string name, int port)
        {
            client.Nickname = name;
            client.Objects = this;
            thread = new Thread(Loop) { IsBackground = true, Name = "bench client " + name };
            thread.Start();
            Do(c => c.Connect(new RoomConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromSeconds(5) }));
            WaitFor(c => c.IsReady);
        }

        /// <summary>
        /// Both clients share this process-wide clock, so a one-way time is simply arrival minus
        /// send.
        /// </summary>
        public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

        public bool Recording { get; set; }

        public int Disorder { get; private set; }

        public int StaleArrivals { get; private set; }

        public int Ping { get; private set; }

        public List<double> Arrivals
        {
            get
            {
                lock (arrivals)
                {
                    return [.. arrivals];
                }
            }
        }

        public double FirstArrivalAfterWatch => Volatile.Read(ref firstAfterWatch);

        /// <summary>The first call that arrives after <paramref name="time"/> marks the link as back; later ones older than 1.5 s count as stale.</summary>
        public void WatchFirstArrivalAfter(double time) => Volatile.Write(ref watchFrom, time);

        /// <summary>
        /// The action's result is dropped; callers learn of success through WaitFor.
        /// </summary>
        public void Do(Func<RoomClient, bool> action) => work.Enqueue(c => action(c));

        /// <summary>
        /// Queues the condition anew about every 20 ms, so it runs on the loop thread, and throws
        /// after 15 s. A check still queued may run after the return, so conditions should only
        /// read.
        /// </summary>
        public void WaitFor(Func<RoomClient, bool> condition)
        {
            var done = new ManualResetEventSlim();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(15))
            {
                work.Enqueue(c =>
                {
                    if (condition(c))
                    {
                        done.Set();
                    }
                });
                if (done.Wait(20))
                {
                    return;
                }
            }
            throw new TimeoutException("the bench client did not get there");
        }

        public void StartCalling() => calling = true;

        public void Dispose()
        {
            running = false;
            // The loop must have ended before the client it uses is disposed.
            thread.Join();
            client.Dispose();
        }

        private void Loop()
        {
            var ids = new int[2];
            var next = new double[2];
            // Shared by both objects, so one object's numbers have gaps but still rise, such as 1,
            // 3, 5.
            int count = 0;
            while (running)
            {
                while (work.TryDequeue(out var action))
                {
                    action(client);
                }
                client.Service();
                Ping = client.PingMilliseconds;
                if (calling && client.InRoom)
                {
                    double now = Now;
                    for (int i = 0; i < 2; i++)
                    {
                        // Zero marks an object not yet created. The first calls fall 25 ms and 50
                        // ms after creation, so the two objects alternate half a period apart.
                        if (ids[i] == 0)
                        {
                            ids[i] = client.Room!.IdBlock * ViewIds.PerBlock + 1 + i;
                            client.SendCreate(new ObjectSpawn(ids[i], "Probe", Vector3.Zero, Quaternion.Identity, false, []));
                            next[i] = now + CallPeriod * (i + 1) / 2;
                        }
                        else if (now >= next[i])
                        {
                            // Steps from the scheduled time, not from now, so a late loop catches
                            // up one call per pass: due at 1.00 and reached at 1.12, it sends on
                            // three passes and is next due at 1.15.
                            next[i] += CallPeriod;
                            // Lapsing as the game's hits do.
                            client.SendRemoteCall(new RemoteCallPayload(ids[i], "TakeDamage", [now, ++count]), lifetime: 1);
                        }
                    }
                }
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// The casts must match what Loop sends: the send time as a double, then the number as an
        /// int.
        /// </summary>
        void IRoomObjectEvents.RemoteCallReceived(int senderNumber, RemoteCallPayload call)
        {
            double now = Now;
            double sent = (double)call.Arguments[0]!;
            int index = (int)call.Arguments[1]!;
            // A repeated number counts as disorder too, but a gap does not, so lapsed calls go
            // unnoticed here.
            if (lastIndex.TryGetValue(call.ViewId, out int last) && index <= last)
            {
                Disorder++;
            }
            // Stored even when it is lower, so 1, 7, 3, 5 counts one disorder, not two.
            lastIndex[call.ViewId] = index;
            if (Recording)
            {
                lock (arrivals)
                {
                    arrivals.Add(now - sent);
                }
            }
            if (now >= watchFrom)
            {
                if (double.IsNaN(firstAfterWatch))
                {
                    Volatile.Write(ref firstAfterWatch, now);
                }
                // Tested for the first arrival as well: a call sent at 10.0 and received at 11.6
                // is stale.
                if (now - sent > 1.5)
                {
                    StaleArrivals++;
                }
            }
        }

        /// <summary>
        /// The remaining events are ignored, since Measure follows room membership by polling with
        /// WaitFor.
        /// </summary>
        void IRoomObjectEvents.RoomEntered(string scene)
        {
        }

        void IRoomObjectEvents.RoomExited()
        {
        }

        void IRoomObjectEvents.MemberLeft(int number)
        {
        }

        void IRoomObjectEvents.ObjectCreated(int creatorNumber, ObjectSpawn spawn)
        {
        }

        void IRoomObjectEvents.ObjectDestroyed(int viewId)
        {
        }

        void IRoomObjectEvents.StreamReceived(int senderNumber, StreamBatch batch)
        {
        }

        void IRoomObjectEvents.SceneRequested(string scene)
        {
        }
    }
}
