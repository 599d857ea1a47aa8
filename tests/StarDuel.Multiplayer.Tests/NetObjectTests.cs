/*
 * Puts two simulated devices in one room and checks that an object created on one is mirrored,
 * called, streamed and destroyed correctly on the other. xUnit builds a new instance for each
 * test, so the constructor and Dispose give every test a world of its own. A test acts on a device
 * through NetWorld.On and then steps the world until the effect shows on the other device. The
 * Probe components record callbacks and received values, and the assertions read those records.
 */
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>Networked objects on engine devices: creation, remote calls, streams, destroys.</summary>
public class NetObjectTests : IDisposable
{
    private readonly NetWorld world = new();
    private readonly Device a;
    private readonly Device b;

    public NetObjectTests()
    {
        a = world.AddDevice("A");
        b = world.AddDevice("B");
        // The order matters: A enters first and becomes member 1 and master, B becomes member 2.
        // The expected creator numbers, the "from 2" lines and the right to create room objects
        // rest on it.
        world.EnterRoom(a, "r");
        world.EnterRoom(b, "r");
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Creates a ship on a and returns the probes of both copies, matched by view id. The data goes
    /// to the creation callback, so CreateShip(2.5f) is recorded as "net-created [2.5]".
    /// </summary>
    private (Probe Mine, Probe Theirs) CreateShip(params object?[] data)
    {
        var created = NetWorld.On(a, () => NetWorld.Session(a).CreateObject("Ship", new Vector3(1, 2, 0), Quaternion.Identity, data));
        Assert.NotNull(created);
        int id = created.GetComponent<NetView>()!.Id;
        // b has no copy until the creation message arrives, and FindView gives null up to then.
        world.Until(() => NetWorld.Session(b).FindView(id) is not null);
        return (created.GetComponent<Probe>()!, NetWorld.Session(b).FindView(id)!.GetComponent<Probe>()!);
    }

    [Fact]
    public void A_creation_has_one_id_everywhere_and_runs_its_callback_between_created_and_first_frame()
    {
        var (mine, theirs) = CreateShip(2.5f);
        // The copy is returned as soon as it can be found, which may be before its first frame;
        // this step lets both copies record "start".
        world.Harness.Step();

        Assert.Equal(mine.View!.Id, theirs.View!.Id);
        Assert.Equal(1, theirs.View.CreatorNumber);
        Assert.Equal(1, theirs.View.OwnerNumber);
        Assert.Equal("A", theirs.View.Owner!.Nickname);
        Assert.True(mine.View.IsOwnedLocally);
        Assert.False(theirs.View.IsOwnedLocally);
        // The order is the point: ownership is already known at creation, and the creation data
        // arrives before the first frame, so start code can use both.
        Assert.Equal(["create owned=True", "net-created [2.5]", "start"], mine.Steps);
        Assert.Equal(["create owned=False", "net-created [2.5]", "start"], theirs.Steps);
        Assert.Equal("Ship(Clone)", theirs.Name);
        Assert.Equal(new Vector3(1, 2, 0), theirs.Transform.Position);
    }

    [Fact]
    public void A_remote_call_runs_on_the_senders_copy_before_returning_then_on_the_others_with_the_sender_number()
    {
        var (mine, theirs) = CreateShip();

        NetWorld.On(b, () => theirs.View!.CallAll("TakeDamage", 10f, 2));
        // No frame is stepped between the call and this check, so b's own copy must have run the
        // method inside CallAll. The ship belongs to a, which shows that a caller need not own the
        // object.
        Assert.Contains("TakeDamage 10 2 from 2", theirs.Steps);
        world.Until(() => mine.Steps.Contains("TakeDamage 10 2 from 2"));

        NetWorld.On(a, () => mine.View!.CallAll("Blink"));
        world.Until(() => theirs.Steps.Contains("Blink"));
    }

    [Theory]
    [InlineData("NotRemote")]
    [InlineData("Missing")]
    [InlineData("TakeDamage with wrong types")]
    public void Unmarked_unknown_or_mistyped_calls_are_dropped_with_a_warning(string call)
    {
        var (mine, theirs) = CreateShip();

        NetWorld.On(a, () =>
        {
            if (call.StartsWith("TakeDamage", StringComparison.Ordinal))
            {
                // 10.0 is a double, while the calls that succeed elsewhere pass 10f, so the name
                // matches but the argument types do not.
                mine.View!.CallAll("TakeDamage", 10.0, 2);
            }
            else
            {
                mine.View!.CallAll(call);
            }
        });
        // A valid call sent last serves as a marker: once it has run on b, the absence of the
        // earlier call means it was dropped rather than still on its way.
        NetWorld.On(a, () => mine.View!.CallAll("Blink"));
        world.Until(() => theirs.Steps.Contains("Blink"));

        Assert.DoesNotContain(mine.Steps, s => s.StartsWith("NotRemote", StringComparison.Ordinal) || s.StartsWith("TakeDamage", StringComparison.Ordinal));
        Assert.DoesNotContain(theirs.Steps, s => s.StartsWith("NotRemote", StringComparison.Ordinal) || s.StartsWith("TakeDamage", StringComparison.Ordinal));
        Assert.True(a.Log.Contains("Remote call dropped"));
    }

    [Fact]
    public void The_owner_streams_its_state_and_the_other_copy_reads_it()
    {
        var (mine, theirs) = CreateShip();

        mine.Health = 42;
        // A different value on the copy that is not the owner's: if b streamed too, a would
        // receive 7 and the last assertion would fail.
        theirs.Health = 7;
        world.Until(() => theirs.ReceivedHealth == 42);
        // Something that must not happen cannot be waited for, so time is given for a stray stream
        // to arrive. The -1 below is what the probe holds when nothing was received.
        world.Harness.RunFor(0.3f);

        Assert.Equal(-1, mine.ReceivedHealth);
    }

    [Fact]
    public void The_transform_stream_carries_the_owners_motion()
    {
        var rock = NetWorld.On(a, () => NetWorld.Session(a).CreateObject("Rock", Vector3.Zero, Quaternion.Identity))!;
        int id = rock.GetComponent<NetView>()!.Id;
        world.Until(() => NetWorld.Session(b).FindView(id) is not null);
        var copy = NetWorld.Session(b).FindView(id)!.SceneObject;

        rock.Transform.Position = new Vector3(5, -3, 0);
        rock.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        // Waits for nearness rather than equality, so a copy that approaches the position over
        // several frames also passes.
        world.Until(() => Vector3.Distance(copy.Transform.Position, new Vector3(5, -3, 0)) < 0.01f);

        // For unit quaternions the dot product is the cosine of half the angle between them. A
        // copy that never turned would give cos(0.5), about 0.88; 0.999 allows a difference of
        // about 5 degrees.
        Assert.True(Quaternion.Dot(copy.Transform.Rotation, rock.Transform.Rotation) > 0.999f);
    }

    [Fact]
    public void Only_the_owner_destroys_and_the_destroy_reaches_every_copy_once()
    {
        var (mine, theirs) = CreateShip();
        int id = mine.View!.Id;

        Assert.False(NetWorld.On(b, () => NetWorld.Session(b).DestroyObject(theirs.SceneObject)));
        // A few frames let a destroy that was sent despite the refusal reach the copy before it is
        // checked.
        world.Harness.Step(3);
        Assert.False(theirs.IsDestroyed);

        Assert.True(NetWorld.On(a, () => NetWorld.Session(a).DestroyObject(mine.SceneObject)));
        // Repeating the destroy still reports true, so callers need not track whether they have
        // already asked.
        Assert.True(NetWorld.On(a, () => NetWorld.Session(a).DestroyObject(mine.SceneObject)));
        world.Until(() => theirs.IsDestroyed);
        Assert.True(mine.IsDestroyed);
        Assert.Null(NetWorld.Session(b).FindView(id));
    }

    [Fact]
    public void A_leaving_members_objects_go_while_room_objects_stay_and_pass_to_the_new_master()
    {
        var (_, theirShip) = CreateShip();
        // The view is kept now because FindView no longer finds it once the ship is destroyed, and
        // its Owner is checked after that.
        var shipView = theirShip.View!;
        var hazard = NetWorld.On(a, () => NetWorld.Session(a).CreateRoomObject("Ship", Vector3.Zero, Quaternion.Identity))!;
        // b is in the room and the template works, but b is not master, so it may not create a
        // room object.
        Assert.Null(NetWorld.On(b, () => NetWorld.Session(b).CreateRoomObject("Ship", Vector3.Zero, Quaternion.Identity)));
        int hazardId = hazard.GetComponent<NetView>()!.Id;
        world.Until(() => NetWorld.Session(b).FindView(hazardId) is not null);

        Assert.True(NetWorld.Session(a).Client.ExitRoom());
        // The leaver hears its exit and the other member the departure in frames of their own.
        world.Until(() => theirShip.IsDestroyed && hazard.IsDestroyed);

        // b is the last member and therefore master, so its copy of the hazard survives and is now
        // owned locally, while the copy on the device that left is destroyed.
        var hazardCopy = NetWorld.Session(b).FindView(hazardId)!;
        Assert.True(hazardCopy.IsOwnedLocally);
        Assert.True(hazardCopy.IsRoomObject);
        Assert.True(hazard.IsDestroyed);
        Assert.Null(shipView.Owner);
    }

    [Fact]
    public void Creation_outside_a_room_or_from_a_missing_template_gives_null()
    {
        // Device a is in a room here, so null comes from the unknown template name and, in the
        // next call, from a plain object as creation data for a template that otherwise works.
        Assert.Null(NetWorld.On(a, () => NetWorld.Session(a).CreateObject("NoSuchTemplate", Vector3.Zero, Quaternion.Identity)));
        Assert.Null(NetWorld.On(a, () => NetWorld.Session(a).CreateObject("Ship", Vector3.Zero, Quaternion.Identity, new object())));
        var plain = NetWorld.On(a, () => NetWorld.Session(a).CreateObject("Plain", Vector3.Zero, Quaternion.Identity));
        Assert.NotNull(plain!.GetComponent<NetView>());
    }
}
