using StarDuel.Engine.Objects;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts;

// Shield, stun, slow and energy overload. They run on every copy; each copy times its own ends by delayed
// calls by name. Speed and fire interval only matter on the owner, which alone has base values.
public sealed partial class PlayerController
{
    [RemoteCall]
    public void ActivateShieldRPC(RemoteCallSender sender)
    {
        if (!SentByOwner(sender))
        {
            return;
        }
        isShielded = true;
        if (shieldVisual.IsAlive())
        {
            shieldVisual.SetActive(true);
        }
        speed = baseSpeed * 1.5f;
        Invoke(nameof(DeactivateShield), 2f);
    }

    private void DeactivateShield()
    {
        isShielded = false;
        speed = baseSpeed;
        if (shieldVisual.IsAlive())
        {
            shieldVisual.SetActive(false);
        }
        Device.Templates.Create("ImpactEffect", Transform.Position, System.Numerics.Quaternion.Identity);
        PlaySound("SFX_ShieldBreak");
    }

    /// <summary>A stun is not extended: each call schedules its own end and the earliest one ends it.</summary>
    [RemoteCall]
    public void ApplyStunRPC(RemoteCallSender sender)
    {
        if (!SentByMasterOrOpponent(sender) || isShielded)
        {
            return;
        }
        isStunned = true;
        Invoke(nameof(RemoveStun), 2.5f);
    }

    private void RemoveStun() => isStunned = false;

    /// <summary>A slow is extended: each call replaces the pending end.</summary>
    [RemoteCall]
    public void ApplySlowRPC(RemoteCallSender sender)
    {
        if (!SentByMaster(sender) || isShielded)
        {
            return;
        }
        CancelInvoke(nameof(RemoveSlow));
        if (baseSpeed > 0)
        {
            speed = baseSpeed * 0.4f;
        }
        Invoke(nameof(RemoveSlow), 0.35f);
    }

    [RemoteCall]
    public void RemoveSlowRPC(RemoteCallSender sender)
    {
        if (!SentByMaster(sender))
        {
            return;
        }
        CancelInvoke(nameof(RemoveSlow));
        if (baseSpeed > 0)
        {
            speed = baseSpeed;
        }
    }

    private void RemoveSlow() => speed = baseSpeed;

    [RemoteCall]
    public void SetEnergyOverloadRPC(bool active, RemoteCallSender sender)
    {
        if (!SentByMaster(sender))
        {
            return;
        }
        isEnergyOverloaded = active;
        fireCooldown = active ? baseFireCooldown * 0.3f : baseFireCooldown;
    }
}
