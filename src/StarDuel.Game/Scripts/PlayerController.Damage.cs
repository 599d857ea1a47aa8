using System.Collections;
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Timing;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts;

// Damage, death, kill credit and respawn. Only the owner's copy decides hit points, death and respawn; every
// copy shows the feedback. Because a call to all copies runs on the sender's copy before the send returns,
// Die has marked the ship dead before a second hit of the same frame is handled, so a death counts once.
// A hit and its feedback lapse when a bad link holds them up past HitLapse: a hit decided on a view of its
// target that old no longer describes the fight, and a lump of them would land at once; deaths and
// respawns never lapse, as both devices must agree on them.
public sealed partial class PlayerController
{
    private const double HitLapse = 1.0;

    private Color? shieldOwnColor;

    /// <summary>
    /// Accepted only from the player named as the killer, or from the master client for a hazard (killer −1),
    /// and only for finite damage above 0 (a NaN would leave the ship unkillable).
    /// </summary>
    [RemoteCall(LapsesAfterSeconds = HitLapse)]
    public void TakeDamage(float damage, int killerId, RemoteCallSender sender)
    {
        if (!IsOwner || isDead || isSpawnProtected)
        {
            return;
        }
        if (!float.IsFinite(damage) || damage <= 0 || !SentByKiller(killerId, sender))
        {
            return;
        }
        if (isShielded)
        {
            SendToAll(nameof(PlayShieldHitRPC));
            return;
        }
        currentHp -= damage;
        SendToAll(nameof(PlayHitEffectsRPC), damage);
        Shake(0.15f, Math.Clamp(damage / 50f, 0.1f, 0.5f));
        if (currentHp <= 0)
        {
            currentHp = 0;
            Die(killerId);
        }
    }

    private void Die(int killerId)
    {
        if (isDead)
        {
            return;
        }
        SendToAll(nameof(OnPlayerDiedRPC), killerId);
        StartRoutine(RespawnRoutine());
    }

    [RemoteCall(LapsesAfterSeconds = HitLapse)]
    public void PlayHitEffectsRPC(float damage, RemoteCallSender sender)
    {
        if (!SentByOwner(sender))
        {
            return;
        }
        PlaySound("SFX_Hit");
        if (spriteRenderer is not null)
        {
            StartRoutine(HitFlashRoutine());
        }
        if (playerRigidbody is not null)
        {
            // Away from the world origin through the point one unit behind the ship, as the game always did.
            var position = Position2D;
            var up = new Vector2(Transform.Up.X, Transform.Up.Y);
            playerRigidbody.AddImpulse(GameMath.NormalizedOrZero(position - up) * damage * 0.5f);
        }
        Device.Templates.Create("ImpactEffect", Transform.Position, Quaternion.Identity);
        var text = Device.Templates.Create("FloatingText", Transform.Position + new Vector3(0, 0.5f, 0), Quaternion.Identity);
        text?.GetComponent<FloatingText>()?.Setup(damage);
    }

    private IEnumerator HitFlashRoutine()
    {
        spriteRenderer!.Color = Color.White;
        yield return new WaitSeconds(0.05f);
        spriteRenderer.Color = Color.Red;
        yield return new WaitSeconds(0.1f);
        spriteRenderer.Color = Color.White;
    }

    [RemoteCall(LapsesAfterSeconds = HitLapse)]
    public void PlayShieldHitRPC(RemoteCallSender sender)
    {
        if (!SentByOwner(sender))
        {
            return;
        }
        if (shieldVisual.IsAlive())
        {
            StartRoutine(ShieldHitFlashRoutine());
        }
        PlaySound("SFX_ShieldHit");
    }

    /// <summary>The shield's own colour is remembered once, so overlapping flashes always end on it.</summary>
    private IEnumerator ShieldHitFlashRoutine()
    {
        var sprite = shieldVisual.IsAlive() ? shieldVisual.GetComponent<SpriteRenderer>() : null;
        if (sprite is null)
        {
            yield break;
        }
        shieldOwnColor ??= sprite.Color;
        sprite.Color = new Color(1, 1, 1, 0.9f);
        yield return new WaitSeconds(0.08f);
        sprite.Color = shieldOwnColor.Value;
    }

    [RemoteCall]
    public void OnPlayerDiedRPC(int killerId, RemoteCallSender sender)
    {
        if (!SentByOwner(sender))
        {
            return;
        }
        isDead = true;
        Log.Log("Player Died!");
        PlaySound("SFX_Explosion");
        var position = Transform.Position;
        Device.Templates.Create("DeathExplosion", position, Quaternion.Identity);
        Device.Templates.Create("DeathExplosion", position + new Vector3(1, 1, 0), Quaternion.Identity);
        Device.Templates.Create("DeathExplosion", position - new Vector3(1, 1, 0), Quaternion.Identity);
        if (IsOwner)
        {
            Shake(1f, 1f);
        }
        SetShown(false);
        if (shieldVisual.IsAlive())
        {
            shieldVisual.SetActive(false);
        }
        CreditKill(killerId);
    }

    private IEnumerator RespawnRoutine()
    {
        yield return new WaitSeconds(3f);
        currentHp = maxHp;
        float x = Random.Range(arenaMin.X + 2, arenaMax.X - 2);
        float y = Random.Range(arenaMin.Y + 2, arenaMax.Y - 2);
        Transform.Position = new Vector3(x, y, 0);
        SendToAll(nameof(OnPlayerRespawnedRPC));
    }

    [RemoteCall]
    public void OnPlayerRespawnedRPC(RemoteCallSender sender)
    {
        if (!SentByOwner(sender))
        {
            return;
        }
        isDead = false;
        SetShown(true);
        if (IsOwner)
        {
            StartRoutine(SpawnProtectionRoutine());
        }
    }
}
