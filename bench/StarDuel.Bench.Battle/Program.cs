using System.Diagnostics;
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Physics;
using StarDuel.Game;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Server;
using StarDuel.Testing;
using static StarDuel.Bench.Shared.BattleDevices;

namespace StarDuel.Bench.Battle;

/// <summary>
/// A battle over bad links, without windows: a room server in process, two game devices each reaching it
/// through its own emulated link, the battle scene on both, frames paced to real time at 60 per second.
/// The two ships face each other across an open lane and hold fire; each device watches the opponent's
/// bullets (how long after the shot one shows, how long it stays) and the hit points of both ships (the
/// largest drop in one frame, in hits). Then the guest's link goes down for a while, and the time until
/// the opponent's bullets show again once it is back is measured.
/// Usage: StarDuel.Bench.Battle [--seconds T] [--outage S] [--delay D --jitter J --loss L]
/// </summary>
internal static class Program
{
    private const float FrameTime = 1f / 60;

    private static int Main(string[] args)
    {
        double seconds = Option(args, "--seconds", 20);
        double outage = Option(args, "--outage", 3);
        var profiles = args.Contains("--delay")
            ? [new LinkProfile(Option(args, "--delay", 75), Option(args, "--jitter", 10), Option(args, "--loss", 0.02))]
            : new[] { new LinkProfile(75, 10, 0), new LinkProfile(75, 10, 0.02), new LinkProfile(125, 10, 0.05) };
        Console.WriteLine($"a battle between two devices, each through its own link; opponent's bullets watched on both; {seconds} s, then a {outage} s outage of the guest's link");
        Console.WriteLine($"{"one way",8} {"loss",5} {"bullets",8} {"shown p50",10} {"p95",6} {"max",6} {"beyond path p95/max",20} {"flicker",8} {"lump (hits)",12} | {"back after outage",18}");
        foreach (var profile in profiles)
        {
            Run(profile, seconds, outage);
        }
        return 0;
    }

    private static void Run(LinkProfile profile, double seconds, double outageSeconds)
    {
        using var server = new RoomServer(new RoomServerOptions { Port = 0 });
        server.Start();
        using var masterLink = new LinkEmulator(server.Port, profile, profile, seed: 5);
        using var guestLink = new LinkEmulator(server.Port, profile, profile, seed: 9);
        using var harness = new DeviceHarness(FrameTime);
        var master = harness.AddDevice("master", GameSetup.Install, randomSeed: 1);
        var guest = harness.AddDevice("guest", GameSetup.Install, randomSeed: 2);
        Connect(master, "master", shipType: 0, skillType: 1, new RoomConnectionSettings { Port = masterLink.Port, ConnectTimeout = TimeSpan.FromSeconds(10) });
        Connect(guest, "guest", shipType: 1, skillType: 1, new RoomConnectionSettings { Port = guestLink.Port, ConnectTimeout = TimeSpan.FromSeconds(10) });
        Require(harness.RunUntil(() => Client(master).IsReady && Client(guest).IsReady, TimeSpan.FromSeconds(20)), "both devices connect");
        string room = "bench-" + Guid.NewGuid().ToString("N")[..8];
        DeviceHarness.On(master, () => Client(master).OpenNewRoom(room, new RoomSettings { MaxPlayers = 2 }));
        Require(harness.RunUntil(() => Client(master).InRoom, TimeSpan.FromSeconds(20)), "the master opens the room");
        DeviceHarness.On(guest, () => Client(guest).EnterRoom(room));
        Require(harness.RunUntil(() => Client(guest).InRoom && Client(master).Room!.PlayerCount == 2, TimeSpan.FromSeconds(20)), "the guest joins");
        DeviceHarness.On(master, () => NetSession.Of(master).LoadSceneForRoom("SampleScene"));
        Require(harness.RunUntil(() => Ships(master) == 2 && Ships(guest) == 2, TimeSpan.FromSeconds(20)), "both ships on both devices");
        foreach (var device in new[] { master, guest })
        {
            DeviceHarness.On(device, () => device.Scenes.FindFirst<Game.Scripts.Managers.MapHazardManager>()!.Enabled = false);
        }
        harness.RunFor(2.2f);
        DeviceHarness.On(master, () => Press(master, "Fire"));
        DeviceHarness.On(guest, () => Press(guest, "Fire"));

        var watch = new Watch(master, guest);
        var clock = Stopwatch.StartNew();
        void Frames(double duration)
        {
            double end = clock.Elapsed.TotalSeconds + duration;
            while (clock.Elapsed.TotalSeconds < end)
            {
                double frameStart = clock.Elapsed.TotalSeconds;
                Hold(master, new Vector3(-8, 6, 0), -90);
                Hold(guest, new Vector3(0, 6, 0), 90);
                harness.Step();
                watch.Look(clock.Elapsed.TotalSeconds);
                double ahead = frameStart + FrameTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        Frames(1);
        watch.Recording = true;
        Frames(seconds);
        watch.Recording = false;
        var shown = watch.ShownAfter.Order().ToList();
        double path = 2 * profile.DelayMs / 1000;

        guestLink.Outage(TimeSpan.FromSeconds(outageSeconds));
        double linkBack = clock.Elapsed.TotalSeconds + outageSeconds;
        watch.FirstShownAfter(linkBack);
        Frames(outageSeconds + 3);
        double back = (watch.FirstShownOnGuestAfter - linkBack) * 1000;

        Console.WriteLine(
            $"{profile.DelayMs,8:F0} {profile.Loss,5:P0} {shown.Count,8} {Ms(shown, 0.5),10:F0} {Ms(shown, 0.95),6:F0} {Ms(shown, 1),6:F0} " +
            $"{Ms(shown, 0.95) - path * 1000,9:F0} / {Ms(shown, 1) - path * 1000,-8:F0} {watch.FlickerShare,8:P1} {watch.LargestLumpHits,12:F1} | {back,14:F0} ms");
    }

    private static double Ms(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * fraction) - 1, 0, sorted.Count - 1)] * 1000;

    /// <summary>Keeps a device's own ship where the lane needs it, facing the other, whatever knock-back or respawn moved it.</summary>
    private static void Hold(Device device, Vector3 position, float zDegrees) => DeviceHarness.On(device, () =>
    {
        var ship = OwnShip(device);
        ship.Transform.Position = position;
        ship.Transform.Rotation = GameMath.ZRotation(zDegrees);
        if (ship.GetComponent<PhysicsBody>() is { } body)
        {
            body.Velocity = Vector2.Zero;
        }
    });

    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out double value) ? value : fallback;
    }
}
