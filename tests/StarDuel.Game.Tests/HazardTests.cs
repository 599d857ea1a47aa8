/*
 * Runs the hazards one at a time against ships on two devices and checks their warning, effect and
 * end. A test places the ships, starts recording the remote calls they receive, notes the master's
 * clock and only then creates the hazard as a room object on the master. StepTo moves to moments
 * just before and just after an expected change, so each limit is tested from both sides. The
 * master's recorded calls show what a hazard did; UntilGone and the guest's copies show what
 * reached the other device.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.SkillAndHazardProbes;
using static StarDuel.Game.Tests.Support.TwoPlayerRoom;

namespace StarDuel.Game.Tests;

public class HazardTests
{
    private const string Impact = "ImpactEffect";

    /// <summary>
    /// Steps whole frames until the master's clock is the given seconds past start, and does
    /// nothing if it already is. The small tolerance keeps accumulated rounding from costing an
    /// extra frame.
    /// </summary>
    private static void StepTo(TwoPlayerRoom room, double start, double seconds)
    {
        while (room.Master.Time.Time < start + seconds - 1e-6)
        {
            room.Step();
        }
    }

    /// <summary>
    /// Looks on the master only; the removal on the guest arrives later and is awaited with
    /// UntilGone.
    /// </summary>
    private static bool Alive(TwoPlayerRoom room, int viewId) => Session(room.Master).FindView(viewId) is not null;

    /// <summary>A plain hazard of any kind (none of the game's templates is a meteor): a round trigger of radius 1.5.</summary>
    private static void RegisterTestHazard(TwoPlayerRoom room, string template, HazardController.HazardType type)
    {
        // The guest builds its copy from the template name, so both devices need the registration.
        foreach (var device in new[] { room.Master, room.Guest })
        {
            device.Templates.Register(template, o =>
            {
                o.AddComponent<NetView>();
                var collider = o.AddComponent<CircleCollider>();
                collider.Radius = 1.5f;
                collider.IsTrigger = true;
                var hazard = o.AddComponent<HazardController>();
                hazard.type = type;
                hazard.hitCollider = collider;
            });
        }
    }

    [Fact]
    public void Lightning_blinks_without_effect_then_stuns_the_ship_standing_under_it_shakes_and_ends_after_one_second()
    {
        using var room = new TwoPlayerRoom();
        // The guest's ship stands 8 units away, so the recorded calls concern only the ship under
        // the strike.
        var (own, _, _) = room.PlaceShips(Vector3.Zero, new Vector3(8, 0, 0));
        var calls = Record(room.Master, own);
        var shake = On(room.Master, () => new SceneObject("Camera").AddComponent<CameraShake>());
        double start = room.Master.Time.Time;
        var hazard = CreateRoomObject(room.Master, HazardTemplates.Lightning, Vector3.Zero)!.GetComponent<HazardController>()!;
        int id = ViewId(hazard.SceneObject);
        var (warning, visual, contact) = (hazard.warningArea!, hazard.effectVisual!, hazard.hitCollider!);

        var alphas = new List<float>();
        // Checked in each frame up to shortly before the strike: only the warning shows, and the
        // collider stays off so that nothing can be hit.
        while (room.Master.Time.Time < start + 0.45)
        {
            Assert.True(warning.Enabled && !visual.Enabled && !contact.Enabled);
            alphas.Add(warning.Color.A);
            room.Step();
        }
        Assert.Empty(calls.Calls);
        Assert.All(alphas, a => Assert.InRange(a, 0.1f, 0.6f));
        // A steady warning would pass the range check above, so the opacity must also be seen to
        // vary.
        Assert.True(alphas.Max() - alphas.Min() > 0.2f, "the warning blinks");

        StepTo(room, start, 0.6);
        Assert.True(!warning.Enabled && visual.Enabled && contact.Enabled);
        // The ship was already standing there when the collider came on, and must still be hit,
        // exactly once.
        Assert.Equal(["ApplyStunRPC"], calls.Texts);
        Assert.True(own.IsStunned);
        Assert.NotEqual(Vector3.Zero, shake.currentShakeOffset);

        // Alive at 0.95 s and gone at 1.05 s puts the end at one second after creation, warning
        // included.
        StepTo(room, start, 0.95);
        Assert.True(Alive(room, id));
        StepTo(room, start, 1.05);
        Assert.False(Alive(room, id));
        room.UntilGone(id);
    }

    [Fact]
    public void A_slow_zone_refreshes_each_ship_at_most_every_quarter_second_and_ends_the_slow_at_once_when_it_leaves()
    {
        using var room = new TwoPlayerRoom();
        // Both ships stand in the zone, so each ship's refresh times can be checked separately.
        var (own, guestCopy, _) = room.PlaceShips(Vector3.Zero, new Vector3(1.5f, 0, 0));
        var ownCalls = Record(room.Master, own);
        var copyCalls = Record(room.Master, guestCopy);
        double start = room.Master.Time.Time;
        CreateRoomObject(room.Master, HazardTemplates.SlowZone, Vector3.Zero);

        StepTo(room, start, 0.45);
        Assert.Empty(ownCalls.Calls);
        StepTo(room, start, 1.5);
        // Several refreshes have arrived by now, yet the speed is the base times 0.4 just once:
        // repeated slows do not multiply.
        Assert.Equal(own.BaseSpeed * 0.4f, own.speed, 4);

        // Out to the far side, so the streamed ship never sweeps the guest's ship out of the zone.
        On(room.Master, () => own.Transform.Position = new Vector3(-6, 0, 0));
        room.Step(4);
        Assert.Equal("RemoveSlowRPC", ownCalls.Texts[^1]);
        Assert.Equal(own.BaseSpeed, own.speed);
        double left = room.Master.Time.Time;

        // Coming back sends a slow at once: leaving forgot the ship's refresh time.
        On(room.Master, () => own.Transform.Position = Vector3.Zero);
        room.Step(4);
        Assert.Equal("ApplySlowRPC", ownCalls.Texts[^1]);
        // Under 0.1 s is less than the quarter-second interval, so this slow cannot have waited
        // for the old refresh time.
        Assert.True(ownCalls.Calls[^1].Time - left < 0.1);
        StepTo(room, start, 2.5);

        foreach (var calls in new[] { ownCalls, copyCalls })
        {
            var slows = calls.Calls.Where(c => c.Call == "ApplySlowRPC").ToList();
            // The zone has a warning phase too: the first slow comes 0.5 to 0.6 s after creation.
            Assert.InRange(slows[0].Time - start, 0.5, 0.6);
            Assert.All(slows, c => Assert.Equal(PlayerNumber(room.Master), c.Sender));
            foreach (var (earlier, later) in slows.Zip(slows.Skip(1)))
            {
                double gap = later.Time - earlier.Time;
                Assert.True(gap >= 0.25 - 1e-6, $"slows {gap:0.000} s apart");
                // A refresh may come up to one frame and 0.02 s late. The pair of slows on either
                // side of the excursion is exempt, since a ship outside the zone gets none.
                Assert.True(gap < 0.25 + 0.02 + room.Harness.FrameTime + 1e-6 || earlier.Time < left && later.Time > left, $"slows {gap:0.000} s apart");
            }
        }
        // The guest's ship never left, so the other ship's departure must not end its slow.
        Assert.DoesNotContain("RemoveSlowRPC", copyCalls.Texts);
    }

    [Fact]
    public void An_energy_core_overloads_a_ship_while_it_is_inside_judged_by_the_master_alone()
    {
        using var room = new TwoPlayerRoom();
        var (own, _, guestShip) = room.PlaceShips(Vector3.Zero, new Vector3(1.5f, 0, 0));
        var guestCalls = Record(room.Guest, guestShip);
        // Taken before the overload, as the value the cooldown must return to.
        float interval = own.fireCooldown;
        CreateRoomObject(room.Master, HazardTemplates.EnergyCore, Vector3.Zero);

        room.Step(3);
        Assert.True(own.isEnergyOverloaded);
        // While overloaded, the ship waits 0.3 of its usual interval between shots.
        Assert.Equal(interval * 0.3f, own.fireCooldown, 5);
        On(room.Master, () => own.Transform.Position = new Vector3(-8, 0, 0));
        room.Step(3);
        Assert.False(own.isEnergyOverloaded);
        Assert.Equal(interval, own.fireCooldown);

        // The guest's ship is judged by its copy on the master and told by remote call, so both
        // changes take network time.
        room.Until(() => guestShip.isEnergyOverloaded, "the guest's ship overloaded");
        On(room.Guest, () => guestShip.Transform.Position = new Vector3(0, -8, 0));
        room.Until(() => !guestShip.isEnergyOverloaded, "the guest's ship leaving the core");
        // Exactly one call on entry and one on leaving: staying inside sends nothing more.
        Assert.Equal(["SetEnergyOverloadRPC(True)", "SetEnergyOverloadRPC(False)"], guestCalls.Texts);
        Assert.All(guestCalls.Calls, c => Assert.Equal(PlayerNumber(room.Master), c.Sender));
    }

    [Fact]
    public void A_molten_asteroid_spins_everywhere_falls_on_the_master_and_damages_only_the_first_ship_it_touches_once()
    {
        using var room = new TwoPlayerRoom();
        room.RegisterShotProbe(Impact);
        // Both ships under its path, touched in the same physics step.
        var (own, guestCopy, _) = room.PlaceShips(new Vector3(-0.7f, -3, 0), new Vector3(0.7f, -3, 0));
        var ownCalls = Record(room.Master, own);
        var copyCalls = Record(room.Master, guestCopy);
        double start = room.Master.Time.Time;
        var asteroid = CreateRoomObject(room.Master, HazardTemplates.MoltenAsteroid, new Vector3(0, 12, 0))!;
        int id = ViewId(asteroid);

        StepTo(room, start, 0.5);
        // In 0.5 s the asteroid falls from 12 to 8, which is 8 units a second; the tolerance
        // allows for frame timing.
        Assert.Equal(8, asteroid.Transform.Position.Y, 0.15f);
        Assert.Equal(0, asteroid.Transform.Position.X);
        Assert.NotEqual(0, asteroid.Transform.EulerZ, 1);
        var copy = room.CopyOn(room.Guest, id);
        float turned = copy.Transform.EulerZ;
        room.Step(5);
        // The guest's copy must keep turning by itself: its angle has to differ after five more
        // frames.
        Assert.NotEqual(turned, copy.Transform.EulerZ, 1);

        room.Until(() => ownCalls.Calls.Count + copyCalls.Calls.Count > 0, "the impact");
        room.Step(5);
        // The two lists are joined because either ship may be the first one touched. What matters
        // is a single hit in total, 50 damage with -1 for no player.
        Assert.Equal(["TakeDamage(50, -1)"], [.. ownCalls.Texts, .. copyCalls.Texts]);
        Assert.False(Alive(room, id));
        // Its own spark on the master only; the hit ship's feedback adds sparks at the ship on both devices.
        var end = asteroid.Transform.Position;
        // The distance of 0.3 separates the asteroid's own spark from those at the hit ship.
        Assert.Single(ShipProbes.Shots(room.Master, Impact), s => Vector3.Distance(s.Transform.Position, end) < 0.3f);
        room.UntilGone(id);
        Assert.DoesNotContain(ShipProbes.Shots(room.Guest, Impact), s => Vector3.Distance(s.Transform.Position, end) < 0.3f);
    }

    /// <summary>
    /// The second case casts 7, which is meant to match no handled kind: such a hazard still warns
    /// and ends on time but calls nothing and makes no sparks.
    /// </summary>
    [Theory]
    [InlineData(HazardController.HazardType.Meteor, 2.0, 2.5, "TakeDamage(50, -1)")]
    [InlineData((HazardController.HazardType)7, 1.5, 5.0, null)]
    public void A_test_hazard_warns_acts_and_ends_by_its_kind(HazardController.HazardType type, double warning, double lifetime, string? callOnEntry)
    {
        using var room = new TwoPlayerRoom();
        RegisterTestHazard(room, "TestHazard", type);
        room.RegisterShotProbe(Impact);
        // Both ships are within the trigger's radius of 1.5 from the start, so they are touched
        // when the collider comes on.
        var (own, guestCopy, _) = room.PlaceShips(new Vector3(-0.8f, 0, 0), new Vector3(0.8f, 0, 0));
        var ownCalls = Record(room.Master, own);
        var copyCalls = Record(room.Master, guestCopy);
        double start = room.Master.Time.Time;
        var hazard = CreateRoomObject(room.Master, "TestHazard", Vector3.Zero)!.GetComponent<HazardController>()!;
        int id = ViewId(hazard.SceneObject);

        // The meteor's three sparks at activation; any other spark is a hit ship's feedback.
        Vector3[] meteorSparks = type == HazardController.HazardType.Meteor ? [Vector3.Zero, new(0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0)] : [];
        // All is true for an empty list, so for the kind without sparks this proves nothing; the
        // separate check below asserts that there are none.
        bool HasMeteorSparks() => meteorSparks.All(p => ShipProbes.Shots(room.Master, Impact).Any(s => Vector3.Distance(s.Transform.Position, p) < 1e-3f));

        StepTo(room, start, warning - 0.05);
        Assert.False(hazard.hitCollider!.Enabled);
        Assert.Empty(ShipProbes.Shots(room.Master, Impact));
        StepTo(room, start, warning + 0.1);
        Assert.True(hazard.hitCollider.Enabled);
        string[] expected = callOnEntry is null ? [] : [callOnEntry];
        // Each ship is hit on its own entry; the meteor stays.
        Assert.Equal(expected, ownCalls.Texts);
        // The second ship is hit as well, unlike with the asteroid, which is used up by its first
        // contact.
        Assert.Equal(expected, copyCalls.Texts);
        Assert.Equal(Vector3.Zero, hazard.Transform.Position);
        Assert.True(HasMeteorSparks());
        if (meteorSparks.Length == 0)
        {
            Assert.Empty(ShipProbes.Shots(room.Master, Impact));
        }

        // The lifetime runs from creation and includes the warning: the meteor warns for 2 s and
        // is active for the remaining 0.5 s.
        StepTo(room, start, lifetime - 0.05);
        Assert.True(Alive(room, id));
        StepTo(room, start, lifetime + 0.05);
        Assert.False(Alive(room, id));
        room.UntilGone(id);
    }
}
