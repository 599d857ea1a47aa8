/*
 * Tests the player of music and sound effects: its volumes and their storage, the life of its
 * sources, and its survival across scene loads. Most tests use a Rig, whose silent output notes
 * the voices started in order, so that a test can read clip, loop and volume without any sound.
 * Time passes only through steps, and loading a scene through the rig costs one as well. The last
 * tests run on a DeviceHarness, to compare two devices or to use the installed game.
 */
using StarDuel.Engine;
using StarDuel.Engine.Audio;
using StarDuel.Engine.Diagnostics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Storage;
using StarDuel.Game.Scenes;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Tests;

public class AudioManagerTests
{
    /// <summary>
    /// Seconds per step. The 80 ms clip is over after two steps (100 ms), and the 220 ms clip after
    /// five (250 ms) but not after two; tests that wait for an end rely on this.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// One device, stepped by hand so that it can be given stored settings, with two scenes that each hold a
    /// player and clips of known lengths under "Audio/"; the first scene is loaded.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(StoredSettings? settings = null)
        {
            // The settings have to be handed over when the device is made, so a test fills them
            // before it creates the rig.
            Device = new Device("d", settings);
            Device.Log.WriteToConsole = false;
            using (Device.Enter())
            {
                Device.Resources.Register("Audio/MusicA", () => Clip("MusicA", 2000));
                Device.Resources.Register("Audio/MusicB", () => Clip("MusicB", 2000));
                Device.Resources.Register("Audio/Short", () => Clip("Short", 80));
                Device.Resources.Register("Audio/Long", () => Clip("Long", 220));
                // Both scenes create a player, so loading a second scene brings a copy that has to
                // give way to the first.
                Device.Scenes.Register("First", d => AudioManager.CreateIn(d));
                Device.Scenes.Register("Second", d => AudioManager.CreateIn(d));
                // The cast makes the rig fail at once if the device has any other kind of output,
                // as the tests read the voices of this one.
                Output = (SilentAudioOutput)AudioSystem.Of(Device).Output;
            }
            Load("First");
        }

        public Device Device { get; }

        public SilentAudioOutput Output { get; }

        /// <summary>
        /// Looked up again on each use, so it follows a change of player. The exclamation mark only
        /// quiets the compiler: the result is null once the player is destroyed and no other has
        /// taken over.
        /// </summary>
        public AudioManager Audio => On(() => AudioManager.Instance!);

