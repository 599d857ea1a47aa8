using System.Numerics;
using StarDuel.Engine.Objects;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherCategory = nkast.Aether.Physics2D.Dynamics.Category;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace StarDuel.Engine.Physics;

/// <summary>
/// A 2D collision shape on an object, sized by the object's world scale. It belongs to the object's
/// <see cref="PhysicsBody"/> when there is one (colliders on other objects, children included, never join
/// it); otherwise it is a static collider that follows its transform.
/// A solid collider stops dynamic bodies. A trigger stops nothing and reports contacts instead: every fixed
/// step, behaviours on both objects get enter, stay or exit for each pair in which at least one collider is
/// a trigger and at least one has a body (see <see cref="PhysicsWorld"/>). A collider takes part only while it is
/// enabled and its object is active.
/// </summary>
public abstract class Collider : Component
{
    private static long nextSequence;

    private bool enabled = true;
    private bool isTrigger;
    private Vector2 offset;
    private AetherFixture? fixture;
    private AetherBody? host;
    private bool ownsHost;
    private Vector3 builtScale;
    private PhysicsWorld? world;

    protected Collider() => Sequence = Interlocked.Increment(ref nextSequence);

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled != value)
            {
                enabled = value;
                Reattach();
            }
        }
    }

    /// <summary>A trigger reports contacts and stops nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Reattach();
            }
        }
    }

    /// <summary>The shape's centre relative to the object's origin, in the object's local units (scaled with it).</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            Reattach();
        }
    }

    /// <summary>The body this collider belongs to; null for a static collider.</summary>
    public PhysicsBody? AttachedBody => host?.Tag as PhysicsBody;

    /// <summary>Creation order, which orders contacts and query results.</summary>
    internal long Sequence { get; }

    internal AetherFixture? Fixture => fixture;

    /// <summary>True when the collider moves with a body (dynamic or kinematic) and so looks for trigger contacts itself.</summary>
    internal bool HasBody => host is not null && !ownsHost;

    /// <summary>The shape in the body's frame, for the given world scale of the object.</summary>
    private protected abstract AetherShape CreateShape(Vector2 scale, Vector2 scaledOffset);

    private bool ShouldExist =>
        !IsDestroyed && enabled && !SceneObject.Transform.IsDestroyed && SceneObject.ActiveInHierarchy;

    internal override void ActivityChanged() => Reattach();

    internal override void Detached() => Release();

    /// <summary>Rebuilds the shape on the right body, or removes it when the collider should not take part.</summary>
    internal void Reattach()
    {
        Release();
        if (!ShouldExist)
        {
            return;
        }
        world = Device.Physics;
        var body = SceneObject.GetComponent<PhysicsBody>();
        host = body?.AetherBody;
        ownsHost = host is null;
        if (host is null)
        {
            host = world.Aether.CreateBody(Transform.Position.ToAether(), AetherMath.Radians(Transform), AetherBodyType.Static);
            Transform.Moved += OnMoved;
        }
        else
        {
            Transform.Moved += OnMovedWithBody;
        }
        builtScale = Transform.LossyScale;
        var scale = new Vector2(MathF.Abs(builtScale.X), MathF.Abs(builtScale.Y));
        fixture = host.CreateFixture(CreateShape(scale, offset * new Vector2(builtScale.X, builtScale.Y)));
        fixture.Tag = this;
        fixture.Friction = 0;
        fixture.Restitution = 0;
        fixture.IsSensor = isTrigger;
        if (isTrigger)
        {
            // Triggers are found by the contact pass, never by the solver.
            fixture.CollidesWith = AetherCategory.None;
        }
        body?.ApplyMass();
        world.Colliders.Add(this);
    }

    internal void Release()
    {
        if (fixture is null || host is null || world is null)
        {
            return;
        }
        world.Colliders.Remove(this);
        if (ownsHost)
        {
            Transform.Moved -= OnMoved;
            world.Aether.Remove(host);
        }
        else
        {
            Transform.Moved -= OnMovedWithBody;
            if (host.World is not null)
            {
                host.Remove(fixture);
            }
        }
        fixture = null;
        host = null;
    }

    private void OnMoved(Transform _)
    {
        if (Transform.LossyScale != builtScale)
        {
            Reattach();
            return;
        }
        host?.SetTransform(Transform.Position.ToAether(), AetherMath.Radians(Transform));
    }

    private void OnMovedWithBody(Transform _)
    {
        if (Transform.LossyScale != builtScale)
        {
            Reattach();
        }
    }
}
