namespace StarDuel.Engine.Audio;

/// <summary>
/// A sound to play: either samples held in memory (made in code) or a WAV or Ogg Vorbis file, with its length in
/// seconds. <see cref="Streamed"/> clips (music) are decoded bit by bit while they play instead of all at once.
/// </summary>
public sealed class SoundClip
{
    private SoundClip(string name, float length, int sampleRate, int channels, float[]? samples, string? filePath, bool streamed)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        FilePath = filePath;
        Streamed = streamed;
    }

    public string Name { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Interleaved samples in [−1, 1] for a clip made in memory; null for a file.</summary>
    public float[]? Samples { get; }

    /// <summary>The file a clip was read from; null for one made in memory.</summary>
    public string? FilePath { get; }

    public bool Streamed { get; }

    public static SoundClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1, bool streamed = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        float length = samples.Length / (float)channels / sampleRate;
        return new SoundClip(name, length, sampleRate, channels, samples, null, streamed);
    }

    /// <summary>A clip for a .wav or .ogg file, its length read from the file's headers; null when the file cannot be read as one.</summary>
    public static SoundClip? FromFile(string name, string path, bool streamed)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var info = Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".wav" => WavFormat.ReadInfo(stream),
                ".ogg" => OggFormat.ReadInfo(stream),
                _ => null,
            };
            return info is { } i ? new SoundClip(name, i.Length, i.SampleRate, i.Channels, null, Path.GetFullPath(path), streamed) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>What a sound file's headers tell: rate, channels and length in seconds.</summary>
public readonly record struct SoundFileInfo(int SampleRate, int Channels, float Length);
