/*
 * Checks the HUD rules that GameplayManager exposes as static functions from plain numbers to a
 * colour, a text, a flag, an alpha or an icon path. They need neither a device nor a scene, so
 * each theory only feeds one function a table of inputs that includes the edges of its range.
 * Colours go through a tolerant comparer, as interpolated channels are float fractions.
 */
using StarDuel.Engine.Maths;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Tests;

public class HudRulesTests
{
    /// <summary>
    /// A ratio of 0.25 gives half the green and blue of 0.5 (0.9216 / 2 = 0.4608), so the lower
    /// half blends linearly from red to yellow. Ratios outside 0 to 1 clamp: 1.5 reads as 1 and
    /// -0.2 as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(0.25f, 1f, 0.46078432f, 0.0078431375f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1.5f, 0f, 1f, 0f)]
    [InlineData(-0.2f, 1f, 0f, 0f)]
    public void Health_bar_runs_from_green_through_yellow_to_red(float ratio, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), GameplayManager.HealthBarColor(ratio), new ColorComparer());

    /// <summary>
    /// Only the current value is rounded up, so 0.01 still shows 1 and 0 appears only at zero; a
    /// maximum of 72.5 keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(72.2f, 120f, "73 / 120")]
    [InlineData(120f, 120f, "120 / 120")]
    [InlineData(0f, 80f, "0 / 80")]
    [InlineData(0.01f, 80f, "1 / 80")]
    [InlineData(50f, 72.5f, "50 / 72.5")]
    public void Hit_point_text_rounds_up_and_prints_plainly(float current, float max, string expected) =>
        Assert.Equal(expected, GameplayManager.FormatHitPoints(current, max));

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.001f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.3f, false)]
    [InlineData(1f, false)]
    public void Low_hit_point_warning_shows_only_strictly_between_zero_and_thirty_percent(float ratio, bool shown) =>
        Assert.Equal(shown, GameplayManager.ShowsLowHitPointWarning(ratio));

    /// <summary>
    /// The alpha is a triangle wave: 0.1 at the start, 0.3 after 0.1 s, 0.5 at 0.2 s and back to
    /// 0.1 at 0.4 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.4f, 0.1f)]
    [InlineData(0.1f, 0.3f)]
    public void Low_hit_point_warning_pulses_every_four_tenths_of_a_second(float time, float alpha) =>
        Assert.Equal(alpha, GameplayManager.LowHitPointWarningAlpha(time), 4);

    /// <summary>
    /// Types outside the table, such as 7 and -1, fall back to the stun icon.
    /// </summary>
    [Theory]
    [InlineData(0, "Images/icon_stun")]
    [InlineData(1, "Images/icon_shield")]
    [InlineData(2, "Images/icon_nova")]
    [InlineData(3, "Images/icon_seeker")]
    [InlineData(7, "Images/icon_stun")]
    [InlineData(-1, "Images/icon_stun")]
    public void Skill_icon_follows_the_skill_type(int skillType, string path) =>
        Assert.Equal(path, GameplayManager.SkillIconPath(skillType));

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < 1e-5f && MathF.Abs(a.G - b.G) < 1e-5f && MathF.Abs(a.B - b.B) < 1e-5f && MathF.Abs(a.A - b.A) < 1e-5f;

        /// <summary>
        /// Colours equal within the tolerance must share a hash code, which only a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
