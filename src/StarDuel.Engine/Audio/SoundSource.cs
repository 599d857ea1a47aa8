using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Audio;

/// <summary>
/// Plays a <see cref="Clip"/> on its object. <see cref="Play"/> starts the clip from its beginning (restarting it
/// if it plays); a clip that does not loop stops by itself once its length has passed in real (unscaled) frame
/// time, a looping one plays until stopped. <see cref="IsPlaying"/> and <see cref="Time"/> follow that clock, the
/// same with or without an audio device. Volume (clamped to 0..1) applies at once, also while playing. Changing
/// the clip, deactivating the object or destroying the source stops it.
/// </summary>
public sealed class SoundSource : Component
{
    private SoundClip? clip;
    private float volume = 1;
    private IAudioVoice? voice;

    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (value != clip)
            {
                Stop();
                clip = value;
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(volume);
        }
    }

    /// <summary>Read when playing starts.</summary>
    public bool Loop { get; set; }

    public bool IsPlaying => voice is not null;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    public void Play()
    {
        Stop();
        if (clip is null || IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var system = AudioSystem.Of(Device);
        voice = system.Output.Start(clip, volume, Loop);
        Time = 0;
        system.Playing(this);
    }

    public void Stop()
    {
        if (voice is null)
        {
            return;
        }
        voice.Stop();
        voice = null;
        Time = 0;
    }

    /// <summary>Moves the play position on by a frame; false once the source has stopped.</summary>
    internal bool Advance(float seconds)
    {
        if (voice is null || clip is null)
        {
            return false;
        }
        Time += seconds;
        if (Time < clip.Length)
        {
            return true;
        }
        if (Loop && clip.Length > 0)
        {
            Time %= clip.Length;
            return true;
        }
        Stop();
        return false;
    }

    internal override void ActivityChanged()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Stop();
        }
    }

    internal override void Detached() => Stop();
}
