/*
 * Measures WAV streams and builds WAV files in memory, with no state kept between calls. ReadInfo
 * walks the chunks forward from the stream's current position, passing over unneeded bytes with
 * Skip, and returns at the "data" header without reading a sample. Encode works separately,
 * writing a fixed 44-byte header and then the samples, in a layout ReadInfo can measure.
 */
using System.Buffers.Binary;
using System.Text;

namespace StarDuel.Engine.Audio;

/// <summary>Reads the headers of RIFF WAV files and writes 16-bit PCM ones (how clips made in code reach the audio device).</summary>
public static class WavFormat
{
    /// <summary>Rate, channels and length from the "fmt " and "data" chunks; null when the stream is not a WAV file this can measure.</summary>
    public static SoundFileInfo? ReadInfo(Stream stream)
    {
        Span<byte> header = stackalloc byte[12];
        // A single Read may return fewer bytes than asked for, hence ReadAtLeast; with throwing
        // turned off, a stream that is too short gives null.
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12 ||
            !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
        {
            return null;
        }
        int sampleRate = 0, channels = 0, blockAlign = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            // A "fmt " chunk under 16 bytes is skipped like an unknown one, leaving the zeros that
            // make the "data" branch return null.
            if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
            {
                if (stream.ReadAtLeast(format, 16, throwOnEndOfStream: false) < 16)
                {
                    return null;
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
                // 16 bytes are already consumed: a size of 18 leaves 2 to skip, a size of 17
                // leaves 1 plus its pad byte.
                Skip(stream, size - 16 + (size & 1));
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // Still zero if "data" comes before a usable "fmt "; the rate is negative if it
                // did not fit an int.
                if (sampleRate <= 0 || channels <= 0 || blockAlign <= 0)
                {
                    return null;
                }
                // blockAlign is the bytes per sample frame across the channels: 176400 bytes / 4 /
                // 44100 Hz = 1 second.
                return new SoundFileInfo(sampleRate, channels, size / (float)blockAlign / sampleRate);
            }
            else
            {
                Skip(stream, size + (size & 1)); // chunks are padded to even sizes
            }
        }
        return null;
    }

    /// <summary>The samples (clamped to [−1, 1]) as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping before scaling keeps the result within a short: 1 gives 32767, -1 gives
            // -32767.
            short value = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], value);
        }
        return bytes;
    }

    private static void Skip(Stream stream, long count)
    {
        // Seeking may land past the end; the next chunk read then comes up short and ends
        // ReadInfo's loop.
        if (stream.CanSeek)
        {
            stream.Seek(count, SeekOrigin.Current);
            return;
        }
        Span<byte> sink = stackalloc byte[256];
        while (count > 0)
        {
            int read = stream.Read(sink[..(int)Math.Min(count, sink.Length)]);
            if (read == 0)
            {
                return;
            }
            count -= read;
        }
    }
}
