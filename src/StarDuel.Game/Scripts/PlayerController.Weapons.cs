using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Game.Templates;

namespace StarDuel.Game.Scripts;

// Firing and skill use on the owner's device. Bullets and skill objects are networked objects owned by the
// firing device, carrying their damage as creation data (one float).
public sealed partial class PlayerController
{
    private void HandleShooting()
    {
        if (isStunned || !UIButton.IsPressed("Fire"))
        {
            return;
        }
        // Checked once per frame, so the real interval is a whole number of frames, never below fireCooldown.
        if (Time.TimeF < nextFireTime)
        {
            return;
        }
        nextFireTime = Time.TimeF + fireCooldown;
        Shoot();
    }

    private void Shoot()
    {
        var spawn = firePoint.IsAlive() ? firePoint.Position : Transform.Position + 0.5f * Transform.Up;
        var rotation = Transform.Rotation;
        Device.Templates.Create("MuzzleFlash", spawn, rotation, Transform);
        PlaySound("SFX_Laser");
        Shake(0.03f, 0.05f);
        CreateNetworked(BattleTemplates.Bullet, spawn, rotation, attack);
    }

    private void HandleSkill()
    {
        bool pressed = UIButton.IsPressed("Skill") || UIButton.IsPressed("skill") || SkillKeyWentDown() || IsMatchSkillButtonHeld();
        if (!pressed || currentCooldown > 0)
        {
            return;
        }
        currentCooldown = maxCooldown;
        UseSkill();
    }

    private void UseSkill()
    {
        Log.Log("Used Skill: " + skillName);
        var muzzle = firePoint.IsAlive() ? firePoint.Position : Transform.Position;
        switch (skillType)
        {
            case SkillTable.StunWave:
                CreateNetworked(SkillTemplates.StunWave, muzzle, Transform.Rotation, attack * 0.5f);
                break;
            case SkillTable.Shield:
                SendToAll(nameof(ActivateShieldRPC));
                break;
            case SkillTable.NovaBlast:
                CreateNetworked(SkillTemplates.NovaBlast, Transform.Position, Quaternion.Identity, 50f);
                break;
            case SkillTable.SeekerMissile:
                CreateNetworked(SkillTemplates.SeekerMissile, muzzle, Transform.Rotation, 30f);
                break;
        }
    }
}
