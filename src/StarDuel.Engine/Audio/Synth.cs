namespace StarDuel.Engine.Audio;

/// <summary>
/// A tiny additive synthesiser: a mono buffer that notes and noises are mixed into, then normalised. Every voice
/// is a function of the time since its start; envelopes shape them. Deterministic (its noise is seeded), so the
/// same code always gives the same clip.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly float[] buffer;
    private uint noiseState = 0x2545F491;

    public Synth(float seconds) => buffer = new float[(int)MathF.Ceiling(seconds * SampleRate)];

    public float Length => buffer.Length / (float)SampleRate;

    /// <summary>Mixes <paramref name="voice"/>(t) in from <paramref name="start"/> for <paramref name="duration"/> seconds; samples past the end wrap to the start, so loops stay seamless.</summary>
    public void Add(float start, float duration, Func<float, float> voice)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        for (int i = 0; i < count; i++)
        {
            buffer[(first + i) % buffer.Length] += voice(i / (float)SampleRate);
        }
    }

    /// <summary>A white-noise value in [−1, 1].</summary>
    public float Noise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2 - 1;
    }

    /// <summary>The buffer scaled so its loudest sample reaches <paramref name="peak"/>.</summary>
    public float[] Finish(float peak = 0.8f)
    {
        float loudest = buffer.Max(MathF.Abs);
        if (loudest > 0)
        {
            float gain = peak / loudest;
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= gain;
            }
        }
        return buffer;
    }

    public static float Sine(float hertz, float t) => MathF.Sin(2 * MathF.PI * hertz * t);

    public static float Square(float hertz, float t) => (hertz * t % 1) < 0.5f ? 1 : -1;

    public static float Saw(float hertz, float t) => 2 * (hertz * t % 1) - 1;

    public static float Triangle(float hertz, float t) => 1 - 4 * MathF.Abs((hertz * t + 0.25f) % 1 - 0.5f);

    /// <summary>Rises linearly over <paramref name="attack"/> seconds, then falls exponentially with time constant <paramref name="decay"/>.</summary>
    public static float Envelope(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>The frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);
}
