using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Rendering;

/// <summary>
/// A particle effect (exhaust, flashes, sparks, explosions). While playing it emits <see cref="EmissionRate"/>
/// particles per second from its object's position, each flying at <see cref="Speed"/> within
/// <see cref="SpreadDegrees"/> around <see cref="Direction"/> (turned with the object) and living
/// <see cref="Lifetime"/> seconds while its size and colour go from the start to the end values. Particles stay
/// where they were emitted in the world (they do not follow the object). Stopping ends the emission; live
/// particles finish their lives. With <see cref="Duration"/> above 0 the emission stops by itself after that
/// long; with <see cref="DestroyWhenFinished"/> the object is destroyed once it has stopped and its last
/// particle has died. Particles move with game time and are drawn by <see cref="SortingOrder"/> like sprites.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IWorldDrawable
{
    private Particle[] particles = new Particle[64];
    private int count;
    private float pendingEmission;
    private float playedFor;
    private bool playing;
    private bool everPlayed;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once each time the effect starts playing.</summary>
    public int BurstCount { get; set; }

    public float Lifetime { get; set; } = 0.5f;

    /// <summary>World units per second.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>Direction of flight in the object's own axes (up by default).</summary>
    public Vector2 Direction { get; set; } = Vector2.UnitY;

    /// <summary>Width of the cone of directions in degrees; 360 flies every way.</summary>
    public float SpreadDegrees { get; set; } = 30f;

    /// <summary>Diameter in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Seconds of emission after <see cref="Play"/>; 0 emits until <see cref="Stop"/>.</summary>
    public float Duration { get; set; }

    /// <summary>Starts playing before its first frame.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Destroys the object once the effect has played, stopped and its particles are gone.</summary>
    public bool DestroyWhenFinished { get; set; }

    /// <summary>The most particles alive at once; further emission waits for room.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>Picture of one particle; a soft round dot when unset.</summary>
    public Texture? Texture { get; set; }

    public int SortingOrder { get; set; }

    public long Sequence { get; } = DrawSequence.Next();

    public bool IsPlaying => playing;

    public int ParticleCount => count;

    public void Play()
    {
        playing = true;
        everPlayed = true;
        playedFor = 0;
        pendingEmission = 0;
        for (int i = 0; i < BurstCount; i++)
        {
            Emit();
        }
    }

    /// <summary>Ends the emission; particles already alive finish their lives.</summary>
    public void Stop() => playing = false;

    protected override void OnStart()
    {
        if (PlayOnStart && !everPlayed)
        {
            Play();
        }
    }

    protected override void OnEnable() => Device.Graphics.Register(this, true);

    protected override void OnDisable() => Device.Graphics.Register(this, false);

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Age(dt);
        if (playing)
        {
            pendingEmission += Math.Max(0, EmissionRate) * dt;
            while (pendingEmission >= 1)
            {
                pendingEmission -= 1;
                Emit();
            }
            playedFor += dt;
            if (Duration > 0 && playedFor >= Duration)
            {
                playing = false;
            }
        }
        if (DestroyWhenFinished && everPlayed && !playing && count == 0)
        {
            Destroy(SceneObject);
        }
    }

    void IWorldDrawable.Emit(DrawList list, in CameraView view)
    {
        var texture = Texture ?? ParticleTextures.SoftDot;
        var source = new PixelRect(0, 0, texture.Width, texture.Height);
        for (int i = 0; i < count; i++)
        {
            ref var particle = ref particles[i];
            float t = particle.Age / particle.Lifetime;
            float diameter = GameMath.Lerp(StartSize, EndSize, t) * view.PixelsPerUnit;
            var screen = view.WorldToScreen(particle.Position);
            if (diameter < 0.5f || !view.MayShow(screen, diameter))
            {
                continue;
            }
            var color = Color.Lerp(StartColor, EndColor, t);
            var size = new Vector2(diameter);
            list.Add(new DrawCommand(DrawKind.Quad, texture, source, screen, size, size / 2, 0, color));
        }
    }

    private void Emit()
    {
        if (count >= MaxParticles || Lifetime <= 0)
        {
            return;
        }
        if (count == particles.Length)
        {
            Array.Resize(ref particles, Math.Min(particles.Length * 2, Math.Max(MaxParticles, 1)));
        }
        float baseAngle = MathF.Atan2(Direction.Y, Direction.X) + Transform.EulerZ * GameMath.Deg2Rad;
        float angle = baseAngle + Random.Range(-0.5f, 0.5f) * SpreadDegrees * GameMath.Deg2Rad;
        var position = Transform.Position;
        particles[count++] = new Particle
        {
            Position = new Vector2(position.X, position.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Speed,
            Lifetime = Lifetime,
        };
    }

    private void Age(float dt)
    {
        for (int i = 0; i < count; i++)
        {
            ref var particle = ref particles[i];
            particle.Age += dt;
            if (particle.Age >= particle.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            particle.Position += particle.Velocity * dt;
        }
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }
}
