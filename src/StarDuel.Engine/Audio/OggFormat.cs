using System.Buffers.Binary;

namespace StarDuel.Engine.Audio;

/// <summary>
/// Measures an Ogg Vorbis file without decoding it: rate and channels from the identification header in the
/// first page, length from the granule position (the sample count) of the last page.
/// </summary>
public static class OggFormat
{
    public static SoundFileInfo? ReadInfo(Stream stream)
    {
        if (!stream.CanSeek || stream.Length < 58)
        {
            return null;
        }
        // First page: 27-byte header, segment table, then the packet "\x01vorbis" with version, channels and rate.
        var first = new byte[Math.Min(stream.Length, 4096)];
        stream.Position = 0;
        stream.ReadExactly(first);
        if (!first.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return null;
        }
        int segments = first[26];
        int packet = 27 + segments;
        if (packet + 16 > first.Length || first[packet] != 1 || !first.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }
        int channels = first[packet + 11];
        int sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(packet + 12));
        if (channels <= 0 || sampleRate <= 0)
        {
            return null;
        }

        // Last page: search back from the end for the capture pattern; its granule position counts samples per channel.
        int tailLength = (int)Math.Min(stream.Length, 65536);
        var tail = new byte[tailLength];
        stream.Position = stream.Length - tailLength;
        stream.ReadExactly(tail);
        for (int i = tailLength - 27; i >= 0; i--)
        {
            if (tail.AsSpan(i, 4).SequenceEqual("OggS"u8))
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
                return granule < 0 ? null : new SoundFileInfo(sampleRate, channels, granule / (float)sampleRate);
            }
        }
        return null;
    }
}
