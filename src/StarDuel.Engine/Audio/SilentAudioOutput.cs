namespace StarDuel.Engine.Audio;

/// <summary>
/// An output that plays nothing but keeps every voice it was asked for, in order, with its live volume and
/// whether it has been stopped, so tests and headless runs can see what would have been heard.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly List<SilentVoice> voices = [];

    public IReadOnlyList<SilentVoice> Voices => voices;

    public IAudioVoice Start(SoundClip clip, float volume, bool loop)
    {
        var voice = new SilentVoice(clip, volume, loop);
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    public sealed class SilentVoice(SoundClip clip, float volume, bool loop) : IAudioVoice
    {
        public SoundClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public float Volume { get; private set; } = volume;
        public bool Stopped { get; private set; }

        public void SetVolume(float volume) => Volume = volume;

        public void Stop() => Stopped = true;
    }
}
