using System.Collections;
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Timing;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts;

/// <summary>
/// A networked skill object: a stun wave, a nova blast or a seeker missile, by <see cref="behavior"/>. The
/// device that created it (its owner) alone moves it, tests its hits, sends the remote calls to the hit ship
/// and destroys it over the network, at most once; every copy builds the nova's warning marker and plays the
/// nova's explosion. Damage reaches a ship through its checked <c>TakeDamage</c>, credited to the creator.
/// </summary>
/// <remarks>
/// A nova sends at most one <c>TakeDamage</c> per ship (its circle query and later contacts share one set of
/// view ids). A stun wave or seeker still hits the enemy ship when an obstacle's contact came first in the same
/// physics step: it has one enemy to hit, and the destroy that each contact asks for runs once.
/// </remarks>
public sealed class SkillController : NetBehaviour, INetCreated
{
    public enum SkillBehavior
    {
        StunWave = 0,
        NovaBlast = 1,
        SeekerMissile = 2,
    }

    private const float NovaArmingDelay = 1.5f;
    private const float NovaRadius = 3f;

    public SkillBehavior behavior = SkillBehavior.StunWave;

    /// <summary>Damage sent with <c>TakeDamage</c>; replaced at creation by the creation data.</summary>
    public float damage = 10;

    /// <summary>Flight speed in world units per second (stun wave, seeker).</summary>
    public float speed = 10;

    /// <summary>Seconds from creation until the owner destroys the object; the nova blast sets 2.</summary>
    public float lifeTime = 3;

    private bool isDestroyed;
    private Transform? target;
    private bool novaArmed;
    private SceneObject? warningVisual;
    private float seekerSpeedMultiplier = 0.5f;
    private readonly HashSet<int> damagedPlayerViewIds = [];

    /// <summary>
    /// Creation, on every copy. The damage is taken from element 0 only when it is a finite 32-bit float:
    /// anything else a peer sends keeps the template's value.
    /// </summary>
    public void OnNetCreated(IReadOnlyList<object?> data)
    {
        if (data.Count > 0 && data[0] is float value && float.IsFinite(value))
        {
            damage = value;
        }
        if (behavior == SkillBehavior.SeekerMissile)
        {
            FindNearestTarget();
        }
        if (behavior == SkillBehavior.NovaBlast)
        {
            lifeTime = 2;
            StartRoutine(ArmNovaBlast());
            BuildWarningMarker();
        }
        if (IsOwner)
        {
            Invoke(nameof(DestroySkill), lifeTime);
        }
    }

    protected override void OnUpdate()
    {
        if (!IsOwner)
        {
            return;
        }
        float dt = Time.DeltaTime;
        switch (behavior)
        {
            case SkillBehavior.SeekerMissile:
                seekerSpeedMultiplier = MathF.Min(seekerSpeedMultiplier + 1.5f * dt, 2.5f);
                TurnTowardTarget(dt);
                Transform.Translate(new Vector3(0, speed * seekerSpeedMultiplier * dt, 0));
                break;
            case SkillBehavior.StunWave:
                Transform.Translate(new Vector3(0, speed * dt, 0));
                break;
            case SkillBehavior.NovaBlast:
                if (warningVisual.IsAlive() && !novaArmed && warningVisual.GetComponent<SpriteRenderer>() is { } marker)
                {
                    marker.Color = new Color(1, 0, 0, 0.1f + GameMath.PingPong(Time.TimeF * 4, 0.4f));
                }
                break;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsOwner)
        {
            return;
        }
        var ship = other.GetComponent<PlayerController>();
        bool enemy = IsEnemy(ship);
        if (behavior == SkillBehavior.NovaBlast)
        {
            if (novaArmed && enemy)
            {
                DealDamage(ship!);
            }
            return;
        }
        if (enemy)
        {
            var shipView = ship!.View!;
            if (behavior == SkillBehavior.SeekerMissile)
            {
                shipView.CallAll(nameof(PlayerController.TakeDamage), damage, View!.CreatorNumber);
                Device.Templates.Create("ImpactEffect", Transform.Position, Quaternion.Identity);
            }
            else
            {
                shipView.CallAll(nameof(PlayerController.ApplyStunRPC));
                Device.Templates.Create("ImpactEffect", ship.Transform.Position, Quaternion.Identity);
                PlaySound("SFX_Hit");
            }
            DestroySkill();
            return;
        }
        if (!other.IsTrigger)
        {
            Device.Templates.Create("ImpactEffect", Transform.Position, Quaternion.Identity);
            DestroySkill();
        }
    }

