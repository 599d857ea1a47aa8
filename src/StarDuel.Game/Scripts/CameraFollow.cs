using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Scripts.Managers;
using Transform = StarDuel.Engine.Objects.Transform;

namespace StarDuel.Game.Scripts;

/// <summary>
/// Keeps the battle camera on the local ship with a soft lag, plus the current shake. The next frame eases
/// from the shaken position, so each shake offset dies away over the following frames.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>What the camera follows: the local ship, taken from the match manager.</summary>
    public Transform? target;

    /// <summary>Easing rate per second.</summary>
    public float smoothSpeed = 5;

    /// <summary>Camera position relative to the target.</summary>
    public Vector3 offset = new(0, 0, -10);

    /// <summary>The camera on the same object.</summary>
    public Camera? cam;

    protected override void OnStart()
    {
        cam = GetComponent<Camera>();
        if (cam is not null)
        {
            cam.OrthographicSize = 10;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!target.IsAlive())
        {
            // Picked up this frame, followed from the next.
            if (GameplayManager.Instance is { localPlayer: { } ship } && ship.IsAlive())
            {
                target = ship.Transform;
            }
            return;
        }
        var current = Transform.Position;
        var goal = target.Position + offset;
        float t = Math.Clamp(smoothSpeed * Time.DeltaTime, 0, 1);
        var next = current + (goal - current) * t;
        if (CameraShake.Instance is { } shake)
        {
            next += shake.currentShakeOffset;
        }
        Transform.Position = next;
    }
}
