using System.Globalization;
using StarDuel.Game.Contract;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

// The match clock and kill score. Both devices count down from the master's "StartTime" on the shared
// service clock, so they reach zero at the same service time; each then decides its own result.
public sealed partial class GameplayManager
{
    private void UpdateMatchTimerAndScore()
    {
        if (isMatchEnding || Client.Room is not { } room)
        {
            return;
        }
        // A start time that is not a finite number (only a faulty or hostile master writes one) counts as not yet written.
        if (room.Properties.TryGet<double>(PropertyKeys.StartTime, out double startTime) && double.IsFinite(startTime))
        {
            float elapsed = (float)(Client.ServerSeconds - startTime);
            matchTimer = Math.Max(0, matchDuration - elapsed);
            if (matchTimerText is not null)
            {
                matchTimerText.Text = FormatClock(matchTimer);
            }
            if (matchTimer <= 0)
            {
                isMatchEnding = true;
                EndMatch();
            }
        }
        if (scoreText is not null)
        {
            var (mine, enemy) = ReadKills();
            scoreText.Text = FormatScore(mine, enemy);
        }
    }

    /// <summary>My "Kills" and the last other player's that has one; absent (or not an integer) counts as 0.</summary>
    private (int mine, int enemy) ReadKills()
    {
        var client = Client;
        int mine = client.LocalMember.Properties.GetOr(PropertyKeys.Kills, 0);
        int enemy = 0;
        foreach (var other in client.OtherMembers)
        {
            if (other.Properties.TryGet<int>(PropertyKeys.Kills, out int kills))
            {
                enemy = kills;
            }
        }
        return (mine, enemy);
    }

    /// <summary>"mm:ss" of the time left, each part floored and at least two digits.</summary>
    internal static string FormatClock(float timeLeft)
    {
        int minutes = (int)MathF.Floor(timeLeft / 60);
        int seconds = (int)MathF.Floor(timeLeft - minutes * 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    internal static string FormatScore(int myKills, int enemyKills) =>
        string.Format(CultureInfo.InvariantCulture, "Me: {0} - Enemy: {1}", myKills, enemyKills);
}
