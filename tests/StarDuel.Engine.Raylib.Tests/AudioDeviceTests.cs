/*
 * Plays generated sine tones through sound sources, on the real audio device if one opens and
 * otherwise on the output the audio system already has. Work on the scene and its sources goes
 * through DeviceHarness.On, and the harness then runs time forward so the test can see which
 * sources have ended.
 */
using StarDuel.Engine.Audio;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>Made clips through the real audio device, where the machine has one (CI often has none).</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioDeviceTests
{
    [Fact]
    public void Made_clips_play_overlapping_and_looping_through_the_device_or_the_silent_fallback()
    {
        using var harness = new DeviceHarness(frameTime: 0.05f);
        var device = harness.AddDevice("audio");
        // Null means no device could be opened; the test then goes on with the existing output,
        // and the same assertions must hold.
        var output = AudioRaylibOutput.TryOpen(device.Log);
        var audio = DeviceHarness.On(device, () => AudioSystem.Of(device));
        if (output is not null)
        {
            audio.Output = output;
        }
        var beep = SoundClip.FromSamples("beep", Tone(0.2f), Synth.SampleRate);
        var tune = SoundClip.FromSamples("tune", Tone(2), Synth.SampleRate, streamed: true);

        var (beep1, beep2, music) = DeviceHarness.On(device, () =>
        {
            var speaker = new SceneObject("speaker");
            var first = speaker.AddComponent<SoundSource>();
            var second = speaker.AddComponent<SoundSource>();
            first.Clip = second.Clip = beep;
            first.Play();
            second.Play();
            var bgm = speaker.AddComponent<SoundSource>();
            bgm.Clip = tune;
            bgm.Loop = true;
            bgm.Volume = 0.4f;
            bgm.Play();
            return (first, second, bgm);
        });

        // Half a second outlasts the 0.2 s beeps but not the 2 s tune, so the tune is still in its
        // first pass when checked.
        harness.RunFor(0.5f);
        Assert.False(beep1.IsPlaying);
        Assert.False(beep2.IsPlaying);
        Assert.True(music.IsPlaying);
        DeviceHarness.On(device, () => music.Stop());
        Assert.False(music.IsPlaying);
    }

    private static float[] Tone(float seconds)
    {
        var synth = new Synth(seconds);
        // The envelope is given the full length of the tone, with 0.01 as its other setting.
        synth.Add(0, seconds, t => Synth.Sine(440, t) * Synth.Envelope(t, 0.01f, seconds));
        return synth.Finish();
    }
}
