/*
 * Checks two static functions of GameplayManager, the clock text and the result panel's easing
 * curve, without a scene or device.
 */
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Tests;

public class MatchClockTests
{
    /// <summary>
    /// 125.7 s is 2 minutes and 5.7 s, shown as 02:05; 59.99 s must not round up to 01:00.
    /// </summary>
    [Theory]
    [InlineData(180f, "03:00")]
    [InlineData(125.7f, "02:05")]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(0f, "00:00")]
    [InlineData(600f, "10:00")]
    public void Clock_floors_minutes_and_seconds(float timeLeft, string expected) =>
        Assert.Equal(expected, GameplayManager.FormatClock(timeLeft));

    [Fact]
    public void Result_panel_pops_in_with_an_overshoot_of_about_a_tenth()
    {
        Assert.Equal(0f, GameplayManager.EaseOutBack(0), 5);
        Assert.Equal(1f, GameplayManager.EaseOutBack(1), 5);
        // Samples the curve every 0.01; its top lies near 0.58.
        float peak = Enumerable.Range(0, 101).Max(i => GameplayManager.EaseOutBack(i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f);
        Assert.InRange(GameplayManager.EaseOutBack(0.58f), 1.09f, 1.11f);
    }
}
