using StarDuel.Engine.Audio;

namespace StarDuel.Game.Sounds;

/// <summary>The two music loops: bars of chords played as arpeggios over a bass line, mixed into one buffer that loops without a seam.</summary>
internal static class MusicTracks
{
    // Chords as semitones from A4: A minor, F major, C major, G major.
    private static readonly int[][] Progression = [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5]];

    /// <summary>Calm, 96 beats a minute: soft triangle arpeggios and a sine bass, 8 bars.</summary>
    public static float[] Lobby()
    {
        const float beat = 60f / 96;
        var s = new Synth(8 * 4 * beat);
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = Progression[bar % 4];
            float barStart = bar * 4 * beat;
            s.Add(barStart, 4 * beat, t => 0.5f * Synth.Sine(Synth.Note(chord[0] - 24), t) * Synth.Envelope(t, 0.05f, 1.2f));
            for (int step = 0; step < 8; step++)
            {
                int tone = chord[step % 3] + (step >= 4 ? 12 : 0);
                s.Add(barStart + step * beat / 2, beat, t => 0.25f * Synth.Triangle(Synth.Note(tone), t) * Synth.Envelope(t, 0.01f, 0.25f));
            }
        }
        return s.Finish(0.5f);
    }

    /// <summary>Driving, 140 beats a minute: a pulsing saw bass, a square lead, kick and hi-hat, 8 bars.</summary>
    public static float[] Battle()
    {
        const float beat = 60f / 140;
        var s = new Synth(8 * 4 * beat);
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = Progression[bar % 4];
            float barStart = bar * 4 * beat;
            for (int eighth = 0; eighth < 8; eighth++)
            {
                float at = barStart + eighth * beat / 2;
                s.Add(at, beat / 2, t => 0.35f * Synth.Saw(Synth.Note(chord[0] - 24), t) * Synth.Envelope(t, 0.005f, 0.08f));
                s.Add(at, 0.05f, t => 0.12f * s.Noise() * Synth.Envelope(t, 0.001f, 0.012f));
                int tone = chord[(eighth * 2) % 3] + 12;
                if (eighth % 2 == 0 || bar % 2 == 1)
                {
                    s.Add(at, beat / 2, t => 0.15f * Synth.Square(Synth.Note(tone), t) * Synth.Envelope(t, 0.005f, 0.1f));
                }
            }
            for (int quarter = 0; quarter < 4; quarter++)
            {
                s.Add(barStart + quarter * beat, 0.25f, t => 0.9f * Synth.Sine(110 * MathF.Exp(-t * 20) + 45, t) * Synth.Envelope(t, 0.002f, 0.08f));
            }
        }
        return s.Finish(0.6f);
    }
}
