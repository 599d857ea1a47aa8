using System.Globalization;

namespace StarDuel.Game.Scripts.Managers;

// The match clock and kill score texts.
public sealed partial class GameplayManager
{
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
