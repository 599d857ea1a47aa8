using System.Collections;
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts;

/// <summary>
/// The battle scene's one shake source. While a shake runs it publishes a fresh random offset each frame,
/// which the camera adds. A request made while a shake runs is dropped: it neither queues, extends nor restarts it.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private static readonly DeviceSingleton<CameraShake> instance = new();

    /// <summary>Offset the camera adds this frame; z is always 0.</summary>
    public Vector3 currentShakeOffset;

    private bool isShaking;

    /// <summary>The scene's shake source, the latest one created; null when the scene has none or it has been destroyed.</summary>
    public static CameraShake? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    protected override void OnCreate() => Instance = this;

    /// <summary>Starts a shake of <paramref name="duration"/> seconds and <paramref name="magnitude"/> world units, unless one runs; its first offset is in place on return.</summary>
    public void TriggerShake(float duration, float magnitude)
    {
        if (isShaking)
        {
            return;
        }
        StartRoutine(Shake(duration, magnitude));
    }

    private IEnumerator Shake(float duration, float magnitude)
    {
        isShaking = true;
        float elapsed = 0;
        while (elapsed < duration)
        {
            float x = Random.Range(-1f, 1f) * magnitude;
            float y = Random.Range(-1f, 1f) * magnitude;
            currentShakeOffset = new Vector3(x, y, 0);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        currentShakeOffset = Vector3.Zero;
        isShaking = false;
    }
}
