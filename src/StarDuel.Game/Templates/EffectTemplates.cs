using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Art;

namespace StarDuel.Game.Templates;

/// <summary>
/// The ship's local effects: "MuzzleFlash" (a forward burst, made a child of the ship), "ImpactEffect"
/// (a spark ring) and "DeathExplosion" (a large fiery burst). Each is one burst of particles that destroys
/// its object once the last particle has died.
/// </summary>
public static class EffectTemplates
{
    public static void Register(Device device)
    {
        device.Templates.Register("MuzzleFlash", o => Burst(o, EffectArt.MuzzleSpark, count: 8, spread: 50, speed: 4, lifetime: 0.12f, size: 0.35f,
            new Color(1f, 0.95f, 0.6f), new Color(1f, 0.7f, 0.2f, 0)));
        device.Templates.Register("ImpactEffect", o => Burst(o, EffectArt.ImpactSpark, count: 14, spread: 360, speed: 3, lifetime: 0.35f, size: 0.3f,
            new Color(1f, 0.8f, 0.4f), new Color(1f, 0.3f, 0.1f, 0)));
        device.Templates.Register("DeathExplosion", o => Burst(o, EffectArt.ExplosionPuff, count: 30, spread: 360, speed: 4, lifetime: 0.8f, size: 0.7f,
            new Color(1f, 0.85f, 0.3f), new Color(0.6f, 0.1f, 0.05f, 0)));
    }

    private static void Burst(SceneObject o, string texture, int count, float spread, float speed, float lifetime, float size, Color start, Color end)
    {
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.Texture = o.Device.Resources.Load<Texture>(texture);
        emitter.BurstCount = count;
        emitter.EmissionRate = 0;
        emitter.Duration = lifetime;
        emitter.SpreadDegrees = spread;
        emitter.Speed = speed;
        emitter.Lifetime = lifetime;
        emitter.StartSize = size;
        emitter.EndSize = size * 0.2f;
        emitter.StartColor = start;
        emitter.EndColor = end;
        emitter.SortingOrder = 5;
        emitter.DestroyWhenFinished = true;
    }
}
