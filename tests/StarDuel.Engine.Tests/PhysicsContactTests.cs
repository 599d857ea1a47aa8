/*
 * Checks which collider pairs report trigger contacts, and when enter, stay and exit reach the two
 * objects. PhysicsTestScene builds boxes that log what they receive as "receiver.event:other";
 * Step advances the scene, and Take returns the entries gathered since the last Take and empties
 * the log. Changes to objects go through scene.On and show up as contacts only after the next
 * Step. A typical test therefore changes something, steps and takes, and a skipped Take would mix
 * old entries into the next check.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using static StarDuel.Engine.Tests.PhysicsTestScene;

namespace StarDuel.Engine.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// A pair reports when at least one side is a trigger and at least one is not static. The last
    /// two rows each break one of these conditions and expect silence.
    /// </summary>
    public static TheoryData<BodyKind, bool, BodyKind, bool, bool> PairKinds => new()
    {
        // a's body, a is trigger, b's body, b is trigger, contacts expected
        { BodyKind.Dynamic, true, BodyKind.Static, true, true },      // trigger–trigger, one on a body
        { BodyKind.Dynamic, true, BodyKind.Dynamic, true, true },     // trigger–trigger, both on bodies
        { BodyKind.Static, true, BodyKind.Kinematic, false, true },   // trigger against a kinematic body moved by its transform
        { BodyKind.Kinematic, true, BodyKind.Kinematic, false, true },
        { BodyKind.Dynamic, true, BodyKind.Static, false, true },     // trigger against a static solid collider (a wall)
        { BodyKind.Kinematic, true, BodyKind.Static, false, true },
        { BodyKind.Dynamic, false, BodyKind.Static, false, false },   // two solids collide, no trigger contact
        { BodyKind.Static, true, BodyKind.Static, false, false },     // two static colliders never report
    };

    [Theory]
    [MemberData(nameof(PairKinds))]
    public void Enter_stay_and_exit_reach_both_objects(BodyKind aKind, bool aTrigger, BodyKind bKind, bool bTrigger, bool expected)
    {
        using var scene = new PhysicsTestScene();
        var a = scene.Box("a", new Vector2(0, 0), aKind, aTrigger);
        var b = scene.Box("b", new Vector2(5, 0), bKind, bTrigger);
        // Starts with the boxes 5 units apart, so that the enter below can only come from the
        // move.
        scene.Step();
        Assert.Empty(scene.Take());

        // b is moved by writing its transform, whatever its kind.
        scene.On(() => b.Transform.Position = new Vector3(0.5f, 0, 0));
        scene.Step();
        // Enter comes alone in the first overlapping step, with no stay beside it. Pairs that
        // should not report must leave the log empty at each stage.
        Assert.Equal(expected ? ["a.enter:b", "b.enter:a"] : [], scene.Take());
        scene.Step(2);
        // Two steps give two stays per side. The entries are grouped by receiver, not listed step
        // by step.
        Assert.Equal(expected ? ["a.stay:b", "a.stay:b", "b.stay:a", "b.stay:a"] : [], scene.Take());

        scene.On(() => b.Transform.Position = new Vector3(5, 0, 0));
        scene.Step();
        Assert.Equal(expected ? ["a.exit:b", "b.exit:a"] : [], scene.Take());
        // Exit is reported once; a further step apart adds nothing.
        scene.Step();
        Assert.Empty(scene.Take());
        _ = a;
    }

    [Theory]
    [InlineData("created")]
    [InlineData("enabled")]
    [InlineData("activated")]
    public void A_collider_that_starts_inside_another_enters(string how)
    {
        using var scene = new PhysicsTestScene();
        scene.Box("wall", Vector2.Zero, BodyKind.Static, trigger: false);
        SceneObject? bolt = null;
        // For the other two cases the bolt already lies inside the wall, but is switched off
        // before the first step so that no contact can begin.
        if (how != "created")
        {
            bolt = scene.Box("bolt", Vector2.Zero, BodyKind.Dynamic, trigger: true);
            scene.On(() =>
            {
                if (how == "enabled")
                {
                    bolt.GetComponent<BoxCollider>()!.Enabled = false;
                }
                else
                {
                    bolt.SetActive(false);
                }
            });
        }
        // Proves the quiet start: there is either no bolt yet, or one whose collider or whole
        // object is off.
        scene.Step(2);
        Assert.Empty(scene.Take());

        scene.On(() =>
        {
            switch (how)
            {
                case "created":
                    scene.Box("bolt", Vector2.Zero, BodyKind.Dynamic, trigger: true);
                    break;
                case "enabled":
                    bolt!.GetComponent<BoxCollider>()!.Enabled = true;
                    break;
                default:
                    bolt!.SetActive(true);
                    break;
            }
        });
        // One step has to be enough, although nothing moved: the overlap itself counts as an
        // enter, whichever way the collider appeared.
        scene.Step();
        Assert.Equal(["bolt.enter:wall", "wall.enter:bolt"], scene.Take());
    }

    [Fact]
    public void Disabling_a_collider_exits_both_sides_and_destroying_exits_the_survivor()
    {
        using var scene = new PhysicsTestScene();
        var zone = scene.Box("zone", Vector2.Zero, BodyKind.Static, trigger: true);
        var ship = scene.Box("ship", Vector2.Zero, BodyKind.Dynamic, trigger: false);
        scene.Step();
        Assert.Equal(["ship.enter:zone", "zone.enter:ship"], scene.Take());

        // Only the collider is switched off and the object lives on, so both sides hear the exit.
        scene.On(() => zone.GetComponent<BoxCollider>()!.Enabled = false);
        scene.Step();
        Assert.Equal(["ship.exit:zone", "zone.exit:ship"], scene.Take());

        // Switching it on again starts a new contact with enter, not a continued stay.
        scene.On(() => zone.GetComponent<BoxCollider>()!.Enabled = true);
        scene.Step();
        Assert.Equal(["ship.enter:zone", "zone.enter:ship"], scene.Take());

        // The destroy is carried out at the end of the frame, after that frame's contacts.
        scene.On(() => ship.Destroy());
        scene.Step();
        Assert.Equal(["ship.stay:zone", "zone.stay:ship"], scene.Take());
        scene.Step();
        // The destroyed ship can no longer receive anything, so only the zone reports an exit, one
        // step after the last stay.
        Assert.Equal(["zone.exit:ship"], scene.Take());
    }

    [Fact]
    public void Every_contact_of_a_step_is_delivered_even_after_a_destroy_was_asked()
    {
        using var scene = new PhysicsTestScene();
        var bolt = scene.Box("bolt", new Vector2(5, 0), BodyKind.Dynamic, trigger: true);
        scene.Box("ship1", new Vector2(-0.3f, 0), BodyKind.Kinematic, trigger: false);
        scene.Box("ship2", new Vector2(0.3f, 0), BodyKind.Kinematic, trigger: false);
        var log = bolt.GetComponent<ContactLog>()!;
        // Asks for the destroy at the first enter, while the contact with the other ship is still
        // to be delivered.
        log.OnEnterAction = _ => bolt.Destroy();
        scene.Step();
        // Drops whatever the first step logged, so the next check sees only the bolt's move.
        scene.Take();

        // At the origin the bolt overlaps both ships, at -0.3 and 0.3, so two contacts begin in
        // the same step.
        scene.On(() => bolt.Transform.Position = Vector3.Zero);
        scene.Step();
        Assert.Equal(["bolt.enter:ship1", "bolt.enter:ship2", "ship1.enter:bolt", "ship2.enter:bolt"], scene.Take());
        Assert.True(bolt.IsDestroyed);
        scene.Step();
        // The bolt is gone after the previous step, so each ship gets an exit and the bolt itself
        // gets none.
        Assert.Equal(["ship1.exit:bolt", "ship2.exit:bolt"], scene.Take());
    }

    [Fact]
    public void A_flying_trigger_hits_a_wall_in_its_path()
    {
        using var scene = new PhysicsTestScene();
        scene.Box("wall", new Vector2(4, 0), BodyKind.Static, trigger: false);
        var bolt = scene.Box("bolt", Vector2.Zero, BodyKind.Dynamic, trigger: true, size: new Vector2(0.2f));
        // The bolt moves by its body's velocity here, not by writing its transform as in the tests
        // above.
        scene.On(() => bolt.GetComponent<PhysicsBody>()!.Velocity = new Vector2(10, 0));
        scene.Step(25);

        // Looks for the enter alone, since the log of 25 steps may also hold stay and exit
        // entries.
        Assert.Contains("bolt.enter:wall", scene.Take());
        // A trigger is not stopped by what it touches.
        Assert.True(bolt.Transform.Position.X > 4.5f);
    }
}
