namespace StarDuel.Engine.Audio;

/// <summary>Where sounds are heard: the audio device, or a silent recorder on headless devices.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Starts the clip from its beginning. Several voices may play one clip at once.</summary>
    IAudioVoice Start(SoundClip clip, float volume, bool loop);

    /// <summary>Called once per frame (refills streamed music).</summary>
    void Update();
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice
{
    void SetVolume(float volume);

    /// <summary>Stops the voice; stopping twice is harmless.</summary>
    void Stop();
}
