namespace StarDuel.Game.Data;

/// <summary>
/// The player profile, one node per user at "users" / user id. This record is the initial profile that a new
/// user gets; the keys are the database's field names. "selected_skill" and "wins" are not part of it: a
/// missing field reads as its default and is created by its first write.
/// </summary>
public sealed record UserData(
    string Username,
    string Callsign,
    int CoinBalance,
    int HighScore,
    string LastLogin,
    string UnlockedShips,
    int SelectedShip,
    int TotalWins,
    int TotalLosses)
{
    public const string UsersNode = "users";
    public const string UsernameKey = "username";
    public const string CallsignKey = "callsign";
    public const string CoinBalanceKey = "coin_balance";
    public const string HighScoreKey = "high_score";
    public const string LastLoginKey = "last_login";
    public const string UnlockedShipsKey = "unlocked_ships";
    public const string SelectedShipKey = "selected_ship";
    public const string TotalWinsKey = "total_wins";
    public const string TotalLossesKey = "total_losses";
    public const string SelectedSkillKey = "selected_skill";
    public const string WinsKey = "wins";

    public const int StartingCoins = 5000;

    /// <summary>The profile of a new user named <paramref name="username"/>, who logged in at <paramref name="nowUtc"/>.</summary>
    public static UserData Initial(string username, DateTime nowUtc) =>
        new(username, username, StartingCoins, 0, ProfileFormats.DateText(nowUtc), "0", 0, 0, 0);

    /// <summary>The initial profile's fields, by database field name.</summary>
    public IEnumerable<KeyValuePair<string, object>> Fields() =>
    [
        new(UsernameKey, Username),
        new(CallsignKey, Callsign),
        new(CoinBalanceKey, CoinBalance),
        new(HighScoreKey, HighScore),
        new(LastLoginKey, LastLogin),
        new(UnlockedShipsKey, UnlockedShips),
        new(SelectedShipKey, SelectedShip),
        new(TotalWinsKey, TotalWins),
        new(TotalLossesKey, TotalLosses),
    ];
}
