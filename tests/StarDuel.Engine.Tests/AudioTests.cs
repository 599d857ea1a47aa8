using System.Buffers.Binary;
using StarDuel.Engine.Audio;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Tests;

public class AudioTests
{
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
            b.Volume = 7f;
            return (a, b, speaker);
        });
        Assert.Equal([0.6f, 1f], output.Voices.Select(v => v.Volume));

        harness.Step(3);
        DeviceHarness.On(device, () => first.Play());
        Assert.Equal(0f, first.Time);
        Assert.True(output.Voices[0].Stopped);
        Assert.Equal(3, output.Voices.Count);

        DeviceHarness.On(device, () => speaker.SetActive(false));
        Assert.False(first.IsPlaying);
        DeviceHarness.On(device, () => second.SceneObject.Destroy());
        harness.Step();
        Assert.All(output.Voices, v => Assert.True(v.Stopped));
        DeviceHarness.On(device, () => first.Play()); // inactive: nothing starts
        Assert.Equal(3, output.Voices.Count);
    }

    [Fact]
    public void Game_clips_are_made_in_code_unless_a_readable_user_file_replaces_them()
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Audio"));
            File.WriteAllBytes(Path.Combine(folder.FullName, "Audio", "SFX_Hit.wav"), WavFormat.Encode(new float[44100], 22050, 2));
            File.WriteAllBytes(Path.Combine(folder.FullName, "Audio", "SFX_Laser.wav"), [1, 2, 3]);
            File.WriteAllBytes(Path.Combine(folder.FullName, "Audio", "BGM_Battle.ogg"), OggBytes(sampleRate: 44100, samples: 44100 * 90));

            using var harness = new DeviceHarness();
            var device = harness.AddDevice("d");
            GameSounds.Register(device.Resources, folder.FullName);

            foreach (var name in GameSounds.Made.Keys)
            {
                var clip = device.Resources.Load<SoundClip>("Audio/" + name);
                Assert.NotNull(clip);
                Assert.True(clip.Length > 0.1f, name);
                Assert.Equal(name.StartsWith("BGM_"), clip.Streamed);
            }
            var hit = device.Resources.Load<SoundClip>("Audio/SFX_Hit")!;
            Assert.Equal(1f, hit.Length, 3);
            Assert.NotNull(hit.FilePath);
            Assert.Null(device.Resources.Load<SoundClip>("Audio/SFX_Laser")!.FilePath); // unreadable: the made one
            var battle = device.Resources.Load<SoundClip>("Audio/BGM_Battle")!;
            Assert.Equal(90f, battle.Length, 3);
            Assert.True(device.Resources.Load<SoundClip>("Audio/BGM_Lobby")!.Length > 15);
            Assert.Null(device.Resources.Load<SoundClip>("Audio/Missing"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Made_clips_are_the_same_every_time_and_stay_within_full_scale()
    {
        var a = GameSounds.Made["SFX_Explosion"]().Samples!;
        var b = GameSounds.Made["SFX_Explosion"]().Samples!;
        Assert.Equal(a, b);
        Assert.All(GameSounds.Made.Values, make => Assert.InRange(make().Samples!.Max(MathF.Abs), 0.3f, 1f));
    }

    /// <summary>Two Ogg pages: an identification header, then a last page whose granule position is the sample count.</summary>
    private static byte[] OggBytes(int sampleRate, long samples)
    {
        var bytes = new byte[200];
        "OggS"u8.CopyTo(bytes);
        bytes[26] = 1; // one segment
        bytes[27] = 30;
        bytes[28] = 1;
        "vorbis"u8.CopyTo(bytes.AsSpan(29));
        bytes[28 + 11] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28 + 12), (uint)sampleRate);
        "OggS"u8.CopyTo(bytes.AsSpan(120));
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(126), samples);
        return bytes;
    }
}
