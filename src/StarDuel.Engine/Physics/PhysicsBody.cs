using System.Numerics;
using StarDuel.Engine.Objects;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace StarDuel.Engine.Physics;

/// <summary>
/// A 2D rigid body for the colliders on the same object. There is no gravity; a dynamic body keeps its
/// velocity (less <see cref="LinearDrag"/>) and is stopped by solid colliders; a kinematic body moves only by
/// its velocity, <see cref="MovePosition"/> or its transform, and pushes dynamic bodies without being pushed.
/// Physics never turns a body: its angle is the transform's.
/// </summary>
/// <remarks>
/// <para>Writing the transform (position or rotation) teleports the body and drops a pending <see cref="MovePosition"/>.
/// After each fixed step the body's position is written back to the transform (z is kept).</para>
/// <para>How <see cref="MovePosition"/> combines with <see cref="Velocity"/> and <see cref="AddImpulse"/>: the move is
/// a one-step drive on top of the body's own velocity. In the next fixed step the body travels by the drive
/// that carries it to the target plus its own velocity times the step, and solid colliders stop both. The
/// drive never lingers: afterwards <see cref="Velocity"/> is again the body's own velocity (decayed by drag,
/// with any part that drove into a wall removed). So a knock-back impulse visibly pushes a ship that is moved
/// to a new position every fixed step, gliding out as drag slows it.</para>
/// </remarks>
public sealed class PhysicsBody : Component
{
    private AetherBody? body;
    private bool kinematic;
    private float linearDrag;
    private float mass = 1f;
    private Vector2 velocity;
    private Vector2? moveTarget;
    private Vector2 drive;
    private bool writingBack;
    private PhysicsWorld? world;

    /// <summary>A kinematic body is moved only by code; contacts never push it.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            kinematic = value;
            if (body is not null)
            {
                body.BodyType = value ? AetherBodyType.Kinematic : AetherBodyType.Dynamic;
                ApplyMass();
            }
        }
    }

    /// <summary>Velocity lost per second, as a fraction: after a step of h seconds the velocity is multiplied by 1 − h × drag.</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = Math.Max(0, value);
            if (body is not null)
            {
                body.LinearDamping = linearDrag;
            }
        }
    }

    /// <summary>Mass in mass units (default 1): an impulse J changes the velocity by J / mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = Math.Max(1e-4f, value);
            ApplyMass();
        }
    }

    /// <summary>The body's own velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => body is null ? velocity : body.LinearVelocity.ToNumerics();
        set
        {
            velocity = value;
            if (body is not null)
            {
                body.LinearVelocity = value.ToAether();
            }
        }
    }

    /// <summary>The body's position (the transform's x and y).</summary>
    public Vector2 Position => body is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : body.Position.ToNumerics();

    /// <summary>Moves the body to <paramref name="position"/> during the next fixed step, stopped by solid colliders on the way (see remarks).</summary>
    public void MovePosition(Vector2 position) => moveTarget = position;

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> / <see cref="Mass"/>; kinematic bodies ignore it.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (kinematic)
        {
            return;
        }
        Velocity += impulse / mass;
    }

    internal AetherBody? AetherBody => body;

    internal override void ActivityChanged()
    {
        bool active = !IsDestroyed && SceneObject.ActiveInHierarchy;
        if (active == body is not null)
        {
            return;
        }
        if (active)
        {
            Create();
        }
        else
        {
            Remove();
        }
    }

    internal override void Detached() => Remove();

    private void Create()
    {
        world = Device.Physics;
        body = world.Aether.CreateBody(Transform.Position.ToAether(), AetherMath.Radians(Transform),
            kinematic ? AetherBodyType.Kinematic : AetherBodyType.Dynamic);
        body.FixedRotation = true;
        body.SleepingAllowed = false;
        body.LinearDamping = linearDrag;
        body.LinearVelocity = velocity.ToAether();
        body.Tag = this;
        Transform.Moved += OnMoved;
        world.Bodies.Add(this);
        ReattachColliders();
    }

    private void Remove()
    {
        if (body is null || world is null)
        {
            return;
        }
        velocity = body.LinearVelocity.ToNumerics();
        Transform.Moved -= OnMoved;
        world.Bodies.Remove(this);
        var removed = body;
        body = null;
        foreach (var collider in SceneObject.Components)
        {
            (collider as Collider)?.Release();
        }
        world.Aether.Remove(removed);
        ReattachColliders();
    }

    private void ReattachColliders()
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            (components[i] as Collider)?.Reattach();
        }
        ApplyMass();
    }

    internal void ApplyMass()
    {
        if (body is not null && !kinematic)
        {
            body.Mass = mass;
        }
    }

    private void OnMoved(Transform _)
    {
        if (writingBack || body is null)
        {
            return;
        }
        body.SetTransform(Transform.Position.ToAether(), AetherMath.Radians(Transform));
        moveTarget = null;
    }

    /// <summary>Turns a pending move into a drive velocity for this step (see the class remarks).</summary>
    internal void BeforeStep(float step)
    {
        if (body is null)
        {
            return;
        }
        drive = Vector2.Zero;
        if (moveTarget is not { } target)
        {
            return;
        }
        moveTarget = null;
        drive = (target - body.Position.ToNumerics()) / step;
        // The solver scales the whole velocity by the drag factor before moving the body; pre-divide the drive
        // so that it still reaches the target.
        float dragFactor = kinematic ? 1f : Math.Clamp(1f - step * linearDrag, 0f, 1f);
        var own = body.LinearVelocity.ToNumerics();
        body.LinearVelocity = (own + (dragFactor > 1e-3f ? drive / dragFactor : drive)).ToAether();
        velocity = own * dragFactor;
    }

    /// <summary>Takes the drive back out of the velocity and writes the position to the transform.</summary>
    internal void AfterStep()
    {
        if (body is null)
        {
            return;
        }
        if (drive != Vector2.Zero)
        {
            body.LinearVelocity = OwnVelocityAfterDrive(body.LinearVelocity.ToNumerics()).ToAether();
            drive = Vector2.Zero;
        }
        var position = body.Position;
        var current = Transform.Position;
        if (current.X != position.X || current.Y != position.Y)
        {
            writingBack = true;
            try
            {
                Transform.Position = new Vector3(position.X, position.Y, current.Z);
            }
            finally
            {
                writingBack = false;
            }
        }
    }

    /// <summary>
    /// The own velocity after a driven step. What contacts took away from the combined velocity is charged to
    /// the own velocity only where the own velocity pointed into the contact, so that a drive blocked by a
    /// wall never turns into a velocity away from it.
    /// </summary>
    private Vector2 OwnVelocityAfterDrive(Vector2 after)
    {
        var own = velocity;
        if (kinematic)
        {
            return own;
        }
        var taken = after - (own + drive);
        float amount = taken.Length();
        if (amount < 1e-5f)
        {
            return own;
        }
        var normal = taken / amount;
        float into = -Vector2.Dot(own, normal);
        return into > 0 ? own + normal * Math.Min(into, amount) : own;
    }
}
