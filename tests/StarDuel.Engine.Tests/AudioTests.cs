/*
 * Checks how SoundSource turns calls to Play into voices, using a SilentAudioOutput whose Voices
 * list can be inspected without any sound. Clip time advances with the harness's frames rather
 * than the real clock, so lengths are exact multiples of the frame time. Calls that touch scene
 * objects go through DeviceHarness.On, and Step then moves the device on. Voices stay in the list
 * after they stop, so the tests read them by index in the order they were started.
 */
using StarDuel.Engine.Audio;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// 11025 samples at 22050 per second last 0.5 s, which is five frames of 0.1 s.
    /// </summary>
    private static readonly SoundClip HalfSecond = SoundClip.FromSamples("beep", new float[11025], 22050);

    [Fact]
    public void A_clip_plays_for_its_length_in_frame_time_and_a_looping_one_goes_on()
    {
        using var harness = new DeviceHarness(frameTime: 0.1f);
        var device = harness.AddDevice("d");
        var (once, looped) = DeviceHarness.On(device, () =>
        {
            var speaker = new SceneObject("speaker");
            var a = speaker.AddComponent<SoundSource>();
            a.Clip = HalfSecond;
            a.Play();
            var b = speaker.AddComponent<SoundSource>();
            b.Clip = HalfSecond;
            b.Loop = true;
            b.Play();
            return (a, b);
        });

        harness.Step(4);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.4f, once.Time, 3);
        harness.Step(1);
        Assert.False(once.IsPlaying);
        // Seven frames make 0.7 s: the looping source has wrapped once at 0.5 s and stands at 0.2
        // s.
        harness.Step(2);
        Assert.True(looped.IsPlaying);
        Assert.Equal(0.2f, looped.Time, 3);

        var output = (SilentAudioOutput)AudioSystem.Of(device).Output;
        Assert.Equal([true, false], output.Voices.Select(v => v.Stopped));
        Assert.Equal([false, true], output.Voices.Select(v => v.Loop));
    }

    [Fact]
    public void Sources_share_a_clip_take_live_volume_restart_on_play_and_stop_when_destroyed_or_hidden()
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d");
        var output = DeviceHarness.On(device, () => (SilentAudioOutput)AudioSystem.Of(device).Output);
        var (first, second, speaker) = DeviceHarness.On(device, () =>
        {
            var speaker = new SceneObject("speaker");
            var a = speaker.AddComponent<SoundSource>();
            var b = new SceneObject("other").AddComponent<SoundSource>();
            a.Clip = b.Clip = HalfSecond;
            a.Volume = 0.3f;
            a.Play();
            b.Play();
            a.Volume = 0.6f;
            // Out of range on purpose: the voice is expected to have volume 1.
            b.Volume = 7f;
            return (a, b, speaker);
        });
        Assert.Equal([0.6f, 1f], output.Voices.Select(v => v.Volume));

        harness.Step(3);
        // Playing again stops the source's old voice and starts a new one from zero, so the count
        // goes from two to three.
        DeviceHarness.On(device, () => first.Play());
        Assert.Equal(0f, first.Time);
        Assert.True(output.Voices[0].Stopped);
        Assert.Equal(3, output.Voices.Count);

        DeviceHarness.On(device, () => speaker.SetActive(false));
        Assert.False(first.IsPlaying);
        DeviceHarness.On(device, () => second.SceneObject.Destroy());
        // Destroy takes effect at the end of a frame, so the second source's voice needs this step
        // before it is checked.
        harness.Step();
        Assert.All(output.Voices, v => Assert.True(v.Stopped));
        DeviceHarness.On(device, () => first.Play()); // inactive: nothing starts
        Assert.Equal(3, output.Voices.Count);
    }
}
