/*
 * Runs ships in a room of two connected devices and checks streaming, stats, steering, spawn
 * protection and the overload drain. Spawn yields the same ship twice, first the owner's object
 * and then the other device's copy. Tests change the owner's side through On, advance both devices
 * with Step, RunFor or Until, and read the result on either side. A step follows a spawn before
 * stats or movement are touched.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.Support.TwoPlayerRoom;

namespace StarDuel.Game.Tests;

public class ShipTests
{
    [Fact]
    public void A_ship_appears_on_the_other_device_which_eases_toward_the_streamed_state_and_keeps_its_copy_kinematic()
    {
        using var room = new TwoPlayerRoom(Player(shipType: 1));
        var (mine, theirs) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(1), new Vector3(0, -6, 0));
        room.Step();
        Assert.False(mine.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(theirs.GetComponent<PhysicsBody>()!.IsKinematic);

        On(room.Master, () =>
        {
            mine.Transform.Position = new Vector3(4, 2, 0);
            mine.Transform.EulerZ = 300;
            mine.currentHp = 150;
        });
        // Hit points are the sign that the new state has arrived: they are taken over at once,
        // while the position is still on its way.
        room.Until(() => theirs.currentHp == 150);
        Assert.Equal(180, theirs.maxHp);
        var eased = theirs.Transform.Position;
        // Both ranges lie strictly between the start (0, -6) and the target (4, 2), so a copy that
        // jumped to the target or had not moved would fail.
        Assert.InRange(eased.X, 0.01f, 3.99f);
        Assert.InRange(eased.Y, -5.99f, 1.99f);

        room.RunFor(1);
        Assert.Equal(4, theirs.Transform.Position.X, 2);
        Assert.Equal(2, theirs.Transform.Position.Y, 2);
        Assert.Equal(300, theirs.Transform.EulerZ, 1);
    }

    /// <summary>
    /// Missing and unknown properties fall back differently. Without a ship type the ship gets 120
    /// hit points and attack 1.5, but a type outside 0 to 2, such as 3 or -1, gets 100 and attack
    /// 10. An unknown skill keeps its index, so 7 stays 7, with the name "NONE" and a cooldown of
    /// 10.
    /// </summary>
    public static TheoryData<int?, int?, float[], int, string, float> Stats => new()
    {
        // ShipType, SkillType, (maxHp, attack, speed, fireCooldown, acceleration, rotationSpeed), skill index, name, cooldown.
        { 0, 3, [80, 1.0f, 6.5f, 0.12f, 25, 14], 3, "SEEKER", 10 },
        { 1, 2, [180, 2.5f, 3.5f, 0.45f, 12, 6], 2, "NOVA", 15 },
        { 2, 1, [120, 1.5f, 5.0f, 0.20f, 18, 10], 1, "SHIELD", 20 },
        { null, null, [120, 1.5f, 4.5f, 0.20f, 18, 10], 0, "NONE", 10 },
        { 3, 0, [100, 10, 5, 0.5f, 18, 10], 0, "STUN", 12 },
        { -1, 7, [100, 10, 5, 0.5f, 18, 10], 7, "NONE", 10 },
    };

    [Theory]
    [MemberData(nameof(Stats))]
    public void Stats_and_skill_come_from_the_owners_properties_with_their_fallbacks(int? shipType, int? skillType, float[] stats, int skill, string name, float cooldown)
    {
        using var room = new TwoPlayerRoom(Player(shipType, skillType));
        var (mine, theirs) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(0), Vector3.Zero);
        room.Step();

        Assert.Equal(stats, new[] { mine.maxHp, mine.attack, mine.speed, mine.fireCooldown, mine.Acceleration, mine.RotationSpeed });
        Assert.Equal((skill, name, cooldown), (mine.skillType, mine.skillName, mine.maxCooldown));
        Assert.Equal(mine.maxHp, mine.currentHp);
        Assert.Equal(mine.speed, mine.BaseSpeed);
        // The maximum reaches the guest by two routes, the ship's copy and the owner's member
        // properties, and the wait needs both. The owner is the guest's only other member in this
        // room of two.
        room.Until(() => theirs.maxHp == stats[0] && Client(room.Guest).OtherMembers[0].Properties.GetOr(PropertyKeys.MaxHP, 0f) == stats[0]);
        Assert.Equal(stats[0], theirs.currentHp);
    }

    /// <summary>
    /// The dead zone includes its limit: a length of 0.1 neither turns nor moves the ship, and 0.11
    /// does both.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    public void A_stick_up_to_the_dead_zone_is_idle(float length, bool steers)
    {
        using var room = new TwoPlayerRoom();
        var joystick = On(room.Master, () => new SceneObject("Joystick").AddComponent<UIJoystick>());
        var (ship, _) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(0), Vector3.Zero);
        room.Step();
        On(room.Master, () => joystick.InputVector = new Vector2(length, 0));
        room.RunFor(0.5f);

        Assert.Equal(steers, ship.Transform.EulerZ != 0);
        Assert.Equal(steers, ship.Transform.Position.X > 0);
        Assert.Equal(steers, ship.MovementInput != Vector2.Zero);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_owner_cannot_steer_out_of_the_arena_with_or_without_a_rigid_body(bool bodyless)
    {
        string template = bodyless ? BodylessShip : ShipTemplates.TemplateName(0);
        using var room = new TwoPlayerRoom();
        RegisterBodylessShip(room);
        var joystick = On(room.Master, () => new SceneObject("Joystick").AddComponent<UIJoystick>());
        var (ship, _) = room.Spawn<PlayerController>(room.Master, template, new Vector3(24, -24, 0));
        room.Step();
        On(room.Master, () => joystick.InputVector = new Vector2(1, -1));

        // The ship starts one unit inside the corner and is pushed outward. Checking after every
        // step catches an overshoot that a later correction would hide; the exact corner is
        // compared only at the end.
        for (int frame = 0; frame < 120; frame++)
        {
            room.Step();
            Assert.InRange(ship.Transform.Position.X, -25, 25);
            Assert.InRange(ship.Transform.Position.Y, -25, 25);
        }
        Assert.Equal(25, ship.Transform.Position.X, 3);
        Assert.Equal(-25, ship.Transform.Position.Y, 3);
    }

    [Fact]
    public void Spawn_protection_blinks_and_ignores_damage_for_two_seconds()
    {
        using var room = new TwoPlayerRoom();
        // Created without waiting for the other device, so the frames below count from the ship's first frame.
        var ship = On(room.Master, () => Session(room.Master).CreateObject(ShipTemplates.TemplateName(0), Vector3.Zero, Quaternion.Identity))!.GetComponent<PlayerController>()!;
        var sprite = ship.GetComponent<StarDuel.Engine.Rendering.SpriteRenderer>()!;
        // The owner's own call runs at once, so each hit lands at a known moment.
        void Hit() => On(room.Master, () => ship.View!.CallAll("TakeDamage", 10f, PlayerNumber(room.Master)));
        var alphas = new List<float>();
        // The 115 frames have to end just inside the protection, and the 0.15 seconds run later
        // have to outlast it. Changing the step length or the protection time means choosing both
        // anew.
        for (int frame = 0; frame < 115; frame++)
        {
            room.Step();
            alphas.Add(sprite.Color.A);
        }
        Assert.True(ship.IsSpawnProtected);
        Assert.InRange(alphas.Min(), 0.5f, 0.6f);
        Assert.InRange(alphas.Max(), 0.95f, 1f);
        Hit();
        // 120 is the full health of a ship whose owner set no ship type, so the first hit took
        // nothing; the second, after protection, takes 10 and leaves 110.
        Assert.Equal(120, ship.currentHp);

        room.RunFor(0.15f);
        Assert.False(ship.IsSpawnProtected);
        Assert.Equal(StarDuel.Engine.Maths.Color.White, sprite.Color);
        Hit();
        Assert.Equal(110, ship.currentHp);
    }

    [Fact]
    public void Overload_drains_five_per_second_down_to_zero_without_killing()
    {
        using var room = new TwoPlayerRoom();
        var (ship, _) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(0), Vector3.Zero);
        room.Step();
        On(room.Master, () =>
        {
            ship.currentHp = 3;
            ship.View!.CallAll("SetEnergyOverloadRPC", true);
        });
        room.RunFor(0.3f);
        // 3 - 5 × 0.3 = 1.5.
        Assert.Equal(1.5f, ship.currentHp, 1);

        // Two more seconds would drain another 10, far more than the 1.5 left, so this shows the
        // stop at zero. Reaching zero this way must not set the dead flag.
        room.RunFor(2);
        Assert.Equal(0, ship.currentHp);
        Assert.False(ship.isDead);
    }

    private const string BodylessShip = TwoPlayerRoom.BodylessShipTemplate;

    /// <summary>A ship without a rigid body: it moves by its transform.</summary>
    private static void RegisterBodylessShip(TwoPlayerRoom room)
    {
        // Both devices need the template, since a spawn builds the ship on each of them.
        foreach (var device in new[] { room.Master, room.Guest })
        {
            device.Templates.Register(BodylessShip, o =>
            {
                var view = o.AddComponent<NetView>();
                view.Observe(o.AddComponent<PlayerController>());
            });
        }
    }
}
