/*
 * Tests a ship's gun, skills, shield, stun and slow in a two-player room, with the ship owned by
 * the master. Shot probes replace the weapon templates before anything is fired, so each shot
 * keeps its creation frame and damage and can be counted on either device. Input comes from held
 * buttons or scripted key taps and takes effect on the next step. Status effects are sent with
 * View.CallAll, which acts on the owner's ship at once, while the guest's copy is waited for.
 */
using System.Numerics;
using StarDuel.Engine.Input;
using StarDuel.Game.Scripts;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using static StarDuel.Game.Tests.Support.TwoPlayerRoom;

namespace StarDuel.Game.Tests;

public class WeaponsTests
{
    private const string Bullet = BattleTemplates.Bullet;

    /// <summary>
    /// Holds the button for one second and compares the frames of the recorded shots. The overload
    /// changes the cooldown from 0.2 s to 0.06 s but leaves the damage of 1.5 alone.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.06f)]
    public void Holding_fire_shoots_at_once_then_at_the_interval_in_whole_frames(bool overloaded, float interval)
    {
        using var room = new TwoPlayerRoom(Player(shipType: 2));
        room.RegisterShotProbe(Bullet);
        var fire = ShipProbes.Button(room.Master, "Fire");
        var (ship, _) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(2), Vector3.Zero);
        room.Step();
        if (overloaded)
        {
            On(room.Master, () => ship.View!.CallAll("SetEnergyOverloadRPC", true));
        }
        Assert.Equal(interval, ship.fireCooldown, 5);

        // Taken before the press, so the first shot belongs to the very next frame.
        long pressed = room.Master.Time.FrameCount;
        On(room.Master, () => fire.PointerDown(default));
        room.RunFor(1);
        On(room.Master, () => fire.PointerUp(default));
        room.RunFor(0.5f);

