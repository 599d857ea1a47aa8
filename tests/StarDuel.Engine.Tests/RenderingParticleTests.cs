/*
 * Checks how many particles an emitter keeps alive, how an effect ends, and where particles fly.
 * Emitter builds a device with frames of 0.1 s and a fixed random seed, and applies each test's
 * settings before the first frame. Tests then step the harness and either read the particle count
 * or inspect the draw commands kept by a HeadlessRenderer. The drawing tests also need a camera,
 * as nothing is drawn without one.
 */
using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;

namespace StarDuel.Engine.Tests;

public class RenderingParticleTests
{
    private static (DeviceHarness, Device, ParticleEmitter) Emitter(Action<ParticleEmitter> setup)
    {
        var harness = new DeviceHarness(0.1f);
        var device = harness.AddDevice("d", randomSeed: 7);
        var emitter = DeviceHarness.On(device, () =>
        {
            var e = new SceneObject("Thruster").AddComponent<ParticleEmitter>();
            setup(e);
            return e;
        });
        return (harness, device, emitter);
    }

    [Fact]
    public void The_emission_rate_sets_how_many_particles_live_and_stop_lets_them_die()
    {
        var (harness, _, emitter) = Emitter(e =>
        {
            e.EmissionRate = 40;
            e.Lifetime = 0.5f;
        });
        // One second is twice the lifetime, so births and deaths have evened out at 40 × 0.5 = 20
        // particles.
        harness.Step(10);
        // 40 per second living half a second.
        Assert.InRange(emitter.ParticleCount, 19, 21);

        emitter.EmissionRate = 10;
        // Long enough for the particles of the old rate to die, leaving about 10 × 0.5 = 5.
        harness.Step(10);
        Assert.InRange(emitter.ParticleCount, 4, 6);

        emitter.Stop();
        // The last particles live 0.5 s, so 0.6 s outlasts them.
        harness.Step(6);
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void A_short_effect_bursts_fades_and_destroys_its_object()
    {
        var (harness, device, emitter) = Emitter(e =>
        {
            // With no steady emission the burst is the sole source, which makes the count exactly
            // 12.
            e.EmissionRate = 0;
            e.BurstCount = 12;
            e.Duration = 0.1f;
            e.Lifetime = 0.3f;
            e.StartColor = Color.Yellow;
            e.EndColor = Color.Red.WithAlpha(0);
            e.DestroyWhenFinished = true;
        });
        var renderer = new HeadlessRenderer();
        device.Renderer = renderer;
        DeviceHarness.On(device, () => new SceneObject("cam") { Tag = Camera.MainTag }.AddComponent<Camera>());
        harness.Step(2);
        Assert.Equal(12, renderer.LastFrame.Count);
        // Alpha below 1 shows that the colour has already left the start and is heading for the
        // transparent end.
        Assert.All(renderer.LastFrame.Commands.ToArray(), c => Assert.True(c.Color.A < 1 && c.Color.G < 0.92f));

        // Five frames make 0.5 s, past the 0.1 s of emission plus the 0.3 s a particle lives.
        harness.Step(3);
        Assert.True(emitter.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Particles_fly_along_the_turned_direction()
    {
        var (harness, device, emitter) = Emitter(e =>
        {
            e.EmissionRate = 0;
            e.BurstCount = 1;
            // No spread leaves a single possible direction, so the position can be worked out.
            e.SpreadDegrees = 0;
            e.Speed = 10;
            e.Lifetime = 10;
            e.Direction = -Vector2.UnitY;
            e.Transform.EulerZ = 90;
        });
        var renderer = new HeadlessRenderer();
        device.Renderer = renderer;
        DeviceHarness.On(device, () => new SceneObject("cam") { Tag = Camera.MainTag }.AddComponent<Camera>());
        harness.Step(2);

        // Down in the object's axes is +x in the world after a quarter turn; two frames of 0.1 s at 10 units/s.
        var dot = Assert.Single(renderer.LastFrame.Commands.ToArray());
        // One unit is 72 pixels here, so 2 units move the dot 144 pixels right of the window's
        // centre at 640.
        Assert.Equal(640 + 2 * 72f, dot.Position.X, 1f);
        Assert.Equal(360f, dot.Position.Y, 1f);
    }
}
