using System.Collections;
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Timing;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// One map hazard, a room object held by the room's master client. Every copy runs its visible life on its
/// own clock: a blinking warning, then the active phase with its visual, contact area, shake and effects.
/// The master's copy alone judges contacts with ships, sends them the remote calls (damage always with
/// killer −1, so hazards credit no kill; the ship's handlers accept these only from the master) and
/// destroys the hazard over the network when its life is over.
/// </summary>
/// <remarks>
/// A slow zone sends <c>ApplySlowRPC</c> at most once per 0.25 s per ship, keyed by the ship's view id.
/// A molten asteroid that has asked for its destroy ignores further contacts, so it damages one ship once.
/// </remarks>
public sealed class HazardController : NetBehaviour, INetCreated
{
    public enum HazardType
    {
        Lightning = 0,
        SlowZone = 1,
        Meteor = 2,
        MoltenAsteroid = 3,
        EnergyCore = 4,
    }

    private const float HazardDamage = 50f;
    private const int NoKiller = -1;
    private const float SlowRefreshInterval = 0.25f;

    // By kind, in enumeration order.
    private static readonly float[] KindWarningTimes = [0.5f, 0.5f, 2f, 0f, 0f];
    private static readonly float[] KindLifetimes = [1f, 8f, 2.5f, 10f, 9999f];

    public HazardType type = HazardType.Lightning;
    private float lifetime = 5;
    private float warningTime = 1.5f;
    private bool isEffectActive;
    private readonly Dictionary<int, float> nextSlowRefreshTimes = [];

    /// <summary>The warning marker, shown and blinking during the warning.</summary>
    public SpriteRenderer? warningArea;

    /// <summary>The active visual.</summary>
    public SpriteRenderer? effectVisual;

    /// <summary>The contact area (a trigger on this object), enabled only in the active phase.</summary>
    public Collider? hitCollider;

    private bool isDestroyed;

    /// <summary>Hazards carry no creation data; the kind's times are set and the routine starts on every copy.</summary>
    public void OnNetCreated(IReadOnlyList<object?> data)
    {
        int kind = (int)type;
        if (kind >= 0 && kind < KindLifetimes.Length)
        {
            warningTime = KindWarningTimes[kind];
            lifetime = KindLifetimes[kind];
        }
        StartRoutine(HazardRoutine());
    }

    protected override void OnUpdate()
    {
        if (type != HazardType.MoltenAsteroid || !isEffectActive)
        {
            return;
        }
        float dt = Time.DeltaTime;
        Transform.Rotate(360 * dt);
        // Only the owner falls; the other copies follow its streamed position and spin by themselves.
        if (IsOwner)
        {
            Transform.Translate(new Vector3(0, -8 * dt, 0), Space.World);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ContactShip(other) is not { } ship)
        {
            return;
        }
        switch (type)
        {
            case HazardType.Meteor:
                ship.CallAll(nameof(PlayerController.TakeDamage), HazardDamage, NoKiller);
                break;
            case HazardType.MoltenAsteroid:
                ship.CallAll(nameof(PlayerController.TakeDamage), HazardDamage, NoKiller);
                Device.Templates.Create("ImpactEffect", Transform.Position, Quaternion.Identity);
                PlaySound("SFX_Explosion");
                isDestroyed = true;
                Session.DestroyObject(SceneObject);
                break;
            case HazardType.EnergyCore:
                ship.CallAll(nameof(PlayerController.SetEnergyOverloadRPC), true);
                break;
            case HazardType.Lightning:
                ship.CallAll(nameof(PlayerController.ApplyStunRPC));
                break;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (type != HazardType.SlowZone || ContactShip(other) is not { } ship)
        {
            return;
        }
        float now = Time.TimeF;
        if (nextSlowRefreshTimes.TryGetValue(ship.Id, out float next) && now < next)
        {
            return;
        }
        nextSlowRefreshTimes[ship.Id] = now + SlowRefreshInterval;
        ship.CallAll(nameof(PlayerController.ApplySlowRPC));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ContactShip(other) is not { } ship)
        {
            return;
        }
        switch (type)
        {
            case HazardType.EnergyCore:
                ship.CallAll(nameof(PlayerController.SetEnergyOverloadRPC), false);
                break;
            case HazardType.SlowZone:
                nextSlowRefreshTimes.Remove(ship.Id);
                ship.CallAll(nameof(PlayerController.RemoveSlowRPC));
                break;
        }
    }

    /// <summary>Warning, activation, active phase, then the owner's network destroy; each copy counts from its own creation.</summary>
    private IEnumerator HazardRoutine()
    {
        if (warningTime > 0)
        {
            ShowPhase(active: false);
            float elapsed = 0;
            while (elapsed < warningTime)
            {
                if (warningArea.IsAlive())
                {
                    warningArea.Color = new Color(1, 0, 0, 0.1f + GameMath.PingPong(Time.TimeF * 3, 0.5f));
                }
                elapsed += Time.DeltaTime;
                yield return null;
            }
        }
        isEffectActive = true;
        ShowPhase(active: true);
        if (CameraShake.Instance is { } shake)
        {
            if (type == HazardType.Lightning)
            {
                shake.TriggerShake(0.2f, 0.2f);
            }
            else if (type == HazardType.Meteor)
            {
                shake.TriggerShake(0.5f, 0.4f);
            }
        }
        if (type == HazardType.Meteor)
        {
            var position = Transform.Position;
            Device.Templates.Create("ImpactEffect", position, Quaternion.Identity);
            Device.Templates.Create("ImpactEffect", position + new Vector3(0.5f, 0.5f, 0), Quaternion.Identity);
            Device.Templates.Create("ImpactEffect", position - new Vector3(0.5f, 0.5f, 0), Quaternion.Identity);
        }
        yield return new WaitSeconds(lifetime - warningTime);
        if (IsOwner)
        {
            Session.DestroyObject(SceneObject);
        }
    }

    private void ShowPhase(bool active)
    {
        if (warningArea.IsAlive())
        {
            warningArea.Enabled = !active;
        }
        if (effectVisual.IsAlive())
        {
            effectVisual.Enabled = active;
        }
        if (hitCollider.IsAlive())
        {
            hitCollider.Enabled = active;
        }
    }

    /// <summary>The touching ship's view, when this is the owner's active copy and the other collider's object is a ship.</summary>
    private NetView? ContactShip(Collider other) =>
        IsOwner && isEffectActive && !isDestroyed && other.GetComponent<PlayerController>() is { } ship ? ship.View : null;

    private bool IsOwner => View is { IsOwnedLocally: true };

    private static void PlaySound(string clip) => AudioManager.Instance?.PlaySFX(clip);
}