    /// <summary>The nearest ship this device does not own, chosen once; strictly nearer wins, so the first found keeps a tie.</summary>
    private void FindNearestTarget()
    {
        float best = float.PositiveInfinity;
        var here = Position2D(Transform);
        foreach (var ship in Device.Scenes.FindAll<PlayerController>())
        {
            if (ship.View is { IsOwnedLocally: true })
            {
                continue;
            }
            float distance = Vector2.Distance(here, Position2D(ship.Transform));
            if (distance < best)
            {
                target = ship.Transform;
                best = distance;
            }
        }
    }

    /// <summary>Turns the up axis toward the target; a destroyed target leaves the missile flying straight.</summary>
    private void TurnTowardTarget(float dt)
    {
        if (!target.IsAlive())
        {
            return;
        }
        var toward = GameMath.NormalizedOrZero(Position2D(target) - Position2D(Transform));
        float angle = GameMath.Atan2Degrees(toward.Y, toward.X) - 90;
        Transform.Rotation = GameMath.Nlerp(Transform.Rotation, GameMath.ZRotation(angle), 5 * dt);
    }

    /// <summary>The marker is the object's own sprite, six times larger and red, on a child at its centre.</summary>
    private void BuildWarningMarker()
    {
        var marker = SceneObject.AddChild("NovaWarning");
        marker.Transform.LocalScale = new Vector3(6, 6, 1);
        var renderer = marker.AddComponent<SpriteRenderer>();
        if (GetComponent<SpriteRenderer>() is { } own)
        {
            renderer.Sprite = own.Sprite;
            renderer.SortingOrder = own.SortingOrder - 1;
        }
        renderer.Color = new Color(1, 0, 0, 0.3f);
        warningVisual = marker;
    }

    private IEnumerator ArmNovaBlast()
    {
        yield return new WaitSeconds(NovaArmingDelay);
        novaArmed = true;
        if (warningVisual.IsAlive())
        {
            warningVisual.SetActive(false);
        }
        var position = Transform.Position;
        Device.Templates.Create("DeathExplosion", position, Quaternion.Identity);
        Device.Templates.Create("DeathExplosion", position + new Vector3(1, 1, 0), Quaternion.Identity);
        Device.Templates.Create("DeathExplosion", position - new Vector3(1, 1, 0), Quaternion.Identity);
        PlaySound("SFX_Explosion");
        CameraShake.Instance?.TriggerShake(0.5f, 0.8f);
        if (!IsOwner)
        {
            yield break;
        }
        foreach (var collider in Device.Physics.OverlapCircle(Position2D(Transform), NovaRadius))
        {
            var ship = collider.GetComponent<PlayerController>();
            if (IsEnemy(ship))
            {
                DealDamage(ship!);
            }
        }
    }

    /// <summary>Sends this object's damage to a ship at most once, credited to the object's creator.</summary>
    private void DealDamage(PlayerController hitPlayer)
    {
        if (hitPlayer.View is not { } shipView || !damagedPlayerViewIds.Add(shipView.Id))
        {
            return;
        }
        shipView.CallAll(nameof(PlayerController.TakeDamage), damage, View!.CreatorNumber);
    }

    /// <summary>The owner's network destroy, at most once; also the delayed call at the end of the lifetime.</summary>
    private void DestroySkill()
    {
        if (!IsOwner || isDestroyed)
        {
            return;
        }
        isDestroyed = true;
        Session.DestroyObject(SceneObject);
    }

    private static bool IsEnemy(PlayerController? ship) => ship?.View is { IsOwnedLocally: false };

    private bool IsOwner => View is { IsOwnedLocally: true };

    private static Vector2 Position2D(Transform transform) => new(transform.Position.X, transform.Position.Y);

    private static void PlaySound(string clip) => AudioManager.Instance?.PlaySFX(clip);

    /// <summary>The damage a hit sends.</summary>
    internal float Damage => damage;
}
