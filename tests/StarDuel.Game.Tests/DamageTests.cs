/*
 * Drives ship damage, death and respawn across two simulated devices and checks both the owner's
 * ship and the other device's copy of it. Each test opens its own room, takes a ship owned by the
 * master from MastersShip, and sends remote calls with Send from whichever device the case needs.
 * What the owner does at once is asserted directly, while what has to cross the network is awaited
 * with Until. Visible effects are read from sprite colours and from the number of spawned spark
 * objects.
 */
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.SkillAndHazardProbes;
using static StarDuel.Game.Tests.Support.TwoPlayerRoom;

namespace StarDuel.Game.Tests;

public class DamageTests
{
    /// <summary>The master's ship, past its spawn protection, with the guest's copy of it.</summary>
    private static (PlayerController Ship, PlayerController Copy) MastersShip(TwoPlayerRoom room, Vector3 position = default)
    {
        var ships = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(0), position);
        // Spawn protection has to run out first. The forgery test asserts that the ship is
        // unprotected, so protection left over from this spawn would look like an accepted forged
        // respawn.
        room.RunFor(2.1f);
        return ships;
    }

    /// <summary>
    /// The device and the ship instance must belong together: the guest sends through copy, the
    /// master through ship. The call runs inside the sender's context, so the receivers see that
    /// device as the sender.
    /// </summary>
    private static void Send(Device sender, PlayerController copy, string call, params object?[] arguments) =>
        On(sender, () => copy.View!.CallAll(call, arguments));

    /// <summary>
    /// Compares the exact colour, so this is true only while the flash lasts and has to be polled
    /// from Until rather than asserted after a longer run.
    /// </summary>
    private static bool WentRed(Device device, PlayerController ship) =>
        On(device, () => ship.GetComponent<SpriteRenderer>()!.Color == Color.Red);

    /// <summary>
    /// Matches the full name that a created object carries, such as "ImpactEffect(Clone)", and
    /// counts only the emitters found in the device's scenes at that moment.
    /// </summary>
    private static int Count(Device device, string template) =>
        On(device, () => device.Scenes.FindAll<ParticleEmitter>().Count(e => e.Name == template + "(Clone)"));

    [Fact]
    public void A_hit_lowers_the_owners_hit_points_flashes_and_sparks_on_both_devices_and_knocks_the_ship_back()
    {
        using var room = new TwoPlayerRoom();
        var (ship, copy) = MastersShip(room, new Vector3(3, 0, 0));

        Send(room.Guest, copy, "TakeDamage", 10f, PlayerNumber(room.Guest));
        // A fresh ship has 120 hit points, so one hit of 10 leaves 110.
        room.Until(() => ship.currentHp == 110, "the owner's hit points");
        // Read without waiting: the owner's spark must already exist when its hit points are seen
        // to drop.
        Assert.Equal(1, Count(room.Master, "ImpactEffect"));
        room.Until(() => WentRed(room.Master, ship), "the hit flash on the owner's device");
        // Both effects are tested in one condition, so they must be visible at the same moment on
        // the guest's device.
        room.Until(() => WentRed(room.Guest, copy) && Count(room.Guest, "ImpactEffect") == 1, "the hit effects on the shooter's device");
        // The copy's hit points come with the ship's streamed state, not with the hit effects, so
        // they need a wait of their own.
        room.Until(() => copy.currentHp == 110, "the streamed hit points");

        // Pushed along (position − up), away from the origin through the point behind the ship.
        var velocity = ship.GetComponent<PhysicsBody>()!.Velocity;
        // With the ship at (3, 0) and up (0, 1) the push direction is (3, -1): X must come out
        // positive and Y negative.
        Assert.True(velocity.X > 0 && velocity.Y < 0, $"knock-back {velocity}");
        room.RunFor(0.2f);
        Assert.Equal(Color.White, ship.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void A_shielded_ship_flashes_its_shield_instead_and_overlapping_flashes_end_on_the_shields_own_colour()
    {
        using var room = new TwoPlayerRoom();
        var (ship, copy) = MastersShip(room);
        var shieldSprite = ship.shieldVisual!.GetComponent<SpriteRenderer>()!;
        // Taken before any flash. It is also what the guest's copy is compared with at the end, so
        // both devices must start from the same shield colour.
        var ownColour = shieldSprite.Color;
        // Recording starts before the first hit, because the wait further down counts three flash
        // calls from the beginning: one caused by the hit and two sent by hand.
        var heardOnGuest = Record(room.Guest, copy);
        Send(room.Master, ship, "ActivateShieldRPC");
        room.Until(() => copy.IsShielded);

        Send(room.Guest, copy, "TakeDamage", 30f, PlayerNumber(room.Guest));
        room.Until(() => shieldSprite.Color == new Color(1, 1, 1, 0.9f), "the shield flash");
        // Longer than one flash, so the shield must be back to its own colour by now.
        room.RunFor(0.3f);
        Assert.Equal(ownColour, shieldSprite.Color);

        // The owner's own calls run at once, so these two flashes overlap by a known margin.
        Send(room.Master, ship, "PlayShieldHitRPC");
        // Two frames are shorter than a flash, so the second one starts while the shield is still
        // white. A flash that took the current colour as the one to restore would leave the shield
        // white for good.
        room.Step(2);
        Send(room.Master, ship, "PlayShieldHitRPC");
        // The guest's copy flashes when each call arrives; all three must have come and gone.
        room.Until(() => heardOnGuest.Texts.Count(c => c == "PlayShieldHitRPC") == 3, "the shield flashes on the guest's device");
        room.RunFor(0.3f);

        // The hit of 30 was absorbed in full: no hit points lost, and no hull sparks on either
        // device.
        Assert.Equal(120, ship.currentHp);
        Assert.Equal(ownColour, shieldSprite.Color);
        Assert.Equal(0, Count(room.Master, "ImpactEffect") + Count(room.Guest, "ImpactEffect"));
        Assert.Equal(ownColour, On(room.Guest, () => copy.shieldVisual!.GetComponent<SpriteRenderer>()!.Color));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_fatal_hits_in_one_frame_give_one_death_one_kill_on_the_killers_device_and_one_protected_respawn(bool byHazard)
    {
        using var room = new TwoPlayerRoom();
        var (ship, copy) = MastersShip(room, new Vector3(0, -6, 0));
        var killer = byHazard ? room.Master : room.Guest;
        // Hazard damage carries -1 instead of a player number and is sent by the master, so a
        // death by hazard has no killer to credit.
        int killerId = byHazard ? -1 : PlayerNumber(room.Guest);
        // Both calls go out in one action, with no frame between them. The first, 200 against 120
        // hit points, is already fatal, so the second reaches a dead ship and must not cause
        // another death or kill.
        On(killer, () =>
        {
            var target = byHazard ? ship : copy;
            target.View!.CallAll("TakeDamage", 200f, killerId);
            target.View.CallAll("TakeDamage", 50f, killerId);
        });
        // The respawn and its protection are timed on the owner's clock from the frame of the death, so they are
        // measured from there, not from when the other device has heard of it.
        room.Until(() => ship.isDead, "the death on the owner's device");
        double died = room.Master.Time.Time;
        room.Until(() => copy.isDead, "the death on the other device");
        // Hit points stop at zero: 120 - 200 does not show as -80.
        Assert.Equal(0, ship.currentHp);
        Assert.False(ship.GetComponent<Collider>()!.Enabled);
        room.Until(() => !On(room.Guest, () => copy.GetComponent<Collider>()!.Enabled), "the copy's collider off");

        // Runs only what is left of the 2.5 seconds. If the other device took 0.1 s to hear of the
        // death, this runs 2.4 s, and the ship must still be dead.
        room.RunFor((float)(died + 2.5 - room.Master.Time.Time));
        Assert.True(ship.isDead);
        room.Until(() => !ship.isDead, "the respawn");
        Assert.Equal(120, ship.currentHp);
        Assert.InRange(ship.Transform.Position.X, -23, 23);
        Assert.InRange(ship.Transform.Position.Y, -23, 23);
        Assert.True(ship.IsSpawnProtected);
        Assert.True(ship.GetComponent<Collider>()!.Enabled);
        room.Until(() => !copy.isDead, "the respawn on the other device");
        // Gives a second death, kill or respawn time to show up before the counts below are taken.
        room.RunFor(1);

        foreach (var device in new[] { room.Master, room.Guest })
        {
            Assert.Equal(1, device.Log.Entries.Count(e => e.Message == "Player Died!"));
        }
        // A member that never scored may have no kills property at all, which counts as 0.
        int Kills(Device device) => Client(device).LocalMember.Properties.GetOr(PropertyKeys.Kills, 0);
        Assert.Equal(byHazard ? 0 : 1, Kills(room.Guest));
        Assert.Equal(0, Kills(room.Master));
        // The guest's kill count reaches the master as a replicated property, so the two views are
        // awaited instead of compared at once.
        room.Until(() => Client(room.Master).OtherMembers[0].Properties.GetOr(PropertyKeys.Kills, 0) == Kills(room.Guest));
    }

    /// <summary>
    /// Names calls that break a rule about who may send them or what they may carry. The test's
    /// switch turns a value into the actual call; the last value has no arm of its own and is
    /// reached through the default, so a new value needs its own arm.
    /// </summary>
    public enum Forgery
    {
        DamageNamingAnotherKiller,
        HazardDamageFromTheNonMaster,
        /// <summary>
        /// NaN compares false with every number, so a plain check for damage &lt;= 0 would let it
        /// through.
        /// </summary>
        NaNDamage,
        InfiniteDamage,
        NegativeDamage,
        ZeroDamage,
        HitEffectsFromTheNonOwner,
        ShieldHitFromTheNonOwner,
        DeathFromTheNonOwner,
        RespawnFromTheNonOwner,
        ShieldFromTheNonOwner,
        SlowFromTheNonMaster,
        SlowEndFromTheNonMaster,
        OverloadFromTheNonMaster,
        StunByTheOwnerThatIsNotMaster,
    }

    [Theory]
    [InlineData(Forgery.DamageNamingAnotherKiller)]
    [InlineData(Forgery.HazardDamageFromTheNonMaster)]
    [InlineData(Forgery.NaNDamage)]
    [InlineData(Forgery.InfiniteDamage)]
    [InlineData(Forgery.NegativeDamage)]
    [InlineData(Forgery.ZeroDamage)]
    [InlineData(Forgery.HitEffectsFromTheNonOwner)]
    [InlineData(Forgery.ShieldHitFromTheNonOwner)]
    [InlineData(Forgery.DeathFromTheNonOwner)]
    [InlineData(Forgery.RespawnFromTheNonOwner)]
    [InlineData(Forgery.ShieldFromTheNonOwner)]
    [InlineData(Forgery.SlowFromTheNonMaster)]
    [InlineData(Forgery.SlowEndFromTheNonMaster)]
    [InlineData(Forgery.OverloadFromTheNonMaster)]
    [InlineData(Forgery.StunByTheOwnerThatIsNotMaster)]
    public void A_forged_remote_call_is_ignored(Forgery forgery)
    {
        using var room = new TwoPlayerRoom();
        var (ship, copy) = MastersShip(room);
        // Needed for the stun case: the guest owns this ship but is not the master, which shows
        // that ownership alone does not permit a stun.
        var (guestShip, _) = room.Spawn<PlayerController>(room.Guest, ShipTemplates.TemplateName(0), new Vector3(0, 6, 0));
        int guest = PlayerNumber(room.Guest);
        int master = PlayerNumber(room.Master);
        var shieldColour = ship.shieldVisual!.GetComponent<SpriteRenderer>()!.Color;
        // There must be a slow to end. On a ship at full speed, an accepted forgery and an ignored
        // one would look the same.
        if (forgery == Forgery.SlowEndFromTheNonMaster)
        {
            Send(room.Master, ship, "ApplySlowRPC");
        }

        // The arms only build actions; nothing is sent until the chosen one is invoked.
        Action forge = forgery switch
        {
            Forgery.DamageNamingAnotherKiller => () => Send(room.Guest, copy, "TakeDamage", 10f, master),
            Forgery.HazardDamageFromTheNonMaster => () => Send(room.Guest, copy, "TakeDamage", 50f, -1),
            Forgery.NaNDamage => () => Send(room.Guest, copy, "TakeDamage", float.NaN, guest),
            Forgery.InfiniteDamage => () => Send(room.Guest, copy, "TakeDamage", float.PositiveInfinity, guest),
            Forgery.NegativeDamage => () => Send(room.Guest, copy, "TakeDamage", -10f, guest),
            Forgery.ZeroDamage => () => Send(room.Guest, copy, "TakeDamage", 0f, guest),
            Forgery.HitEffectsFromTheNonOwner => () => Send(room.Guest, copy, "PlayHitEffectsRPC", 10f),
            Forgery.ShieldHitFromTheNonOwner => () => Send(room.Guest, copy, "PlayShieldHitRPC"),
            Forgery.DeathFromTheNonOwner => () => Send(room.Guest, copy, "OnPlayerDiedRPC", guest),
            Forgery.RespawnFromTheNonOwner => () => Send(room.Guest, copy, "OnPlayerRespawnedRPC"),
            Forgery.ShieldFromTheNonOwner => () => Send(room.Guest, copy, "ActivateShieldRPC"),
            Forgery.SlowFromTheNonMaster => () => Send(room.Guest, copy, "ApplySlowRPC"),
            Forgery.SlowEndFromTheNonMaster => () => Send(room.Guest, copy, "RemoveSlowRPC"),
            Forgery.OverloadFromTheNonMaster => () => Send(room.Guest, copy, "SetEnergyOverloadRPC", true),
            _ => () => Send(room.Guest, guestShip, "ApplyStunRPC"),
        };
        forge();
        // A sender's own calls run at once on its device, so an accepted stun would already show
        // here.
        Assert.False(guestShip.IsStunned);
        // Calls from one sender arrive in order: once this honest hit has landed, the forgery has been handled.
        Send(room.Guest, copy, "TakeDamage", 1f, guest);
        room.Until(() => ship.currentHp < 120, "the honest hit");

        // Exactly the honest hit: 120 - 1 = 119. An accepted forgery of 10 would have left 109.
        Assert.Equal(119, ship.currentHp);
        Assert.False(ship.isDead || copy.isDead);
        Assert.False(ship.IsShielded || copy.IsShielded || ship.isEnergyOverloaded || ship.IsSpawnProtected);
        // In the slow-end case the master's slow must still hold, 4.5 * 0.4 = 1.8; otherwise the
        // speed is untouched.
        Assert.Equal(forgery == Forgery.SlowEndFromTheNonMaster ? 4.5f * 0.4f : 4.5f, ship.speed, 4);
        Assert.Equal(shieldColour, ship.shieldVisual!.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(0, Client(room.Guest).LocalMember.Properties.GetOr(PropertyKeys.Kills, 0));
        // The single spark belongs to the honest hit; a second would mean that forged damage or
        // hit effects had been played.
        Assert.Equal(1, Count(room.Master, "ImpactEffect"));
    }
}
