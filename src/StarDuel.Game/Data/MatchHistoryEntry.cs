namespace StarDuel.Game.Data;

/// <summary>
/// One finished match as one device recorded it, at "match_history" / push key. Each device records its own
/// side, so a match played to its end gives two entries; nothing in the game reads them.
/// </summary>
public sealed record MatchHistoryEntry(
    string UserA,
    string UserB,
    string Status,
    string Result,
    int RewardA,
    int RewardB,
    string RoomCode,
    string MapName,
    string PlayDate)
{
    public const string MatchHistoryNode = "match_history";
    public const int WinReward = 190;
    public const int LossReward = 10;

    /// <summary>
    /// The entry for a match that <paramref name="playerName"/> won or lost against <paramref name="opponentName"/>:
    /// the opponent's reward is the standard one for the other result, whatever this side's reward was.
    /// </summary>
    public static MatchHistoryEntry For(string playerName, string opponentName, bool isWinner, int rewardCoins, string? roomName, DateTime nowUtc) =>
        new(playerName, opponentName, "Completed", isWinner ? "Win" : "Loss", rewardCoins, isWinner ? LossReward : WinReward,
            roomName ?? "QuickMatch", "Arena", ProfileFormats.DateText(nowUtc));

    /// <summary>The entry as the one object it is written as, its fields in database order.</summary>
    public OrderedDictionary<string, object> ToDatabaseObject() => new()
    {
        ["user_a"] = UserA,
        ["user_b"] = UserB,
        ["status"] = Status,
        ["Result"] = Result,
        ["reward_a"] = RewardA,
        ["reward_b"] = RewardB,
        ["room_code"] = RoomCode,
        ["map_name"] = MapName,
        ["play_date"] = PlayDate,
    };
}
