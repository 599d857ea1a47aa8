using StarDuel.Cloud.Database;

namespace StarDuel.Bench.Cloud;

/// <summary>A profile the size of a player's: the game's nine initial fields, written before a user's writes are measured.</summary>
internal static class GameProfile
{
    /// <summary>Writes the profile of <paramref name="userId"/> and answers its coin balance, the field the measured writes set.</summary>
    public static async Task<DbRef> Create(DbRef root, string userId)
    {
        var profile = root.ChildAt("users").ChildAt(userId);
        await profile.WriteAsync(new Dictionary<string, object?>
        {
            ["username"] = "Guest_1234",
            ["callsign"] = "Guest_1234",
            ["coin_balance"] = 5000,
            ["high_score"] = 0,
            ["last_login"] = "2027-01-01",
            ["unlocked_ships"] = "0",
            ["selected_ship"] = 0,
            ["total_wins"] = 0,
            ["total_losses"] = 0,
        }).ConfigureAwait(false);
        return profile.ChildAt("coin_balance");
    }
}
