using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using StarDuel.Engine.Audio;
using StarDuel.Engine.Diagnostics;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Plays sources through the window library's audio device. Short clips are loaded once as sounds and each voice
/// plays an alias of it, so one clip can sound several times at once; streamed clips (music) get a stream per
/// voice, decoded as it plays and refilled by <see cref="Update"/>. Clips made in code reach the device as WAV
/// bytes held in unmanaged memory for as long as the output lives (streams read from them while playing).
/// Main thread only.
/// </summary>
public sealed class AudioRaylibOutput : IAudioOutput
{
    private readonly Dictionary<SoundClip, Sound> sounds = [];
    private readonly Dictionary<SoundClip, (nint Data, int Length)> encoded = [];
    private readonly List<Voice> voices = [];
    private bool disposed;

    private AudioRaylibOutput()
    {
    }

    /// <summary>
    /// Opens the audio device; null (logged as a warning) when the machine has none. The sound library's own
    /// messages reach the console only with <paramref name="libraryMessages"/>.
    /// </summary>
    public static AudioRaylibOutput? TryOpen(DebugLog log, bool libraryMessages = false)
    {
        LibraryMessages.Configure(libraryMessages);
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            return new AudioRaylibOutput();
        }
        log.Warning("No audio device: sounds are silent.");
        return null;
    }

    public IAudioVoice Start(SoundClip clip, float volume, bool loop)
    {
        Voice voice = clip.Streamed ? StartStream(clip, loop) : StartSound(clip, loop);
        voice.SetVolume(volume);
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var voice in voices)
        {
            voice.Update();
        }
        voices.RemoveAll(static v => v.Finished);
    }

    /// <summary>Stops every voice, frees the clips and closes the device; later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var voice in voices)
        {
            voice.Stop();
        }
        voices.Clear();
        foreach (var sound in sounds.Values)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }
        sounds.Clear();
        foreach (var (data, _) in encoded.Values)
        {
            Marshal.FreeHGlobal(data);
        }
        encoded.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private unsafe SoundVoice StartSound(SoundClip clip, bool loop)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            if (clip.FilePath is { } path)
            {
                sound = Raylib_cs.Raylib.LoadSound(path);
            }
            else
            {
                var (data, length) = Encoded(clip);
                using var wavType = new Utf8Z(".wav");
                var wave = Raylib_cs.Raylib.LoadWaveFromMemory(wavType.Pointer, (byte*)data, length);
                sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
                Raylib_cs.Raylib.UnloadWave(wave);
            }
            sounds[clip] = sound;
        }
        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        Raylib_cs.Raylib.PlaySound(alias);
        return new SoundVoice(alias, loop);
    }

    private unsafe MusicVoice StartStream(SoundClip clip, bool loop)
    {
        Music music;
        if (clip.FilePath is { } path)
        {
            music = Raylib_cs.Raylib.LoadMusicStream(path);
        }
        else
        {
            var (data, length) = Encoded(clip);
            using var wavType = new Utf8Z(".wav");
            music = Raylib_cs.Raylib.LoadMusicStreamFromMemory(wavType.Pointer, (byte*)data, length);
        }
        music.Looping = loop;
        Raylib_cs.Raylib.PlayMusicStream(music);
        return new MusicVoice(music);
    }

    private (nint Data, int Length) Encoded(SoundClip clip)
    {
        if (!encoded.TryGetValue(clip, out var block))
        {
            var bytes = WavFormat.Encode(clip.Samples ?? [], clip.SampleRate, clip.Channels);
            var data = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, data, bytes.Length);
            block = (data, bytes.Length);
            encoded[clip] = block;
        }
        return block;
    }

    private abstract class Voice : IAudioVoice
    {
        public bool Finished { get; protected set; }

        public abstract void SetVolume(float volume);

        public abstract void Stop();

        public abstract void Update();
    }

    private sealed class SoundVoice(Sound sound, bool loop) : Voice
    {
        public override void SetVolume(float volume)
        {
            if (!Finished)
            {
                Raylib_cs.Raylib.SetSoundVolume(sound, volume);
            }
        }

        public override void Stop()
        {
            if (Finished)
            {
                return;
            }
            Finished = true;
            Raylib_cs.Raylib.StopSound(sound);
            Raylib_cs.Raylib.UnloadSoundAlias(sound);
        }

        public override void Update()
        {
            if (Finished || Raylib_cs.Raylib.IsSoundPlaying(sound))
            {
                return;
            }
            if (loop)
            {
                Raylib_cs.Raylib.PlaySound(sound);
            }
            else
            {
                Stop();
            }
        }
    }

    private sealed class MusicVoice(Music music) : Voice
    {
        public override void SetVolume(float volume)
        {
            if (!Finished)
            {
                Raylib_cs.Raylib.SetMusicVolume(music, volume);
            }
        }

        public override void Stop()
        {
            if (Finished)
            {
                return;
            }
            Finished = true;
            Raylib_cs.Raylib.StopMusicStream(music);
            Raylib_cs.Raylib.UnloadMusicStream(music);
        }

        public override void Update()
        {
            if (Finished)
            {
                return;
            }
            if (Raylib_cs.Raylib.IsMusicStreamPlaying(music))
            {
                Raylib_cs.Raylib.UpdateMusicStream(music);
            }
            else
            {
                Stop();
            }
        }
    }

    /// <summary>A NUL-terminated UTF-8 string in unmanaged memory, for the library's C strings.</summary>
    private readonly struct Utf8Z : IDisposable
    {
        private readonly nint data;

        public Utf8Z(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            data = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, data, bytes.Length);
        }

        public unsafe sbyte* Pointer => (sbyte*)data;

        public void Dispose() => Marshal.FreeHGlobal(data);
    }
}