        /// <summary>
        /// Ended voices stay in Output.Voices, which keeps indexes stable for the tests. This
        /// filters them out and is evaluated afresh on each enumeration.
        /// </summary>
        public IEnumerable<SilentAudioOutput.SilentVoice> Sounding => Output.Voices.Where(v => !v.Stopped);

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Device.Step(Frame);
            }
        }

        public void Load(string scene)
        {
            // The step after the load moves the clock on by one frame, which tests that check
            // playing time have to count.
            On(() => Device.Scenes.Load(scene));
            Step();
        }

        public T On<T>(Func<T> action) => DeviceHarness.On(Device, action);

        public void On(Action action) => DeviceHarness.On(Device, action);

        public void Dispose() => Device.Dispose();

        // Samples at 1000 a second, so the count is the length in milliseconds.
        private static SoundClip Clip(string name, int milliseconds) => SoundClip.FromSamples(name, new float[milliseconds], 1000);
    }

    [Fact]
    public void Without_stored_settings_music_loops_and_effects_play_once_at_full_volume()
    {
        using var rig = new Rig();
        var audio = rig.Audio;
        rig.On(() =>
        {
            audio.PlayBGM("MusicA");
            audio.PlaySFX("Short");
        });

        Assert.Equal(["MusicA", "Short"], rig.Output.Voices.Select(v => v.Clip.Name));
        Assert.Equal([true, false], rig.Output.Voices.Select(v => v.Loop));
        Assert.All(rig.Output.Voices, v => Assert.Equal(1f, v.Volume));
        // Playing with the default volumes must not write them to the settings.
        Assert.False(rig.Device.Settings.HasKey(AudioManager.MasterVolumeKey));
    }

    [Theory]
    [InlineData(0.5f, 0.8f, 0.6f, 0.4f, 0.3f)]
    [InlineData(1f, 0f, 0.25f, 0f, 0.25f)]
    [InlineData(2f, 0.25f, 0.2f, 0.5f, 0.4f)] // the factors are not clamped, only what a source plays
    public void Stored_factors_multiply_into_the_music_and_effect_volumes(float master, float music, float sfx, float musicOut, float sfxOut)
    {
        // The keys are written out here instead of taken from AudioManager, so renaming one there,
        // which would lose the values players have stored, makes this test fail.
        var settings = StoredSettings.InMemory();
        settings.SetFloat("MasterVolume", master);
        settings.SetFloat("MusicVolume", music);
        settings.SetFloat("SFXVolume", sfx);
        using var rig = new Rig(settings);
        var audio = rig.Audio;
        rig.On(() =>
        {
            audio.PlayBGM("MusicA");
            audio.PlaySFX("Long");
        });

        // In the first case 0.5 × 0.8 = 0.4 for music and 0.5 × 0.6 = 0.3 for effects. In the
        // third, a master factor clamped to 1 would give 0.25 and 0.2 instead of 0.5 and 0.4.
        Assert.Equal(musicOut, rig.Output.Voices[0].Volume, 5);
        Assert.Equal(sfxOut, rig.Output.Voices[1].Volume, 5);
    }

    [Fact]
    public void A_slider_change_reaches_the_music_and_every_effect_still_sounding_and_is_read_back_in_a_later_run()
    {
        var folder = Directory.CreateTempSubdirectory();
        var file = Path.Combine(folder.FullName, "settings.json");
        try
        {
            // The block ends the first run and disposes its device before the second rig opens the
            // same file.
            using (var rig = new Rig(StoredSettings.AtFile(file)))
            {
                var audio = rig.Audio;
                rig.On(() =>
                {
                    audio.PlayBGM("MusicA");
                    audio.PlaySFX("Short");
                    audio.PlaySFX("Long");
                });
                rig.Step(2); // "Short" has ended and its source is gone
                rig.On(() =>
                {
                    audio.SetMasterVolume(0.5f);
                    audio.SetMusicVolume(0.8f);
                    audio.SetSFXVolume(0.6f);
                });

                var (music, ended, sounding) = (rig.Output.Voices[0], rig.Output.Voices[1], rig.Output.Voices[2]);
                Assert.Equal(0.4f, music.Volume, 5);
                Assert.True(ended.Stopped);
                // The ended effect keeps the volume it last played at, because the changes reach
                // only sources that still sound.
                Assert.Equal(1f, ended.Volume);
                Assert.False(sounding.Stopped);
                Assert.Equal(0.3f, sounding.Volume, 5);
            }

            // A new device with a new settings object shares nothing with the first run but the
            // file, so the volumes below must have come from there.
            using var later = new Rig(StoredSettings.AtFile(file));
            later.On(() =>
            {
                later.Audio.PlayBGM("MusicA");
                later.Audio.PlaySFX("Short");
            });
            Assert.Equal(0.4f, later.Output.Voices[0].Volume, 5);
            Assert.Equal(0.3f, later.Output.Voices[1].Volume, 5);
        }
        finally
        {
            // Runs when a check fails too, so no temporary folder stays behind.
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_volume_changes_nothing_and_later_volumes_are_still_stored(float bad)
    {
        var folder = Directory.CreateTempSubdirectory();
        var file = Path.Combine(folder.FullName, "settings.json");
        try
        {
            var settings = StoredSettings.AtFile(file);
            using var rig = new Rig(settings);
            var audio = rig.Audio;
            rig.On(() =>
            {
                audio.PlayBGM("MusicA");
                audio.SetMasterVolume(0.5f);
                // A good value comes first, so that the test can tell a refused call from one that
                // resets the volume to its default.
                audio.SetMasterVolume(bad);
                audio.SetMusicVolume(bad);
                audio.SetSFXVolume(bad);
                audio.SetMusicVolume(0.5f);
            });

            // Master and music are both 0.5 here: 0.5 × 0.5 = 0.25. A bad value that got through
            // would have turned the product into NaN or an infinity, or into another number if it
            // had been clamped.
            Assert.Equal(0.25f, rig.Output.Voices[0].Volume, 5);
            // No good effect volume was ever set, so a key here would mean that the bad one had
            // been stored.
            Assert.False(settings.HasKey("SFXVolume"));
            // Reading through a second settings object shows what the file holds, not what the
            // first keeps in memory.
            var reread = StoredSettings.AtFile(file);
            Assert.Equal(0.5f, reread.GetFloat("MasterVolume"));
            Assert.Equal(0.5f, reread.GetFloat("MusicVolume"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_same_music_does_not_restart_even_after_a_scene_load_and_other_music_starts_from_its_beginning()
    {
        using var rig = new Rig();
        var audio = rig.Audio;
        rig.On(() => audio.PlayBGM("MusicA"));
        rig.Step(4);
        rig.Load("Second");
        // Asks through the current instance, as a newly loaded scene would, while the player from
        // the first scene is still the one that answers.
        rig.On(() => rig.Audio.PlayBGM("MusicA"));

        var music = audio.bgmSource!;
        Assert.Single(rig.Output.Voices);
        Assert.True(music.IsPlaying);
        // Four steps and the one inside Load make 0.25 seconds; a restart would have set the time
        // back.
        Assert.Equal(5 * Frame, music.Time, 4);

        rig.On(() =>
        {
            audio.SetMusicVolume(0.5f);
            audio.PlayBGM("MusicB");
        });
        Assert.Equal(2, rig.Output.Voices.Count);
        // Changing the music stops the old voice and starts a new one, but on the same source, as
        // the last check of this test shows. The new voice starts with the volume set before it.
        Assert.True(rig.Output.Voices[0].Stopped);
        Assert.Equal("MusicB", rig.Output.Voices[1].Clip.Name);
        Assert.Equal(0.5f, rig.Output.Voices[1].Volume);
        Assert.Equal(0f, music.Time);
        Assert.Same(music, audio.bgmSource);
    }

    [Fact]
    public void An_unknown_music_name_warns_and_the_music_goes_on_and_an_unknown_effect_does_nothing()
    {
        using var rig = new Rig();
        var audio = rig.Audio;
        rig.On(() =>
        {
            audio.PlayBGM("MusicA");
            audio.PlaySFX("Short");
        });
        // Lets the 80 ms effect end, so that only the music can be sounding in the checks below.
        rig.Step(2);
        // Remembers how much was logged so far, so that only entries from the three calls below
        // are judged.
        int logged = rig.Device.Log.Entries.Count;
        rig.On(() =>
        {
            audio.PlayBGM("Missing");
            audio.PlaySFX("Missing");
            // The cast picks the overload that takes a clip; a bare null would fit the one that
            // takes a name as well.
            audio.PlaySFX((SoundClip?)null);
        });

        // Exactly one entry: the missing music warns, while the missing effect and the null clip
        // stay silent.
        Assert.Equal(new LogEntry(LogLevel.Warning, "BGM not found: Missing"), Assert.Single(rig.Device.Log.Entries.Skip(logged)));
        Assert.Equal(2, rig.Output.Voices.Count);
        Assert.Equal("MusicA", Assert.Single(rig.Sounding).Clip.Name);
        Assert.True(Assert.Single(audio.EffectSources).IsDestroyed); // an ended effect stays listed until a new one starts
        // Only the music source is left on the object, so the failed effects have not added a
        // source that nothing would remove.
        Assert.Single(audio.SceneObject.Components.OfType<SoundSource>());
    }

    [Fact]
    public void Effects_in_one_frame_get_their_own_sources_which_go_at_their_lengths_and_leave_the_list_at_the_next_effect()
    {
        using var rig = new Rig();
        var audio = rig.Audio;
        var (shortSource, longSource) = rig.On(() =>
        {
            audio.PlaySFX("Short");
            audio.PlaySFX("Short");
            audio.PlaySFX("Long");
            // Sources are listed in the order the effects started, so index 0 is the first short
            // one and index 2 the long one. They are kept here to be checked after they are
            // destroyed.
            return (audio.EffectSources[0], audio.EffectSources[2]);
        });
        Assert.Equal(3, audio.EffectSources.Distinct().Count());
        Assert.Equal(3, rig.Sounding.Count());

        rig.Step(2);
        Assert.True(shortSource.IsDestroyed);
        Assert.False(longSource.IsDestroyed);
        rig.Step(3);
        Assert.True(longSource.IsDestroyed);
        Assert.Empty(rig.Sounding);
        // No music was played, so an empty result also shows that the music source is not there
        // before PlayBGM needs it.
        Assert.Empty(audio.SceneObject.Components.OfType<SoundSource>());
        // Destroyed sources are still listed. The next effect clears them out, which leaves a
        // single live one below.
        Assert.Equal(3, audio.EffectSources.Count);

        rig.On(() => audio.PlaySFX("Short"));
        Assert.False(Assert.Single(audio.EffectSources).IsDestroyed);
    }

    [Fact]
    public void The_first_player_survives_scene_loads_and_a_later_copy_removes_its_own_object()
    {
        using var rig = new Rig();
        var first = rig.Audio;
        rig.On(() => first.PlayBGM("MusicA"));
        rig.Load("Second");
        rig.Load("First");
        rig.Step(); // the copy's own destroy is carried out at the end of a frame

        Assert.Same(first, rig.Audio);
        Assert.False(first.IsDestroyed);
        Assert.Single(rig.On(() => rig.Device.Scenes.FindAll<AudioManager>()));
        // The copy has to remove its whole object, not only its component, or an empty root of the
        // same name would be left after each load.
        Assert.Single(rig.Device.Scenes.Roots, r => r.Name == "AudioManager");
        Assert.Equal("MusicA", Assert.Single(rig.Sounding).Clip.Name);

        // Once the player is gone callers see none, and the next copy takes over.
        rig.On(() => first.SceneObject.Destroy());
        rig.Step();
        Assert.Null(rig.On(() => AudioManager.Instance));
        rig.Load("Second");
        Assert.NotSame(first, rig.Audio);
        // The check before this would pass for null as well, so this one makes sure that a new
        // player has really taken over.
        Assert.NotNull(rig.Audio);
    }

    [Fact]
    public void Each_device_has_its_own_player()
    {
        using var harness = new DeviceHarness();
        var a = harness.AddDevice("a");
        var b = harness.AddDevice("b");
        var onA = DeviceHarness.On(a, () => AudioManager.CreateIn(a));
        // The player of device a must not show on b: the instance found depends on the device that
        // is current at the time of the call.
        Assert.Null(DeviceHarness.On(b, () => AudioManager.Instance));
        var onB = DeviceHarness.On(b, () => AudioManager.CreateIn(b));
        Assert.Same(onA, DeviceHarness.On(a, () => AudioManager.Instance));
        Assert.Same(onB, DeviceHarness.On(b, () => AudioManager.Instance));
    }

    [Fact]
    public void The_first_scene_holds_the_player_so_the_music_plays_on_when_it_is_loaded_again()
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d", GameSetup.Install);
        harness.LoadScene(device, LoginScene.Name);
        var audio = DeviceHarness.On(device, () => AudioManager.Instance);
        Assert.NotNull(audio);
        // The player sits at the root of the scene graph, so no parent can take it along when that
        // is destroyed.
        Assert.Null(audio.SceneObject.Transform.Parent);

        DeviceHarness.On(device, () => audio.PlayBGM("BGM_Lobby"));
        harness.LoadScene(device, LoginScene.Name);
        // Gives the second copy's destroy a frame to be carried out before the players are
        // counted.
        harness.Step();
        Assert.Same(audio, DeviceHarness.On(device, () => AudioManager.Instance));
        Assert.Single(DeviceHarness.On(device, () => device.Scenes.FindAll<AudioManager>()));
        Assert.True(audio.bgmSource!.IsPlaying);
    }

    [Theory]
    [InlineData("BGM_Lobby", true)]
    [InlineData("BGM_Battle", true)]
    [InlineData("SFX_Laser", false)]
    [InlineData("SFX_ShieldBreak", false)]
    [InlineData("SFX_Hit", false)]
    [InlineData("SFX_ShieldHit", false)]
    [InlineData("SFX_Explosion", false)]
    public void The_installed_game_has_every_clip_the_game_asks_for(string clipName, bool music)
    {
        using var harness = new DeviceHarness();
        var device = harness.AddDevice("d", GameSetup.Install);
        var output = DeviceHarness.On(device, () => (SilentAudioOutput)AudioSystem.Of(device).Output);
        DeviceHarness.On(device, () =>
        {
            // Created directly, with no scene loaded, so no scene can start music of its own and
            // add a voice to the one expected below.
            var audio = AudioManager.CreateIn(device);
            if (music)
            {
                audio.PlayBGM(clipName);
            }
            else
            {
                audio.PlaySFX(clipName);
            }
        });

        // This is what catches a missing effect, since an unknown one logs nothing and would only
        // leave the list of voices empty.
        var voice = Assert.Single(output.Voices);
        Assert.Equal(clipName, voice.Clip.Name);
        // Looping tells the two ways of playing apart: music repeats, an effect plays once.
        Assert.Equal(music, voice.Loop);
        Assert.False(device.Log.Contains("not found"));
    }
}