        var shots = ShipProbes.Shots(room.Master, Bullet);
        Assert.Equal(pressed + 1, shots[0].Frame);
        float frame = room.Harness.FrameTime;
        foreach (var (earlier, later) in shots.Zip(shots.Skip(1)))
        {
            // A shot can happen only on a frame, so a gap is never shorter than the interval and
            // at most one frame longer. The 1e-4 absorbs floating-point error.
            Assert.InRange((later.Frame - earlier.Frame) * frame, interval - 1e-4f, interval + frame + 1e-4f);
        }
        // One second holds 1 / frame frames. A last shot later than that would mean that firing
        // went on after the release, during the extra half second.
        Assert.InRange(shots[^1].Frame, pressed, pressed + 1 / frame + 1);
        room.Until(() => ShipProbes.Shots(room.Guest, Bullet).Count == shots.Count);
        Assert.All(ShipProbes.Shots(room.Guest, Bullet), shot => Assert.Equal(1.5f, shot.Damage));
    }

    public enum SkillInput { SkillButton, LowerCaseSkillButton, Space, E, MatchSkillButton }

    [Theory]
    [InlineData(SkillInput.SkillButton)]
    [InlineData(SkillInput.LowerCaseSkillButton)]
    [InlineData(SkillInput.MatchSkillButton)]
    [InlineData(SkillInput.Space)]
    [InlineData(SkillInput.E)]
    public void Each_skill_input_uses_the_skill_when_the_cooldown_allows(SkillInput input)
    {
        using var room = new TwoPlayerRoom(Player(skillType: 1));
        // Null marks the two keyboard cases. The match button is registered under another name,
        // "HudSkill", so the ship can reach it only through the manager's skillButton field.
        UIButton? button = input switch
        {
            SkillInput.SkillButton => ShipProbes.Button(room.Master, "Skill"),
            SkillInput.LowerCaseSkillButton => ShipProbes.Button(room.Master, "skill"),
            SkillInput.MatchSkillButton => ShipProbes.IdleMatchManager(room.Master).skillButton = ShipProbes.Button(room.Master, "HudSkill"),
            _ => null,
        };
        var key = input == SkillInput.E ? Key.E : Key.Space;
        var (ship, copy) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(0), Vector3.Zero);
        room.Step();

        // Makes one press and steps one frame so that the ship sees it. The button is pressed and
        // never released, which the repeat check further down relies on; a key is only tapped.
        void Press()
        {
            if (button is null)
            {
                room.Input(room.Master).Tap(key);
            }
            else
            {
                On(room.Master, () => button.PointerDown(default));
            }
            room.Step();
        }

        Press();
        Assert.Equal(20, ship.currentCooldown);
        Assert.True(ship.IsShielded);
        room.Until(() => copy.IsShielded, "the shield on the other copy");

        // A held button triggers again as soon as the cooldown has run out; a key needs a new press.
        On(room.Master, () => ship.currentCooldown = 0.01f);
        // With 0.01 s left, two frames are enough for the cooldown to run out and for a held
        // button to trigger again. In the key cases it must stay at or below zero until the new
        // press.
        room.Step(2);
        if (button is null)
        {
            Assert.True(ship.currentCooldown <= 0);
            Press();
        }
        // The button may have triggered on the first of the two frames, so the new cooldown of 20
        // can already have lost a little.
        Assert.InRange(ship.currentCooldown, 19.9f, 20f);
    }

    /// <summary>
    /// Skill 2 has no row without a fire point because it ignores the fire point in any case. Skill
    /// 7 stands for an index that no skill uses.
    /// </summary>
    public static TheoryData<int, bool, string?, float> SkillObjects => new()
    {
        // SkillType, fire point kept, template created (none for an unknown skill), damage carried.
        { 0, true, SkillTemplates.StunWave, 0.75f },
        { 0, false, SkillTemplates.StunWave, 0.75f },
        { 2, true, SkillTemplates.NovaBlast, 50 },
        { 3, true, SkillTemplates.SeekerMissile, 30 },
        { 3, false, SkillTemplates.SeekerMissile, 30 },
        { 7, true, null, 0 },
    };

    [Theory]
    [MemberData(nameof(SkillObjects))]
    public void Skill_objects_start_at_the_fire_point_or_the_ship_centre_and_the_nova_always_at_the_centre_unturned(int skillType, bool withFirePoint, string? template, float damage)
    {
        using var room = new TwoPlayerRoom(Player(shipType: 2, skillType: skillType));
        string[] templates = [SkillTemplates.StunWave, SkillTemplates.NovaBlast, SkillTemplates.SeekerMissile];
        // All three templates are recorded, not just the expected one, so a skill that creates the
        // wrong object or a second one is noticed.
        foreach (var name in templates)
        {
            room.RegisterShotProbe(name);
        }
        var (ship, _) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(2), new Vector3(2, -3, 0), zDegrees: 90);
        room.Step();
        // Must be read before the field is cleared below, and after the step, with the ship
        // already turned by 90 degrees.
        var firePoint = ship.firePoint!.Position;
        if (!withFirePoint)
        {
            ship.firePoint = null;
        }

        room.Input(room.Master).Tap(Key.Space);
        room.Step();

        Assert.Contains(room.Master.Log.Entries, e => e.Message == "Used Skill: " + ship.skillName);
        Assert.Equal(ship.maxCooldown, ship.currentCooldown, 1);
        var made = templates.SelectMany(name => ShipProbes.Shots(room.Master, name)).ToList();
        // An unknown skill still logs its use and starts a cooldown of 10 s, but creates no
        // object.
        if (template is null)
        {
            Assert.Equal("NONE", ship.skillName);
            Assert.Equal(10, ship.maxCooldown);
            Assert.Empty(made);
            return;
        }
        var shot = Assert.Single(made);
        Assert.Equal(template + "(Clone)", shot.Name);
        Assert.Equal(damage, shot.Damage);
        // The nova starts at the ship's centre even when a fire point exists, and with angle 0
        // although the ship is turned by 90. The others take the ship's angle.
        bool atFirePoint = withFirePoint && skillType != 2;
        var expected = atFirePoint ? firePoint : new Vector3(2, -3, 0);
        Assert.Equal(expected.X, shot.Transform.Position.X, 3);
        Assert.Equal(expected.Y, shot.Transform.Position.Y, 3);
        Assert.Equal(skillType == 2 ? 0 : 90, shot.Transform.EulerZ, 1);
    }

    [Fact]
    public void A_bullet_without_a_fire_point_starts_half_a_unit_ahead_of_the_ship_facing_its_way()
    {
        using var room = new TwoPlayerRoom(Player(shipType: 2));
        room.RegisterShotProbe(Bullet);
        var fire = ShipProbes.Button(room.Master, "Fire");
        var (ship, _) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(2), new Vector3(2, -3, 0), zDegrees: 90);
        room.Step();
        ship.firePoint = null;

        On(room.Master, () => fire.PointerDown(default));
        room.Step();

        var shot = Assert.Single(ShipProbes.Shots(room.Master, Bullet));
        Assert.Equal(1.5f, shot.Damage);
        // Turned by 90 degrees, the ship faces along negative x, so half a unit ahead of x = 2 is
        // 1.5 and y stays at -3.
        Assert.Equal(1.5f, shot.Transform.Position.X, 3);
        Assert.Equal(-3, shot.Transform.Position.Y, 3);
        Assert.Equal(90, shot.Transform.EulerZ, 1);
    }

    [Fact]
    public void The_shield_lasts_two_seconds_speeds_the_ship_up_and_refuses_stun_and_slow()
    {
        using var room = new TwoPlayerRoom(Player(shipType: 2));
        var (ship, copy) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(2), Vector3.Zero);
        room.Step();

        // The shield must come first, since the stun and slow after it are refused only while it
        // is up. The speed of 7.5 is the ship's 5 times 1.5, and a slow let through would have
        // lowered it.
        On(room.Master, () =>
        {
            ship.View!.CallAll("ActivateShieldRPC");
            ship.View.CallAll("ApplyStunRPC");
            ship.View.CallAll("ApplySlowRPC");
        });
        Assert.True(ship.IsShielded && ship.shieldVisual!.ActiveSelf);
        Assert.False(ship.IsStunned);
        Assert.Equal(7.5f, ship.speed);
        room.Until(() => copy.IsShielded && copy.shieldVisual!.ActiveSelf);

        // Just past the two seconds, so shield, visual and speed bonus must all have ended.
        room.RunFor(2.05f);
        Assert.False(ship.IsShielded || ship.shieldVisual!.ActiveSelf);
        Assert.Equal(5, ship.speed);
        room.Until(() => !copy.IsShielded && !copy.shieldVisual!.ActiveSelf);
    }

    [Fact]
    public void A_stun_is_not_extended_but_a_slow_is_and_leaving_the_slow_ends_it_at_once()
    {
        using var room = new TwoPlayerRoom(Player(shipType: 2));
        var (ship, _) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(2), Vector3.Zero);
        room.Step();
        void Send(string call) => On(room.Master, () => ship.View!.CallAll(call));

        // The stun lasts about 2.5 s. At 2.4 s it still holds and at 2.55 s it is over; had the
        // second call at 1 s restarted it, it would have run to about 3.5 s.
        Send("ApplyStunRPC");
        room.RunFor(1);
        Send("ApplyStunRPC");
        room.RunFor(1.4f);
        Assert.True(ship.IsStunned);
        room.RunFor(0.15f);
        Assert.False(ship.IsStunned);

        // The slow cuts the speed from 5 to 2. It still holds 0.5 s after the first call but is
        // gone 0.4 s after the second, so the second call must have restarted the time.
        Send("ApplySlowRPC");
        Assert.Equal(2, ship.speed, 4);
        room.RunFor(0.25f);
        Send("ApplySlowRPC");
        room.RunFor(0.25f);
        Assert.Equal(2, ship.speed, 4);
        room.RunFor(0.15f);
        Assert.Equal(5, ship.speed);

        // Removal restores the speed at once. The further half second outlasts the slow's own
        // time, so an expiry still pending from it must not change the speed again.
        Send("ApplySlowRPC");
        Send("RemoveSlowRPC");
        Assert.Equal(5, ship.speed);
        room.RunFor(0.5f);
        Assert.Equal(5, ship.speed);
    }
}
