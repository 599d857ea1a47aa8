using System.Numerics;
using StarDuel.Engine.Maths;
using AetherAabb = nkast.Aether.Physics2D.Collision.AABB;
using AetherCircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;

namespace StarDuel.Engine.Physics;

/// <summary>
/// A device's 2D physics, run once per fixed step after the behaviours' fixed steps: pending moves become
/// drives, the solver steps (no gravity), positions are written back to transforms, then trigger contacts are
/// delivered (see <see cref="TriggerContacts"/>). A contact needs at least one trigger and at least one
/// collider on a body (dynamic or kinematic); two static colliders never report one, and colliders of the same
/// body never touch each other.
/// </summary>
public sealed class PhysicsWorld : IDeviceSystem
{
    private static readonly Comparer<Collider> CreationOrder =
        Comparer<Collider>.Create(static (a, b) => a.Sequence.CompareTo(b.Sequence));

    private readonly TriggerContacts contacts = new();
    private readonly AetherCircle queryCircle = new(1, 0);
    private readonly QueryReportFixtureDelegate triggerProbe;
    private readonly QueryReportFixtureDelegate circleProbe;
    private readonly List<Collider> found = [];
    private Collider? probing;
    private AetherTransform probeTransform;

    internal PhysicsWorld()
    {
        Aether = new AetherWorld(nkast.Aether.Physics2D.Common.Vector2.Zero);
        triggerProbe = ProbeTrigger;
        circleProbe = ProbeCircle;
    }

    internal AetherWorld Aether { get; }

    /// <summary>Bodies in the world, in the order they became active.</summary>
    internal List<PhysicsBody> Bodies { get; } = [];

    /// <summary>Colliders in the world, in the order they were attached.</summary>
    internal List<Collider> Colliders { get; } = [];

    /// <summary>
    /// Every enabled collider (triggers included) whose shape overlaps the circle, in collider creation order.
    /// The list is new; see the other overload to reuse one.
    /// </summary>
    public List<Collider> OverlapCircle(Vector2 centre, float radius)
    {
        var results = new List<Collider>();
        OverlapCircle(centre, radius, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="OverlapCircle(Vector2, float)"/> does; returns the count.</summary>
    public int OverlapCircle(Vector2 centre, float radius, List<Collider> results)
    {
        results.Clear();
        queryCircle.Radius = Math.Max(radius, 1e-4f);
        probeTransform = new AetherTransform(centre.ToAether(), 0f);
        var box = new AetherAabb(new nkast.Aether.Physics2D.Common.Vector2(centre.X - radius, centre.Y - radius),
            new nkast.Aether.Physics2D.Common.Vector2(centre.X + radius, centre.Y + radius));
        found.Clear();
        Aether.QueryAABB(circleProbe, ref box);
        InsertionSort.Sort(found, CreationOrder);
        results.AddRange(found);
        found.Clear();
        return results.Count;
    }

    void IDeviceSystem.FixedStep(Device device, float fixedDeltaTime)
    {
        if (fixedDeltaTime <= 0)
        {
            return;
        }
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].BeforeStep(fixedDeltaTime);
        }
        Aether.Step(fixedDeltaTime);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].AfterStep();
        }
        FindTriggerContacts();
        contacts.Deliver(device);
    }

    private void FindTriggerContacts()
    {
        contacts.BeginStep();
        var colliders = Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!collider.HasBody || collider.Fixture is not { } fixture)
            {
                continue;
            }
            probing = collider;
            fixture.Body.GetTransform(out probeTransform);
            // The shape's box at the body's current placement: a proxy's stored box can lag behind a teleport.
            fixture.Shape.ComputeAABB(out var box, ref probeTransform, 0);
            Aether.QueryAABB(triggerProbe, ref box);
        }
        probing = null;
    }

    private bool ProbeTrigger(AetherFixture other)
    {
        var self = probing!;
        var fixture = self.Fixture!;
        if (other.Tag is not Collider otherCollider || other.Body == fixture.Body)
        {
            return true;
        }
        if (!self.IsTrigger && !otherCollider.IsTrigger)
        {
            return true;
        }
        // Pairs of two bodies are found from both sides; keep the one seen from the older collider.
        if (otherCollider.HasBody && otherCollider.Sequence < self.Sequence)
        {
            return true;
        }
        other.Body.GetTransform(out var otherTransform);
        if (ShapeOverlap.Test(fixture.Shape, ref probeTransform, other.Shape, ref otherTransform))
        {
            contacts.Add(self, otherCollider);
        }
        return true;
    }

    private bool ProbeCircle(AetherFixture other)
    {
        if (other.Tag is not Collider collider)
        {
            return true;
        }
        other.Body.GetTransform(out var otherTransform);
        if (ShapeOverlap.Test(queryCircle, ref probeTransform, other.Shape, ref otherTransform) &&
            !found.Contains(collider))
        {
            found.Add(collider);
        }
        return true;
    }
}
