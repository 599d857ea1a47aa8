using StarDuel.Engine;
using StarDuel.Engine.Audio;
using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// The game's persistent music and sound-effect player. The first copy on a device becomes <see cref="Instance"/>
/// and is kept across scene loads; a later copy destroys its own object as it is created and does nothing else.
/// One looping music track plays at a time, and any number of one-shot effects, each on a fresh source that is
/// destroyed once its clip's length has passed. Clips are looked up under "Audio/" at every request (no cache
/// here). Music plays at master × music, effects at master × effects; the three factors are read from stored
/// settings once, at creation, and the setters store them again. Calls on a live player never throw.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string SFXVolumeKey = "SFXVolume";

    private const string ObjectName = "AudioManager";
    private const string ClipFolder = "Audio/";

    private static readonly DeviceSingleton<AudioManager> instance = new();

    /// <summary>Scene, else added (looping) by the first music request; kept for the rest of the run.</summary>
    public SoundSource? bgmSource;

    // Effect sources started here and not yet pruned; each is destroyed by its own delayed destroy.
    private readonly List<SoundSource> sfxSources = [];
    private float masterVolume = 1;
    private float musicVolume = 1;
    private float sfxVolume = 1;

    /// <summary>The device's live player; null before the first one is created, and once it has been destroyed.</summary>
    public static AudioManager? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    /// <summary>Effect sources not yet pruned, for tests.</summary>
    internal IReadOnlyList<SoundSource> EffectSources => sfxSources;

    /// <summary>Puts a player on its own root object of the scene being built; it takes over only if none is alive yet.</summary>
    public static AudioManager CreateIn(Device device) => new SceneObject(device, ObjectName).AddComponent<AudioManager>();

    protected override void OnCreate()
    {
        if (Instance is not null)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        Device.Scenes.KeepAcrossLoads(SceneObject);
        LoadSettings();
    }

    /// <summary>Plays "Audio/" + <paramref name="clipName"/> as the music; an unknown name logs a warning and the current music goes on.</summary>
    public void PlayBGM(string clipName)
    {
        var clip = LoadClip(clipName);
        if (clip is null)
        {
            Log.Warning("BGM not found: " + clipName);
            return;
        }
        PlayBGM(clip);
    }

    /// <summary>Plays <paramref name="clip"/> as the music from its beginning, unless it already is the music (then nothing changes).</summary>
    public void PlayBGM(SoundClip clip)
    {
        if (bgmSource is not { IsDestroyed: false } source)
        {
            source = SceneObject.AddComponent<SoundSource>();
            source.Loop = true;
            bgmSource = source;
        }
        if (source.Clip == clip)
        {
            return;
        }
        source.Clip = clip;
        source.Volume = masterVolume * musicVolume;
        source.Play();
    }

    /// <summary>Plays "Audio/" + <paramref name="clipName"/> once; an unknown name does nothing at all.</summary>
    public void PlaySFX(string clipName)
    {
        if (LoadClip(clipName) is { } clip)
        {
            PlaySFX(clip);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once on a new source, then prunes the sources already destroyed; null is ignored.</summary>
    public void PlaySFX(SoundClip? clip)
    {
        if (clip is null)
        {
            return;
        }
        var source = SceneObject.AddComponent<SoundSource>();
        source.Clip = clip;
        source.Volume = sfxVolume * masterVolume;
        source.Play();
        sfxSources.Add(source);
        Destroy(source, clip.Length);
        sfxSources.RemoveAll(static s => s.IsDestroyed);
    }

    public void SetMasterVolume(float vol)
    {
        if (IsStorable(vol))
        {
            masterVolume = vol;
            Device.Settings.SetFloat(MasterVolumeKey, vol);
            UpdateVolumes();
        }
    }

    public void SetMusicVolume(float vol)
    {
        if (IsStorable(vol))
        {
            musicVolume = vol;
            Device.Settings.SetFloat(MusicVolumeKey, vol);
            UpdateVolumes();
        }
    }

    public void SetSFXVolume(float vol)
    {
        if (IsStorable(vol))
        {
            sfxVolume = vol;
            Device.Settings.SetFloat(SFXVolumeKey, vol);
            UpdateVolumes();
        }
    }

    // A non-finite factor is refused and changes nothing: the settings file cannot hold it, and once kept in the
    // settings it would make every later settings write fail.
    private static bool IsStorable(float vol) => float.IsFinite(vol);

    private void LoadSettings()
    {
        masterVolume = Device.Settings.GetFloat(MasterVolumeKey, 1);
        musicVolume = Device.Settings.GetFloat(MusicVolumeKey, 1);
        sfxVolume = Device.Settings.GetFloat(SFXVolumeKey, 1);
        UpdateVolumes();
    }

    // Destroyed effect sources are skipped and left for the next effect start to prune.
    private void UpdateVolumes()
    {
        if (bgmSource is { IsDestroyed: false } music)
        {
            music.Volume = masterVolume * musicVolume;
        }
        foreach (var source in sfxSources)
        {
            if (!source.IsDestroyed)
            {
                source.Volume = masterVolume * sfxVolume;
            }
        }
    }

    private SoundClip? LoadClip(string clipName) => Device.Resources.Load<SoundClip>(ClipFolder + clipName);
}
