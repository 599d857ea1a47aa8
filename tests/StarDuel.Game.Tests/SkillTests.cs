/*
 * Checks the stun wave, seeker missile and nova blast on two simulated devices, a master and a
 * guest, that share one networked room. Each test opens its own TwoPlayerRoom, creates a skill on
 * the device that is to own it, steps game time, then compares the owner's copy with the other
 * device's. Hits are read from a ShipCallRecorder on the master's copy of the guest's ship, which
 * notes a remote call as it is sent; the effect on the guest's own ship arrives later over the
 * network, so tests wait for it. Ships must be placed and the recorder attached before the skill
 * is created, or its first contacts would be missed.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Scripts;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using static StarDuel.Game.Tests.SkillAndHazardProbes;
using static StarDuel.Game.Tests.Support.TwoPlayerRoom;

namespace StarDuel.Game.Tests;

public class SkillTests
{
    /// <summary>
    /// Both names are template names: they register the shot probes, and Effects finds live objects
    /// by such a name plus "(Clone)".
    /// </summary>
    private const string Impact = "ImpactEffect";
    private const string Explosion = "DeathExplosion";

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed on the master since <paramref name="start"/>.</summary>
    private static void StepTo(TwoPlayerRoom room, double start, double seconds)
    {
        // The small tolerance keeps rounding in the summed frame times from costing an extra
        // frame. Time moves in whole frames, so the loop may end slightly past the target, and it
        // does nothing if the target has already passed.
        while (room.Master.Time.Time < start + seconds - 1e-6)
        {
            room.Step();
        }
    }

    /// <summary>
    /// Only a boxed float counts: the double 7.0, the int 7 and the string "9" all fall back to 10,
    /// as do missing data, NaN and infinity.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 7.5f }, 7.5f)]
    [InlineData(new object[] { }, 10f)]
    [InlineData(new object[] { float.NaN }, 10f)]
    [InlineData(new object[] { float.NegativeInfinity }, 10f)]
    [InlineData(new object[] { 7.0 }, 10f)]
    [InlineData(new object[] { 7 }, 10f)]
    [InlineData(new object[] { "9" }, 10f)]
    public void Creation_data_sets_the_damage_on_every_copy_only_from_a_finite_float(object[] data, float damage)
    {
        using var room = new TwoPlayerRoom();
        // The guest owns this skill, so the first result is the guest's object and the second the
        // master's copy; both must reach the same damage from the same creation data.
        var (mine, theirs) = room.Spawn<SkillController>(room.Guest, SkillTemplates.NovaBlast, Vector3.Zero, 0, data);
        Assert.Equal(damage, mine.Damage);
        Assert.Equal(damage, theirs.Damage);
    }

    /// <summary>
    /// The seeker's range surrounds the exact distance after one second: 5 × 1 + 15 × 1² / 2 =
    /// 12.5. The slack allows for speed that changes in frame-sized steps.
    /// </summary>
    [Theory]
    [InlineData(SkillTemplates.StunWave, 9.99f, 10.01f)]
    [InlineData(SkillTemplates.SeekerMissile, 12.4f, 12.8f)] // 5 units a second at first, 15 more each second
    public void A_flying_skill_moves_on_its_owner_the_copy_follows_and_the_owner_ends_it_after_its_lifetime(string template, float minDistance, float maxDistance)
    {
        using var room = new TwoPlayerRoom();
        double start = room.Master.Time.Time;
        // Facing +x; with no enemy ship the seeker has no target and flies straight.
        var shot = Create(room.Master, template, Vector3.Zero, -90, 5f)!;
        int id = ViewId(shot);
        room.Step(60);
        var position = shot.Transform.Position;
        Assert.InRange(position.X, minDistance, maxDistance);
        Assert.Equal(0, position.Y, 3);

        // The owner's copy ends at its lifetime; meanwhile the other copy follows the owner's stream.
        SceneObject? copy = null;
        // Starting at negative infinity makes the final comparison fail if no copy ever shows up
        // on the guest.
        float copyFarthest = float.NegativeInfinity;
        while (Session(room.Master).FindView(id) is not null)
        {
            // Without this bound, a shot that never ended would keep the loop running forever.
            Assert.True(room.Master.Time.Time - start < 3.1, "the shot outlived its lifetime");
            room.Step();
            // The copy appears some frames after the owner's shot, so the lookup repeats until it
            // succeeds. The reference is then kept, and the check below skips it once it is
            // destroyed.
            copy ??= Session(room.Guest).FindView(id)?.SceneObject;
            if (copy is { IsDestroyed: false })
            {
                // Overwritten each frame, so it ends as the last x at which the copy was alive.
                // That must lie beyond the owner's x after the first 60 steps, which shows that
                // the copy kept moving.
                copyFarthest = copy.Transform.Position.X;
                Assert.Equal(0, copy.Transform.Position.Y, 2);
                // The launch angle of -90 degrees reads back as 270.
                Assert.Equal(270, copy.Transform.EulerZ, 1);
            }
        }
        Assert.InRange(room.Master.Time.Time - start, 3 - 1e-6, 3 + room.Harness.FrameTime + 1e-6);
        Assert.True(copyFarthest > position.X, $"the copy reached x = {copyFarthest}");
        room.UntilGone(id);
    }

    [Theory]
    [InlineData(SkillTemplates.StunWave)]
    [InlineData(SkillTemplates.SeekerMissile)]
    public void The_casters_solid_ship_and_solid_obstacles_stop_a_flying_skill_with_a_spark_and_triggers_without_a_ship_do_not(string template)
    {
        using var room = new TwoPlayerRoom();
        room.RegisterShotProbe(Impact);
        var (own, _) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(0), new Vector3(-5, 0, 0));
        var calls = Record(room.Master, own);
        // The trigger covers y from 0.75 to 1.25, across the shot's path from y = -2, and the
        // solid box begins at y = 3.75. A shot that ends at 2.5 or higher has therefore passed
        // through the trigger.
        Box(room.Master, new Vector2(5, 1), new Vector2(2, 0.5f), trigger: true);
        Box(room.Master, new Vector2(5, 4), new Vector2(2, 0.5f));

        var intoOwnShip = Create(room.Master, template, new Vector3(-5, -2.5f, 0), 0, 5f)!;
        var intoWall = Create(room.Master, template, new Vector3(5, -2, 0), 0, 5f)!;
        // The id is read while the shot is alive, because the later wait looks for it on both
        // devices after the object is gone.
        int intoWallId = ViewId(intoWall);
        room.Until(() => intoOwnShip.IsDestroyed && intoWall.IsDestroyed, "both stopped");

        // Contacts come with the fixed steps, so a fast shot may fly on for a frame or two into the obstacle.
        Assert.InRange(intoOwnShip.Transform.Position.Y, -2.2f, 0);
        Assert.InRange(intoWall.Transform.Position.Y, 2.5f, 5f);
        // One spark where each stopped (it may still move on in the frame of its hit, before it is gone).
        var sparks = ShipProbes.Shots(room.Master, Impact).ConvertAll(s => s.Transform.Position).OrderBy(p => p.X).ToList();
        // Ordering by x puts the spark at the ship (x = -5) first and the one at the wall (x = 5)
        // second.
        Assert.Equal(2, sparks.Count);
        Assert.True(Vector3.Distance(sparks[0], intoOwnShip.Transform.Position) < 0.5f, $"spark at {sparks[0]}");
        Assert.True(Vector3.Distance(sparks[1], intoWall.Transform.Position) < 0.5f, $"spark at {sparks[1]}");
        Assert.Empty(calls.Calls);
        Assert.False(own.IsStunned);
        room.UntilGone(intoWallId);
        // Checked only after the view has gone from both devices, so the guest's copy has had its
        // chance to spark; the spark belongs to the owner's device alone.
        Assert.Empty(ShipProbes.Shots(room.Guest, Impact));
    }

    [Fact]
    public void A_stun_wave_that_reaches_the_enemy_ship_sends_only_the_stun_and_sparks_at_the_ship()
    {
        using var room = new TwoPlayerRoom();
        room.RegisterShotProbe(Impact);
        var (_, guestCopy, guestShip) = room.PlaceShips(new Vector3(0, -6, 0), new Vector3(0, 2, 0));
        var calls = Record(room.Master, guestCopy);

        int wave = ViewId(Create(room.Master, SkillTemplates.StunWave, new Vector3(0, -4, 0), 0, 1.25f)!);
        room.Until(() => calls.Calls.Count > 0, "the hit");
        // A little more time lets a second stun or a stray damage call show up before the list is
        // compared.
        room.RunFor(0.1f);

        Assert.Equal(["ApplyStunRPC"], calls.Texts);
        Assert.Equal(PlayerNumber(room.Master), calls.Calls[0].Sender);
        var spark = Assert.Single(ShipProbes.Shots(room.Master, Impact));
        // The stun wave's spark sits at the ship's centre, unlike the seeker's, which appears at
        // the missile.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), spark.Transform.Position) < 0.01f, $"spark at {spark.Transform.Position}");
        room.UntilGone(wave);
        room.Until(() => guestShip.IsStunned, "the stun on the guest's device");
        Assert.Equal(120, guestShip.currentHp);
        Assert.Empty(ShipProbes.Shots(room.Guest, Impact));
    }

    [Fact]
    public void A_seeker_turns_toward_the_enemy_ship_and_hits_it_for_its_damage_credited_to_its_caster()
    {
        using var room = new TwoPlayerRoom();
        room.RegisterShotProbe(Impact);
        // Launched straight up from below the master's ship; the target is off to the right.
        var (_, guestCopy, guestShip) = room.PlaceShips(new Vector3(0, -6, 0), new Vector3(5, 0, 0));
        var calls = Record(room.Master, guestCopy);

        int missile = ViewId(Create(room.Master, SkillTemplates.SeekerMissile, new Vector3(0, -4.5f, 0), 0, 30f)!);
        room.Until(() => calls.Calls.Count > 0, "the hit");

        Assert.Equal([$"TakeDamage(30, {PlayerNumber(room.Master)})"], calls.Texts);
        // The spark is at the missile, which had just touched the ship's hull.
        var spark = Assert.Single(ShipProbes.Shots(room.Master, Impact));
        Assert.InRange(Vector3.Distance(spark.Transform.Position, guestCopy.Transform.Position), 0.5f, 1.2f);
        room.UntilGone(missile);
        // 120 hit points less the 30 given as creation data leaves 90.
        room.Until(() => guestShip.currentHp == 90, "the damage on the guest's device");
    }

    [Theory]
    [InlineData(SkillTemplates.StunWave)]
    [InlineData(SkillTemplates.SeekerMissile)]
    public void A_flying_skill_that_touches_a_wall_and_the_enemy_ship_in_one_step_still_hits_the_ship_once(string template)
    {
        using var room = new TwoPlayerRoom();
        // The wall exists before the ships, as the arena's do, so its contact is delivered first.
        Box(room.Master, new Vector2(3, 0), new Vector2(0.4f, 0.4f));
        // The enemy ship is placed on the wall's own spot, and the shot is created there too, so
        // it overlaps both from its first physics step. The wall exists only on the master's
        // device and cannot push the guest's own ship.
        var (_, guestCopy, _) = room.PlaceShips(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        var calls = Record(room.Master, guestCopy);

        var shot = Create(room.Master, template, new Vector3(3, 0, 0), 0, 30f)!;
        room.RunFor(0.2f);

        string hit = template == SkillTemplates.StunWave ? "ApplyStunRPC" : $"TakeDamage(30, {PlayerNumber(room.Master)})";
        Assert.Equal([hit], calls.Texts);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void A_seeker_steers_toward_its_dead_and_hidden_target_and_a_long_frame_turns_it_all_the_way()
    {
        using var room = new TwoPlayerRoom();
        var (_, guestCopy, _) = room.PlaceShips(new Vector3(0, -6, 0), new Vector3(5, 0, 0));
        var calls = Record(room.Master, guestCopy);
        // 500 damage far exceeds the 120 hit points, so one call kills the ship.
        On(room.Master, () => guestCopy.View!.CallAll(nameof(PlayerController.TakeDamage), 500f, -1));
        room.Until(() => guestCopy.isDead && !guestCopy.GetComponent<Collider>()!.Enabled, "the guest's ship dead and hidden on the master's device");
        // The recorder also heard the killing call; clearing it leaves only what the missile
        // sends.
        calls.Calls.Clear();

        var missile = Create(room.Master, SkillTemplates.SeekerMissile, new Vector3(0, -4.5f, 0), 0, 30f)!;
        // 5 × 0.25 > 1: the turn is not cut short, so the missile points straight at the ship after this one frame.
        room.Master.Step(0.25f);
        // Measured from where the missile is after the step, since it also moved during that
        // frame. A dot product of 1 between the two unit vectors means it faces the target
        // exactly.
        var toward = Vector3.Normalize(guestCopy.Transform.Position - missile.Transform.Position);
        Assert.Equal(1, Vector3.Dot(missile.Transform.Up, toward), 3);
        Assert.Empty(calls.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_nova_damages_each_enemy_ship_once_from_its_explosion_on_and_never_its_caster_nor_stops_at_walls(bool insideAtExplosion)
    {
        using var room = new TwoPlayerRoom();
        var (own, guestCopy, guestShip) = room.PlaceShips(new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0));
        var calls = Record(room.Master, guestCopy);
        var copyCollider = guestCopy.GetComponent<Collider>()!;
        Box(room.Master, new Vector2(0, 2.5f), new Vector2(1, 1));
        // Switching the collider of the master's copy makes the ship enter or leave the nova
        // without moving it. The three steps give physics time to report the change.
        void Touch(bool touching)
        {
            On(room.Master, () => copyCollider.Enabled = touching);
            room.Step(3);
        }

        if (!insideAtExplosion)
        {
            // The collider goes off before the nova exists, so this row starts with no contact at
            // all.
            Touch(false);
        }
        double start = room.Master.Time.Time;
        var nova = Create(room.Master, SkillTemplates.NovaBlast, Vector3.Zero, 0, 50f)!;
        int id = ViewId(nova);
        if (!insideAtExplosion)
        {
            // A contact before the explosion does nothing.
            StepTo(room, start, 0.5);
            Touch(true);
            Touch(false);
        }
        StepTo(room, start, 1.4);
        // In the row where the ship stays inside, it has been touching the nova since creation,
        // and still nothing may be sent before the explosion.
        Assert.Empty(calls.Calls);
        var marker = nova.Transform.Find("NovaWarning")!.SceneObject;
        Assert.Equal(new Vector3(6, 6, 1), marker.Transform.LocalScale);
        Assert.Same(nova.GetComponent<SpriteRenderer>()!.Sprite, marker.GetComponent<SpriteRenderer>()!.Sprite);
        // A range, because the owner's marker blinks and its alpha depends on the moment of the
        // check.
        Assert.InRange(marker.GetComponent<SpriteRenderer>()!.Color.A, 0.1f, 0.5f);

        StepTo(room, start, 1.6);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(3, Effects(room.Master, Explosion).Count);
        if (!insideAtExplosion)
        {
            Assert.Empty(calls.Calls);
            // Here the ship first enters after the explosion, and must still be hit.
            Touch(true);
        }
        // Leaving and entering again must not add a second hit, so both rows expect exactly one
        // call.
        Touch(false);
        Touch(true);
        Assert.Equal([$"TakeDamage(50, {PlayerNumber(room.Master)})"], calls.Texts);

        // These two checks bracket the nova's end: still there at 1.95 seconds, gone by 2.05.
        StepTo(room, start, 1.95);
        Assert.False(nova.IsDestroyed);
        StepTo(room, start, 2.05);
        Assert.Null(Session(room.Master).FindView(id));
        Assert.Equal(120, own.currentHp);
        // 120 less 50 leaves 70 on the guest's own ship.
        room.Until(() => guestShip.currentHp == 70, "the damage on the guest's device");
    }

    [Fact]
    public void Every_copy_of_a_nova_builds_its_marker_and_explodes_but_only_the_owners_marker_blinks()
    {
        using var room = new TwoPlayerRoom();
        room.RegisterShotProbe(Explosion);
        int nova = ViewId(Create(room.Master, SkillTemplates.NovaBlast, Vector3.Zero, 0, 50f)!);
        var copy = room.CopyOn(room.Guest, nova);
        var marker = copy.Transform.Find("NovaWarning")!.SceneObject;
        var markerSprite = marker.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Vector3(6, 6, 1), marker.Transform.LocalScale);

        room.Until(() => !marker.ActiveSelf, "the explosion on the guest's copy");
        // The hidden marker can still be read. Its alpha is exactly 0.3 because nothing blinks it
        // on the guest's copy.
        Assert.Equal(new Color(1, 0, 0, 0.3f), markerSprite.Color);
        Assert.Equal(3, ShipProbes.Shots(room.Guest, Explosion).Count);
        room.UntilGone(nova);
        Assert.Equal(3, ShipProbes.Shots(room.Master, Explosion).Count);
    }
}
