using StarDuel.Engine.Audio;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>The game's clips through the real audio device, where the machine has one (CI often has none).</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioDeviceTests
{
    [Fact]
    public void Made_clips_play_overlapping_and_looping_through_the_device_or_the_silent_fallback()
    {
        using var harness = new DeviceHarness(frameTime: 0.05f);
        var device = harness.AddDevice("audio");
        var output = AudioRaylibOutput.TryOpen(device.Log);
        var audio = DeviceHarness.On(device, () => AudioSystem.Of(device));
        if (output is not null)
        {
            audio.Output = output;
        }
        GameSounds.Register(device.Resources, assetsFolder: null);

        var (laser, again, music) = DeviceHarness.On(device, () =>
        {
            var speaker = new SceneObject("speaker");
            var laserClip = device.Resources.Load<SoundClip>("Audio/SFX_Laser")!;
            var first = speaker.AddComponent<SoundSource>();
            var second = speaker.AddComponent<SoundSource>();
            first.Clip = second.Clip = laserClip;
            first.Play();
            second.Play();
            var bgm = speaker.AddComponent<SoundSource>();
            bgm.Clip = device.Resources.Load<SoundClip>("Audio/BGM_Battle");
            bgm.Loop = true;
            bgm.Volume = 0.4f;
            bgm.Play();
            return (first, second, bgm);
        });

        harness.RunFor(0.5f);
        Assert.False(laser.IsPlaying);
        Assert.False(again.IsPlaying);
        Assert.True(music.IsPlaying);
        DeviceHarness.On(device, () => music.Stop());
        Assert.False(music.IsPlaying);
    }
}
