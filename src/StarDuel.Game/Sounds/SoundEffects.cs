using StarDuel.Engine.Audio;

namespace StarDuel.Game.Sounds;

/// <summary>The battle's sound effects, each a few synthesised layers.</summary>
internal static class SoundEffects
{
    /// <summary>A bright zap: a square wave swept down from 1.4 kHz, quickly fading.</summary>
    public static float[] Laser()
    {
        var s = new Synth(0.2f);
        s.Add(0, 0.2f, t =>
        {
            float hertz = 1400 * MathF.Exp(-t * 14) + 180;
            return 0.5f * Synth.Square(hertz, t) * Synth.Envelope(t, 0.003f, 0.05f);
        });
        return s.Finish(0.6f);
    }

    /// <summary>A thud with a crack: a falling low sine under a short burst of noise.</summary>
    public static float[] Hit()
    {
        var s = new Synth(0.25f);
        s.Add(0, 0.25f, t => Synth.Sine(160 * MathF.Exp(-t * 8), t) * Synth.Envelope(t, 0.002f, 0.07f));
        s.Add(0, 0.08f, t => 0.6f * s.Noise() * Synth.Envelope(t, 0.001f, 0.02f));
        return s.Finish(0.7f);
    }

    /// <summary>A metallic ping: two detuned high sines ringing out, with a tick of noise.</summary>
    public static float[] ShieldHit()
    {
        var s = new Synth(0.4f);
        s.Add(0, 0.4f, t => (Synth.Sine(880, t) + 0.7f * Synth.Sine(1318, t) + 0.4f * Synth.Sine(1975, t)) * Synth.Envelope(t, 0.002f, 0.1f));
        s.Add(0, 0.03f, t => 0.5f * s.Noise() * Synth.Envelope(t, 0.001f, 0.01f));
        return s.Finish(0.6f);
    }

    /// <summary>A shatter: a warbling tone sweeping down over a long hiss of fading noise.</summary>
    public static float[] ShieldBreak()
    {
        var s = new Synth(0.7f);
        s.Add(0, 0.7f, t =>
        {
            float hertz = 1200 * MathF.Exp(-t * 3) + 200;
            float warble = 1 + 0.5f * Synth.Sine(18, t);
            return 0.6f * Synth.Triangle(hertz, t) * warble * Synth.Envelope(t, 0.005f, 0.2f);
        });
        s.Add(0, 0.5f, t => 0.5f * s.Noise() * Synth.Envelope(t, 0.002f, 0.12f));
        return s.Finish(0.7f);
    }

    /// <summary>A boom: smoothed noise (a rough low-pass) over a deep falling rumble.</summary>
    public static float[] Explosion()
    {
        var s = new Synth(1.3f);
        float smoothed = 0;
        s.Add(0, 1.3f, t =>
        {
            smoothed += (s.Noise() - smoothed) * 0.08f;
            return 3 * smoothed * Synth.Envelope(t, 0.005f, 0.35f);
        });
        s.Add(0, 1.0f, t => 0.8f * Synth.Sine(70 * MathF.Exp(-t * 1.5f), t) * Synth.Envelope(t, 0.01f, 0.3f));
        return s.Finish(0.85f);
    }
}
