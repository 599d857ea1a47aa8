using System.Diagnostics;
using System.Globalization;
using System.Net;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Bench.Multiplayer;

/// <summary>
/// An honest pair streams at 20 Hz through a room server with its default bounds while one other host
/// (127.0.0.2) attacks it, one attack after another; each row gives the pair's one-way latency and the
/// server's largest resident set during the attack.
///   attack [--seconds T]   (default 5)
/// </summary>
internal static class AttackBench
{
    private static readonly IPAddress AttackerHost = IPAddress.Parse("127.0.0.2");

    private sealed record Attack(string Name, int Attackers, bool Prove, Action<List<Attacker>> Setup, Action<List<Attacker>, int, int> Tick);

    private static readonly Attack[] Attacks =
    [
        new("none", 0, true, _ => { }, (_, _, _) => { }),
        new("deaf lobby members, 100 room changes/s", 16, true,
            a =>
            {
                Create(a[0], "churn", listed: true);
                a.Skip(1).ToList().ForEach(x => { x.Request(w => w.Type(MessageType.EnterLobby)); x.Deaf = true; });
            },
            (a, tick, _) => a[0].Request(w => { w.Type(MessageType.SetRoomProperties); ValueCodec.WriteTable(w, new Dictionary<string, object?> { ["MapIndex"] = tick }); })),
        new("deaf room members, 900-byte writes 100/s", 16, true,
            a =>
            {
                Create(a[0], "sink", listed: false);
                Pump(a, () => a[0].InRoom);
                a.Skip(1).ToList().ForEach(x => x.Request(w => { w.Type(MessageType.JoinRoom); new JoinRoomRequest("sink", new JoinerInfo("deaf", [])).Write(w); }));
                Pump(a, () => a.All(x => x.InRoom));
                a.Skip(1).ToList().ForEach(x => x.Deaf = true);
            },
            (a, tick, _) => a[0].Request(w => { w.Type(MessageType.SetMemberProperties); ValueCodec.WriteTable(w, new Dictionary<string, object?> { ["P"] = new string('p', 890) + tick }); })),
        new("silent connection flood", 1000, false, _ => { }, (a, _, port) => a.Where(x => x.Disconnected).Take(200).ToList().ForEach(x => x.Reconnect(port))),
        new("fragments of 60 KB messages", 16, true, _ => { }, (a, tick, _) =>
        {
            if (tick % 10 == 0)
            {
                a.ForEach(x => x.Raw(new byte[60_000]));
            }
        }),
        new("cached objects to the room bounds", 8, true,
            a => a.ForEach(x => Create(x, $"cache-{x.Index}", listed: false)),
            (a, tick, _) => a.ForEach(x => x.Request(w =>
            {
                w.Type(MessageType.CreateObject);
                new ObjectSpawn(ViewIds.PerBlock + 1 + tick, "ShipPrefabs/Ship1", default, System.Numerics.Quaternion.Identity, false, [.. Enumerable.Repeat<object?>(new string('d', 1000), 7)]).Write(w);
            }))),
        new("join and leave cycles, 50/s", 2, true,
            a => Create(a[0], "cycle", listed: false),
            (a, tick, _) => a[1].Request(w =>
            {
                if (tick % 2 == 0)
                {
                    w.Type(MessageType.JoinRoom);
                    new JoinRoomRequest("cycle", new JoinerInfo("c", [])).Write(w);
                }
                else
                {
                    w.Type(MessageType.ExitRoom);
                    w.Bool(false);
                }
            })),
    ];

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--seconds");
        int seconds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int s) ? s : 5;
        using var child = ChildProcess.Start(["serve", "guarded"]);
        int port = int.Parse(child.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);

        var honest = new[] { new RoomLoadClient(0, timed: true), new RoomLoadClient(1, timed: true) };
        honest[0].Partner = honest[1];
        honest[1].Partner = honest[0];
        var driver = new Driver(0);
        foreach (var client in honest)
        {
            driver.Add(client);
            client.Start(port);
        }
        driver.Start();
        var setup = Stopwatch.StartNew();
        while (!honest.All(c => c.IsReady) && setup.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }
        foreach (var client in honest)
        {
            client.Sending = true;
        }
        Thread.Sleep(1000);

        Console.WriteLine($"honest pair streaming at 20 Hz, {seconds} s per attack from {AttackerHost}; one-way latency of the pair");
        Console.WriteLine();
        Console.WriteLine($"{"attack",-42} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"server RSS MB",14} {"bytes back/sent",16}");
        foreach (var attack in Attacks)
        {
            var latencies = new Histogram();
            Array.ForEach(honest, c => c.Latencies = latencies);
            var attackers = Enumerable.Range(0, attack.Attackers).Select(i => new Attacker(100 + i, attack.Prove)).ToList();
            attackers.ForEach(x => x.Start(port, AttackerHost));
            if (attack.Prove)
            {
                Admit(attackers, port);
            }
            attack.Setup(attackers);

            latencies.Recording = true;
            long rss = 0;
            var window = Stopwatch.StartNew();
            for (int tick = 0; window.Elapsed < TimeSpan.FromSeconds(seconds); tick++)
            {
                PumpOnce(attackers);
                attack.Tick(attackers, tick, port);
                if (tick % 10 == 0)
                {
                    child.Refresh();
                    rss = Math.Max(rss, child.WorkingSet64);
                }
                Thread.Sleep(10);
            }
            latencies.Recording = false;
            long sent = attackers.Sum(x => x.WireBytes.Sent);
            long back = attackers.Sum(x => x.WireBytes.Received);
            string ratio = attack.Prove || sent == 0 ? "" : $"{(double)back / sent:F2}";
            Console.WriteLine($"{attack.Name,-42} {latencies.PercentileMs(0.5),8:F2} {latencies.PercentileMs(0.99),8:F2} {latencies.PercentileMs(1.0),8:F2} {rss / 1e6,14:F0} {ratio,16}");
            attackers.ForEach(x => x.Stop());
            // The server forgets the attackers before the next row.
            Thread.Sleep(TimeSpan.FromSeconds(11));
        }
        driver.Stop();
        Array.ForEach(honest, c => c.Stop());
        child.StandardInput.Close();
        child.WaitForExit(5000);
        return 0;
    }

    private static void Create(Attacker attacker, string name, bool listed) => attacker.Request(w =>
    {
        w.Type(MessageType.CreateRoom);
        var properties = listed ? new Dictionary<string, object?> { ["MapIndex"] = 0 } : [];
        new CreateRoomRequest(name, new RoomSpec(0, true, true, properties, listed ? ["MapIndex"] : []), new JoinerInfo("attacker", [])).Write(w);
    });

    /// <summary>Connects the attackers a few at a time, as the server admits them, until each is in or refused for good.</summary>
    private static void Admit(List<Attacker> attackers, int port)
    {
        var watch = Stopwatch.StartNew();
        while (!attackers.All(x => x.Welcomed) && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            attackers.Where(x => x.Disconnected).ToList().ForEach(x => x.Reconnect(port));
            PumpOnce(attackers);
            Thread.Sleep(5);
        }
    }

    private static void Pump(List<Attacker> attackers, Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until() && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            PumpOnce(attackers);
            Thread.Sleep(5);
        }
    }

    private static void PumpOnce(List<Attacker> attackers)
    {
        foreach (var attacker in attackers)
        {
            if (!attacker.Deaf)
            {
                attacker.Pump();
            }
        }
    }
}
