/*
 * Follows bullets on two connected devices through flight, hits on ships and walls, expiry and the
 * removal of both copies. The battle tests start from Battle(), spawn a bullet on the master,
 * which yields the master's object and the guest's copy, and then wait for conditions read from
 * both sides. The lifetime and template tests use a bare TwoPlayerRoom, and the creation data test
 * calls the script directly without a room.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Game.Scripts;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.MatchBattle;

namespace StarDuel.Game.Tests;

public class BulletTests
{
    /// <summary>
    /// Looks the bullet up by view id, which both sessions share, while each device has its own
    /// object. An id that was never in use also counts as gone, so callers take it from a live
    /// bullet.
    /// </summary>
    private static bool Gone(MatchBattle battle, int id) =>
        TwoPlayerRoom.Session(battle.Master).FindView(id) is null && TwoPlayerRoom.Session(battle.Guest).FindView(id) is null;

    /// <summary>
    /// Counts only scene roots with exactly this name. Tests compare the count with an earlier
    /// reading instead of with zero.
    /// </summary>
    private static int Sparks(Engine.Device device) => On(device, () => device.Scenes.Roots.Count(o => o.Name == "ImpactEffect(Clone)"));

    /// <summary>A battle whose ships are past their spawn protection.</summary>
    private static MatchBattle Battle()
    {
        var battle = new MatchBattle();
        battle.StartBattle();
        battle.Harness.RunFor(2.2f);
        return battle;
    }

    [Fact]
    public void A_hit_sends_one_damage_with_the_shooters_attack_and_number_and_the_bullet_leaves_both_devices()
    {
        using var battle = Battle();
        var guestShip = OwnShip(battle.Guest);
        float before = guestShip.currentHp;
        int sparksBefore = Sparks(battle.Master);

        // Facing +x from the left of the guest's ship, in the open lane above the centre block.
        var (mine, theirs) = battle.Room.Spawn<BulletController>(battle.Master, BattleTemplates.Bullet, new Vector3(-6, 6, 0), -90, 2.5f);
        var mineBody = mine.GetComponent<PhysicsBody>()!;
        var theirBody = theirs.GetComponent<PhysicsBody>()!;
        // Unturned, a bullet flies along +y; the turn of -90 degrees makes that +x, so a speed of
        // 18 gives (18, 0). The copy's own body carries the same velocity.
        Assert.Equal(new Vector2(18, 0), mineBody.Velocity, new VectorClose());
        Assert.Equal(new Vector2(18, 0), theirBody.Velocity, new VectorClose());
        Assert.Equal(6, theirs.Transform.Position.Y, 3);

        int id = mine.GetComponent<NetView>()!.Id;
        battle.Wait(() => Gone(battle, id), "the bullet is gone on both devices");
        // The shooter learns the new hit points through the stream, in real time.
        battle.Wait(() => ForeignShip(battle.Master).currentHp != before, "the hit points reach the shooter");
        // Keeps running after the first damage has shown, so that a second one, if sent, would
        // leave before - 5 instead of before - 2.5.
        battle.Harness.RunFor(0.5f);
        Assert.Equal(before - 2.5f, guestShip.currentHp, 4);
        Assert.Equal(before - 2.5f, ForeignShip(battle.Master).currentHp, 4);
        Assert.Equal(sparksBefore, Sparks(battle.Master));
    }

    [Fact]
    public void A_bullet_flies_through_its_own_ship_and_a_wall_stops_it_with_a_spark_on_the_shooters_device_only()
    {
        using var battle = Battle();
        var ownShip = OwnShip(battle.Master);
        float before = ownShip.currentHp;
        int masterSparks = Sparks(battle.Master);
        int guestSparks = Sparks(battle.Guest);

        // From inside the master's own ship straight down into the bottom bar (y from -16 to -20).
        var (mine, _) = battle.Room.Spawn<BulletController>(battle.Master, BattleTemplates.Bullet, new Vector3(0, -6, 0), 180, 10f);
        int id = mine.GetComponent<NetView>()!.Id;
        // At 18 units a second the bullet covers about 3.6 units in 0.2 s, from y = -6 to about
        // -9.6, still well short of the bar's top at -16.
        battle.Harness.RunFor(0.2f);
        Assert.False(mine.IsDestroyed);
        Assert.Equal(before, ownShip.currentHp);

        battle.Wait(() => Gone(battle, id), "the bullet is gone on both devices");
        // The destroyed object still gives its last position, which must lie from 1 unit above the
        // bar's top at -16 to 0.8 below it.
        Assert.InRange(mine.Transform.Position.Y, -16.8f, -15f);
        Assert.Equal(masterSparks + 1, Sparks(battle.Master));
        Assert.Equal(guestSparks, Sparks(battle.Guest));
    }

    [Fact]
    public void Triggers_without_a_ship_and_dead_ships_are_flown_through()
    {
        using var battle = Battle();
        var guestShip = OwnShip(battle.Guest);
        var guestCopy = ForeignShip(battle.Master);
        On(battle.Master, () => guestCopy.GetComponent<NetView>()!.CallAll(nameof(PlayerController.TakeDamage), 1000f, -1));
        battle.Wait(() => guestCopy.isDead, "the guest's ship is dead on the master's device");
        // The zone is built on the master's device alone and has no NetView, so it is the master's
        // bullet that meets it, between the start at y = 2.6 and the ship at y = 6.
        On(battle.Master, () =>
        {
            var zone = new SceneObject("Zone");
            zone.Transform.Position = new Vector3(0, 4, 0);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
        });

        // Straight up from above the centre block, through the zone and the dead ship at (0, 6).
        var (mine, theirs) = battle.Room.Spawn<BulletController>(battle.Master, BattleTemplates.Bullet, new Vector3(0, 2.6f, 0), 0, 5f);
        // From 2.6 to 8 is 5.4 units, about 0.3 s of flight, so the three-second lifetime cannot
        // end the bullet first.
        battle.Wait(() => mine.Transform.Position.Y > 8, "the bullet is past the dead ship");
        Assert.False(mine.IsDestroyed);
        Assert.False(theirs.IsDestroyed);
        Assert.Equal(0, guestShip.currentHp);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_is_removed_three_seconds_after_its_first_frame()
    {
        using var room = new TwoPlayerRoom();
        var created = TwoPlayerRoom.On(room.Master, () =>
            TwoPlayerRoom.Session(room.Master).CreateObject(BattleTemplates.Bullet, Vector3.Zero, Quaternion.Identity))!;
        var mine = created.GetComponent<BulletController>()!;
        int id = created.GetComponent<NetView>()!.Id;
        // Its first frame is the next one; the lifetime counts from there.
        room.Step();
        // Both readings come from the master's game clock, so the difference is game time and does
        // not depend on how fast the test machine runs.
        float started = TwoPlayerRoom.On(room.Master, () => room.Master.Time.TimeF);
        room.Until(() => TwoPlayerRoom.Session(room.Guest).FindView(id) is not null, "the copy arrives");
        // The copy is fetched while it is alive, because FindView no longer finds it after the
        // removal.
        var theirs = TwoPlayerRoom.Session(room.Guest).FindView(id)!.GetComponent<BulletController>()!;
        room.Until(() => mine.IsDestroyed, "the bullet's lifetime ends");
        float lived = TwoPlayerRoom.On(room.Master, () => room.Master.Time.TimeF) - started;
        Assert.InRange(lived, 2.95f, 3.05f);
        // Waited for, not asserted at once, since the removal still has to travel to the guest.
        room.Until(() => theirs.IsDestroyed, "the copy follows");
    }

    [Fact]
    public void Only_registered_templates_are_created_over_the_network()
    {
        using var room = new TwoPlayerRoom();
        // A registered template works in this very room, so the null below comes from the unknown
        // name and not from a broken connection.
        var (bullet, copy) = room.Spawn<BulletController>(room.Master, BattleTemplates.Bullet, Vector3.Zero);
        Assert.NotNull(bullet);
        Assert.NotNull(copy);

        Assert.Null(TwoPlayerRoom.On(room.Master, () => TwoPlayerRoom.Session(room.Master).CreateObject("NoSuchTemplate", Vector3.Zero, Quaternion.Identity)));
        // Gives a creation message, had one been sent, time to reach the guest; without it the
        // check below would pass too early to mean anything.
        room.RunFor(0.2f);
        Assert.DoesNotContain(TwoPlayerRoom.On(room.Guest, () => room.Guest.Scenes.Roots.ToList()), o => o.Name.StartsWith("NoSuchTemplate", StringComparison.Ordinal));
    }

    /// <summary>
    /// 10 is the damage that stays when the data is unusable. 7.0 is a double and "9" a string, so
    /// neither is converted; NaN and infinity are floats but not finite.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 2.5f }, 2.5f)]
    [InlineData(new object[] { }, 10f)]
    [InlineData(new object[] { float.NaN }, 10f)]
    [InlineData(new object[] { float.PositiveInfinity }, 10f)]
    [InlineData(new object[] { 7.0 }, 10f)]
    [InlineData(new object[] { "9" }, 10f)]
    public void Creation_data_sets_the_damage_only_from_a_finite_float(object[] data, float damage)
    {
        var bullet = new BulletController();
        bullet.OnNetCreated(data);
        Assert.Equal(damage, bullet.Damage);
    }

    /// <summary>
    /// Compares by distance, because turning a vector by -90 degrees in floating point leaves a
    /// tiny rest where an exact zero is expected.
    /// </summary>
    private sealed class VectorClose : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness gives no finer grouping
        /// that would guarantee it, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
