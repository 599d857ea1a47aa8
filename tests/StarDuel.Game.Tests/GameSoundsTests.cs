/*
 * Checks that game sounds are generated in code and that a user's file of the same name replaces
 * one only when it can be read. The first test fills a temporary folder with a good WAV, a broken
 * WAV and a minimal Ogg file before registering it, then tells the sources apart by clip length
 * and file path. The second calls the generators directly.
 */
using System.Buffers.Binary;
using StarDuel.Engine.Audio;
using StarDuel.Engine.Hosting;
using StarDuel.Game.Sounds;

namespace StarDuel.Game.Tests;

public class GameSoundsTests
{
    [Fact]
    public void Game_clips_are_made_in_code_unless_a_readable_user_file_replaces_them()
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Audio"));
            // 44100 samples over 2 channels are 22050 per channel, which at 22050 Hz last exactly
            // 1 s.
            File.WriteAllBytes(Path.Combine(folder.FullName, "Audio", "SFX_Hit.wav"), WavFormat.Encode(new float[44100], 22050, 2));
            // Three bytes cannot form a WAV header, so this clip has to fall back to the generated
            // one.
            File.WriteAllBytes(Path.Combine(folder.FullName, "Audio", "SFX_Laser.wav"), [1, 2, 3]);
            File.WriteAllBytes(Path.Combine(folder.FullName, "Audio", "BGM_Battle.ogg"), OggBytes(sampleRate: 44100, samples: 44100 * 90));

            using var harness = new DeviceHarness();
            var device = harness.AddDevice("d");
            GameSounds.Register(device.Resources, folder.FullName);

            // Goes through the generators' own names, so a newly added clip is covered without
            // changing the test.
            foreach (var name in GameSounds.Made.Keys)
            {
                var clip = device.Resources.Load<SoundClip>("Audio/" + name);
                Assert.NotNull(clip);
                Assert.True(clip.Length > 0.1f, name);
                // Clips named BGM_ must be streamed and the others must not, whether generated or
                // read from a file.
                Assert.Equal(name.StartsWith("BGM_", StringComparison.Ordinal), clip.Streamed);
            }
            var hit = device.Resources.Load<SoundClip>("Audio/SFX_Hit")!;
            Assert.Equal(1f, hit.Length, 3);
            Assert.NotNull(hit.FilePath);
            Assert.Null(device.Resources.Load<SoundClip>("Audio/SFX_Laser")!.FilePath); // unreadable: the made one
            var battle = device.Resources.Load<SoundClip>("Audio/BGM_Battle")!;
            Assert.Equal(90f, battle.Length, 3);
            Assert.True(device.Resources.Load<SoundClip>("Audio/BGM_Lobby")!.Length > 15);
            Assert.Null(device.Resources.Load<SoundClip>("Audio/Missing"));
        }
        finally
        {
            // The harness is declared inside the try block, so it is disposed before the folder
            // holding its clip files is deleted.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Made_clips_are_the_same_every_time_and_stay_within_full_scale()
    {
        // The generator runs twice, so equal samples mean that any randomness in it is repeatable.
        var a = GameSounds.Made["SFX_Explosion"]().Samples!;
        var b = GameSounds.Made["SFX_Explosion"]().Samples!;
        Assert.Equal(a, b);
        // The lower limit of 0.3 also catches a clip that came out silent or nearly so.
        Assert.All(GameSounds.Made.Values, make => Assert.InRange(make().Samples!.Max(MathF.Abs), 0.3f, 1f));
    }

    /// <summary>Two Ogg pages: an identification header, then a last page whose granule position is the sample count.</summary>
    private static byte[] OggBytes(int sampleRate, long samples)
    {
        var bytes = new byte[200];
        "OggS"u8.CopyTo(bytes);
        bytes[26] = 1; // one segment
        bytes[27] = 30;
        bytes[28] = 1;
        "vorbis"u8.CopyTo(bytes.AsSpan(29));
        // In the packet starting at byte 28, one type byte, six of "vorbis" and four of version
        // put the channel count at offset 11 and the sample rate at 12.
        bytes[28 + 11] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28 + 12), (uint)sampleRate);
        "OggS"u8.CopyTo(bytes.AsSpan(120));
        // The granule position lies 6 bytes into a page, and the second page starts at 120. The
        // length is this count divided by the sample rate: 44100 * 90 / 44100 = 90 s.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(126), samples);
        return bytes;
    }
}
