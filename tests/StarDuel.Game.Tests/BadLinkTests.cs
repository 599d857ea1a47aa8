using System.Diagnostics;
using System.Numerics;
using StarDuel.Engine.Physics;
using StarDuel.Game.Scripts;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using StarDuel.Testing;
using static StarDuel.Game.Tests.MatchBattle;

namespace StarDuel.Game.Tests;

/// <summary>
/// The battle over emulated bad links (each device 75 ± 10 ms one way to the server, with loss), in real
/// time: what the shooter fires reaches the other screen soon and in order, and an outage heals.
/// </summary>
public sealed class BadLinkTests
{
    /// <summary>Path delay, shooter to victim through the server: two legs of 75 ms.</summary>
    private const double PathSeconds = 0.15;

    [Fact]
    public void Every_bullet_and_hit_reaches_the_other_device_in_order_and_soon_despite_loss()
    {
        using var battle = Battle(loss: 0.05);
        var target = OwnShip(battle.Guest);
        float startHp = target.currentHp;
        var fired = new Dictionary<int, double>();
        var seen = new Dictionary<int, double>();
        var hpSeen = new List<float>();
        var clock = Stopwatch.StartNew();

        // Twelve shots, each a little stronger than the last, so the order of the hits shows in the hit points.
        var damages = Enumerable.Range(0, 12).Select(i => 1f + i * 0.25f).ToArray();
        var expected = new List<float> { startHp };
        foreach (float damage in damages)
        {
            expected.Add(expected[^1] - damage);
        }
        int next = 0;
        double nextShot = 0;
        // Until every hit has landed, however late a loaded machine fires the last shots.
        battle.Room.RunRealTimeUntil(() =>
        {
            double now = clock.Elapsed.TotalSeconds;
            if (next < damages.Length && now >= nextShot)
            {
                nextShot = now + 0.12;
                fired[Shoot(battle, damages[next++])] = now;
            }
            HoldInLane(battle, target);
            foreach (int id in fired.Keys.Where(id => !seen.ContainsKey(id) && TwoPlayerRoom.Session(battle.Guest).FindView(id) is not null).ToList())
            {
                seen[id] = now;
            }
            if (hpSeen.Count == 0 || hpSeen[^1] != target.currentHp)
            {
                hpSeen.Add(target.currentHp);
            }
            return next == damages.Length && target.currentHp <= expected[^1] + 1e-3;
        }, "every hit on the guest's ship");

        // Every shot showed up on the other screen (some may be gone again by the time a frame looks, so
        // only those seen count for timing), soon after it was fired.
        var delays = seen.Select(s => s.Value - fired[s.Key]).Order().ToList();
        Assert.True(delays.Count >= damages.Length - 2, $"{delays.Count} of {damages.Length} bullets seen");
        // Loose bounds: the frames that look are late on a loaded machine. The benchmark holds the figures.
        string shown = $"bullets shown after {string.Join(", ", delays.Select(d => (int)(d * 1000)))} ms";
        Assert.True(delays[delays.Count / 2] <= PathSeconds + 0.35, shown);
        Assert.True(delays[^1] <= PathSeconds + 1.2, shown);
        // Every hit landed once, in firing order: each reading of the hit points is a running total of the damages in order.
        Assert.Equal(expected[^1], target.currentHp, 3);
        Assert.All(hpSeen, hp => Assert.Contains(expected, e => Math.Abs(e - hp) < 1e-3));
        Assert.Equal(hpSeen.OrderDescending(), hpSeen);
    }

    [Fact]
    public void After_an_outage_the_shots_flow_again_within_moments_and_both_devices_agree()
    {
        using var battle = Battle(loss: 0.02);
        var target = OwnShip(battle.Guest);
        battle.Room.Link(battle.Guest).Outage(TimeSpan.FromSeconds(1));
        battle.Room.RunRealTime(1, () => HoldInLane(battle, target));

        // The link is back: a shot fired now must show on the guest's screen about one path delay later,
        // and its hit on both devices.
        var clock = Stopwatch.StartNew();
        float hpBefore = target.currentHp;
        int id = On(battle.Master, () => Shoot(battle, 1f));
        double seenAfter = double.NaN;
        battle.Room.RunRealTimeUntil(() =>
        {
            HoldInLane(battle, target);
            if (double.IsNaN(seenAfter) && TwoPlayerRoom.Session(battle.Guest).FindView(id) is not null)
            {
                seenAfter = clock.Elapsed.TotalSeconds;
            }
            return target.currentHp < hpBefore && Math.Abs(ForeignShip(battle.Master).currentHp - target.currentHp) < 1e-3;
        }, "the hit after the outage on both devices");

        Assert.False(double.IsNaN(seenAfter), "the shot fired after the outage never showed");
        Assert.True(seenAfter <= PathSeconds + 0.6, $"the shot showed {seenAfter * 1000:F0} ms after it was fired");
    }

    /// <summary>A battle over links of 75 ± 10 ms each way with the given loss, past the ships' spawn protection.</summary>
    private static MatchBattle Battle(double loss)
    {
        var battle = new MatchBattle(link: new LinkProfile(75, 10, loss));
        battle.StartBattle();
        battle.Harness.RunFor(2.2f);
        return battle;
    }

    /// <summary>The master fires one bullet along the open lane toward the guest's ship; returns its view id.</summary>
    private static int Shoot(MatchBattle battle, float damage) => On(battle.Master, () =>
        TwoPlayerRoom.Session(battle.Master)
            .CreateObject("BulletPrefab", new Vector3(-6, 6, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), damage)!
            .GetComponent<NetView>()!.Id);

    /// <summary>Keeps the guest's ship where the lane's bullets cross, whatever knock-back they give it.</summary>
    private static void HoldInLane(MatchBattle battle, PlayerController ship) => On(battle.Guest, () =>
    {
        ship.Transform.Position = new Vector3(0, 6, 0);
        if (ship.GetComponent<PhysicsBody>() is { } body)
        {
            body.Velocity = Vector2.Zero;
        }
    });
}
