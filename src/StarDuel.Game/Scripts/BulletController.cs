using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts;

/// <summary>
/// One bullet. Every copy flies straight at <see cref="speed"/> along the direction it was created facing; only
/// the shooter's copy tests hits. A hit on the other ship sends it one <c>TakeDamage</c> with the bullet's damage
/// and the shooter's player number; a solid obstacle stops it with a spark on the shooter's device. The shooter
/// removes it from both devices at its first hit or when its lifetime ends, and only once.
/// </summary>
public sealed class BulletController : NetBehaviour, INetCreated
{
    /// <summary>Flight speed, world units per second.</summary>
    public float speed = 18;

    /// <summary>Seconds from the first frame until the shooter destroys the bullet.</summary>
    public float lifeTime = 3;

    private float damage = 10;
    private bool isDestroyed;

    /// <summary>Takes the damage from element 0, but only a finite 32-bit float: anything else a peer sends keeps the default.</summary>
    public void OnNetCreated(IReadOnlyList<object?> data)
    {
        if (data.Count > 0 && data[0] is float value && float.IsFinite(value))
        {
            damage = value;
        }
    }

    protected override void OnStart()
    {
        if (GetComponent<PhysicsBody>() is { } body)
        {
            var up = Transform.Up;
            body.Velocity = new Vector2(up.X, up.Y) * speed;
        }
        if (IsOwner)
        {
            Invoke(nameof(DestroyBullet), lifeTime);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsOwner || isDestroyed)
        {
            return;
        }
        if (other.GetComponent<PlayerController>() is { } ship)
        {
            // A bullet leaves its fire point inside its own ship and flies on through it.
            int shooter = View!.CreatorNumber;
            if (ship.GetComponent<NetView>() is not { } target || target.OwnerNumber == shooter)
            {
                return;
            }
            target.CallAll(nameof(PlayerController.TakeDamage), damage, shooter);
            DestroyBullet();
            return;
        }
        if (!other.IsTrigger)
        {
            Device.Templates.Create("ImpactEffect", Transform.Position, Quaternion.Identity);
            DestroyBullet();
        }
    }

    private void DestroyBullet()
    {
        if (!IsOwner || isDestroyed)
        {
            return;
        }
        isDestroyed = true;
        Session.DestroyObject(SceneObject);
    }

    /// <summary>The damage a hit sends.</summary>
    internal float Damage => damage;

    private bool IsOwner => View is { IsOwnedLocally: true };
}
