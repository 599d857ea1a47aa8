using StarDuel.Engine.Input;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scripts;

// Local feedback and input sources. Every singleton is tested for presence; a missing one skips its step.
public sealed partial class PlayerController
{
    private static void Shake(float duration, float magnitude) => CameraShake.Instance?.TriggerShake(duration, magnitude);

    private static void PlaySound(string clip) => AudioManager.Instance?.PlaySFX(clip);

    private bool SkillKeyWentDown() => Device.Input.WasPressed(Key.Space) || Device.Input.WasPressed(Key.E);

    private static bool IsMatchSkillButtonHeld() =>
        GameplayManager.Instance is { } manager && manager.skillButton.IsAlive() && manager.skillButton.isPressed;

    private void SetThrusterRate(float particlesPerSecond)
    {
        if (thrusterEffect.IsAlive())
        {
            thrusterEffect.EmissionRate = particlesPerSecond;
        }
    }

    /// <summary>Shows or hides the ship for life and death: sprite, collider and thruster.</summary>
    private void SetShown(bool shown)
    {
        if (spriteRenderer.IsAlive())
        {
            spriteRenderer.Enabled = shown;
        }
        var collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = shown;
        }
        if (thrusterEffect.IsAlive())
        {
            if (shown)
            {
                thrusterEffect.Play();
            }
            else
            {
                thrusterEffect.Stop();
            }
        }
    }
}
