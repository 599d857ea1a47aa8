using StarDuel.Game.Data;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

// Recording a finished match: three steps started in order within the call, each succeeding or failing by itself.
public sealed partial class ProfileManager
{
    /// <summary>
    /// Records the local side of a finished match: one more win or loss in "total_wins" or "total_losses",
    /// <paramref name="rewardCoins"/> added to the balance, and a new entry under "match_history". Only the entry's
    /// write is reported: <paramref name="onComplete"/> gets whether it was stored (false at once when signed out).
    /// </summary>
    public void RecordMatchResult(bool isWinner, string opponentName, int rewardCoins, Action<bool>? onComplete)
    {
        if (UserNode is not { } profile || dbReference is null)
        {
            Report(onComplete, false);
            return;
        }
        var counter = profile.ChildAt(isWinner ? UserData.TotalWinsKey : UserData.TotalLossesKey);
        _ = Update(counter, stored => Sum(stored, 1, unreadableIsZero: false));
        _ = Update(profile.ChildAt(UserData.CoinBalanceKey), stored => Sum(stored, rewardCoins, unreadableIsZero: false));

        string? roomName = Device.Services.Get<RoomClient>()?.Room?.Name;
        var entry = MatchHistoryEntry.For(currentUsername, opponentName ?? "", isWinner, rewardCoins, roomName, DateTime.UtcNow);
        var node = dbReference.ChildAt(MatchHistoryEntry.MatchHistoryNode).NewEntry();
        _ = WriteAndReport(node, entry.ToDatabaseObject(), onComplete);
    }
}
