/*
 * Checks small engine services that need no device or scene: the resource store, settings kept in
 * a file, angle and vector maths, and seeded random numbers. The tests are independent and share
 * no state. The settings test works in a temporary folder, which it deletes even when an assertion
 * fails.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Resources;
using StarDuel.Engine.Storage;

namespace StarDuel.Engine.Tests;

public class PlatformPiecesTests
{
    [Fact]
    public void Resources_load_once_per_path_and_miss_quietly()
    {
        var store = new ResourceStore();
        int made = 0;
        // The counter shows whether the factory ran again on the second load.
        store.Register("Images/icon", () => { made++; return new object(); });
        Assert.Same(store.Load<object>("Images/icon"), store.Load<object>("Images/icon"));
        Assert.Equal(1, made);
        Assert.Null(store.Load<object>("Images/missing"));
        // The path exists but holds another type, which gives null just like a missing path.
        Assert.Null(store.Load<string>("Images/icon"));
    }

    [Fact]
    public void Settings_survive_a_restart_and_a_corrupt_file_starts_empty()
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            // The folder "sub" does not exist yet, so the settings must create it when they write.
            var file = Path.Combine(folder.FullName, "sub", "settings.json");
            var settings = StoredSettings.AtFile(file);
            settings.SetFloat("MasterVolume", 0.25f);
            settings.SetInt("Count", 3);
            settings.SetString("Name", "นักบิน");

            // A second instance has to read the values from disk, which shows that the setters
            // saved without a separate call.
            var reread = StoredSettings.AtFile(file);
            Assert.Equal(0.25f, reread.GetFloat("MasterVolume", 1));
            Assert.Equal(3, reread.GetInt("Count"));
            Assert.Equal("นักบิน", reread.GetString("Name"));
            Assert.Equal(1f, reread.GetFloat("Missing", 1));
            // A single file in the folder means that writing left no temporary file beside it.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));

            // A value the file cannot hold is refused and does not poison later writes.
            settings.SetFloat("MasterVolume", float.NaN);
            settings.SetFloat("MusicVolume", 0.5f);
            Assert.Equal(0.25f, StoredSettings.AtFile(file).GetFloat("MasterVolume"));
            Assert.Equal(0.5f, StoredSettings.AtFile(file).GetFloat("MusicVolume"));

            File.WriteAllText(file, "{ not json");
            Assert.False(StoredSettings.AtFile(file).HasKey("MasterVolume"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The wave repeats every 2 × length: for t = 3 and length 2 it has passed the peak by 1 and is
    /// back at 1. A negative t mirrors, and a length of zero gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(5f, 0f, 0f)]
    public void PingPong_is_a_triangle_wave(float t, float length, float expected) =>
        Assert.Equal(expected, GameMath.PingPong(t, length), 4);

    /// <summary>
    /// Whole turns are removed, so 725 − 720 = 5 and −90 + 360 = 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.0001f, 359.9999f)]
    public void Angles_wrap_into_0_to_360(float degrees, float expected) =>
        Assert.Equal(expected, GameMath.Repeat360(degrees), 3);

    [Fact]
    public void Vector_and_rotation_helpers_avoid_nan_and_take_the_short_arc()
    {
        // Dividing a zero vector by its length would give NaN.
        Assert.Equal(Vector2.Zero, GameMath.NormalizedOrZero(Vector2.Zero));
        Assert.Equal(Vector2.UnitX, GameMath.NormalizedOrZero(new Vector2(5, 0)));

        // From 350 to 10 degrees the short way passes through 0, while the long way would have its
        // middle at 180. The remainder lets a full 360 count as 0.
        var mid = GameMath.Nlerp(GameMath.ZRotation(350), GameMath.ZRotation(10), 0.5f);
        Assert.Equal(0f, GameMath.ZAngleDegrees(mid) % 360f, 2);
        Assert.Equal(135f, GameMath.Atan2Degrees(1, -1), 3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
    }

    [Fact]
    public void Random_ranges_keep_their_ends()
    {
        var random = new DeviceRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            float f = random.Range(-23f, 23f);
            Assert.InRange(f, -23f, 23f);
            // The upper end of the integer range is exclusive, so 3 must not appear.
            int n = random.Range(0, 3);
            Assert.InRange(n, 0, 2);
        }
        // Equal seeds must give equal first draws.
        Assert.Equal(new DeviceRandom(3).Range(0, 1000), new DeviceRandom(3).Range(0, 1000));
    }
}
