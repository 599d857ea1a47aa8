using System.Globalization;
using StarDuel.Game.Data;

namespace StarDuel.Game.Tests;

/// <summary>The match log entry as written, and the stored kinds' text forms under any system culture.</summary>
public sealed class ProfileRecordsTests
{
    [Theory]
    [InlineData(true, 190, null, "Win", 10, "QuickMatch")]
    [InlineData(false, 10, "482913", "Loss", 190, "482913")]
    [InlineData(true, 50, "My Room", "Win", 10, "My Room")]
    public void AMatchEntryHoldsBothSidesRewardsAndTheRoom(bool isWinner, int reward, string? room, string result, int opponentReward, string roomCode)
    {
        var entry = MatchHistoryEntry.For("Ace", "Rival", isWinner, reward, room, new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc));

        Assert.Equal(
            [
                new("user_a", "Ace"), new("user_b", "Rival"), new("status", "Completed"), new("Result", result),
                new("reward_a", reward), new("reward_b", opponentReward), new("room_code", roomCode),
                new("map_name", "Arena"), new KeyValuePair<string, object>("play_date", "2027-01-02 03:04:05"),
            ],
            entry.ToDatabaseObject());
    }

    /// <summary>
    /// Thai counts years in the Buddhist era (2570 for 2027) but writes an ASCII minus; Persian has its own
    /// calendar (1406) and a minus sign behind a direction mark, which it neither writes nor reads as "-".
    /// </summary>
    [Theory]
    [InlineData("th-TH")]
    [InlineData("fa-IR")]
    public void DatesAndNumbersIgnoreTheSystemCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal("2027-12-31 23:59:58", ProfileFormats.DateText(new DateTime(2027, 12, 31, 23, 59, 58, DateTimeKind.Utc)));
            Assert.Equal("-3,10", ProfileFormats.WriteShipList([-3, 10]));
            Assert.True(ProfileFormats.TryReadInteger("-12", out int parsed));
            Assert.Equal(-12, parsed);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
