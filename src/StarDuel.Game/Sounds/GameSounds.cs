using StarDuel.Engine.Audio;
using StarDuel.Engine.Resources;

namespace StarDuel.Game.Sounds;

/// <summary>
/// The game's clips as resources under "Audio/": sound effects and two looping music tracks made in code. A file
/// named after a clip in the user's assets folder ("Audio/SFX_Laser.wav" or ".ogg") takes precedence over the
/// made one; a file that cannot be read is passed over. Only these names are looked up, so no other path is read.
/// </summary>
public static class GameSounds
{
    public static readonly IReadOnlyDictionary<string, Func<SoundClip>> Made = new Dictionary<string, Func<SoundClip>>
    {
        ["SFX_Laser"] = () => Effect("SFX_Laser", SoundEffects.Laser()),
        ["SFX_Hit"] = () => Effect("SFX_Hit", SoundEffects.Hit()),
        ["SFX_ShieldHit"] = () => Effect("SFX_ShieldHit", SoundEffects.ShieldHit()),
        ["SFX_ShieldBreak"] = () => Effect("SFX_ShieldBreak", SoundEffects.ShieldBreak()),
        ["SFX_Explosion"] = () => Effect("SFX_Explosion", SoundEffects.Explosion()),
        ["BGM_Lobby"] = () => Music("BGM_Lobby", MusicTracks.Lobby()),
        ["BGM_Battle"] = () => Music("BGM_Battle", MusicTracks.Battle()),
    };

    /// <summary>Registers every clip; <paramref name="assetsFolder"/> (may be null) is where user files are looked for.</summary>
    public static void Register(ResourceStore resources, string? assetsFolder)
    {
        foreach (var (name, make) in Made)
        {
            bool streamed = name.StartsWith("BGM_", StringComparison.Ordinal);
            resources.Register("Audio/" + name, () => FromUserFile(assetsFolder, name, streamed) ?? make());
        }
    }

    /// <summary>The user's assets folder: $XDG_DATA_HOME (else ~/.local/share) / <paramref name="application"/> / Assets.</summary>
    public static string DefaultAssetsFolder(string application)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return Path.Combine(root, application, "Assets");
    }

    private static SoundClip? FromUserFile(string? folder, string name, bool streamed)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }
        foreach (var extension in (string[])[".wav", ".ogg"])
        {
            var path = Path.Combine(folder, "Audio", name + extension);
            if (File.Exists(path) && SoundClip.FromFile(name, path, streamed) is { } clip)
            {
                return clip;
            }
        }
        return null;
    }

    private static SoundClip Effect(string name, float[] samples) => SoundClip.FromSamples(name, samples, Synth.SampleRate);

    private static SoundClip Music(string name, float[] samples) => SoundClip.FromSamples(name, samples, Synth.SampleRate, streamed: true);
}
