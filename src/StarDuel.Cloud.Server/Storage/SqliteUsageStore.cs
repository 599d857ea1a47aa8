/*
 * Keeps a byte total per user and grants a reservation only if the new total stays within the
 * caller's limit.
 */
namespace StarDuel.Cloud.Server.Storage;

internal sealed class SqliteUsageStore(SqliteDatabase database) : IUsageStore
{
    public const string Schema = "CREATE TABLE IF NOT EXISTS entry_usage (user_id TEXT PRIMARY KEY, bytes INTEGER NOT NULL) WITHOUT ROWID;";

    public Task<bool> TryReserveEntryBytes(string userId, long bytes, long maxBytes) =>
        database.Writer.Enqueue(connection =>
        {
            // The UPDATE needs an existing row, so a new user starts at 0.
            SqliteAccountStore.Execute(connection, "INSERT OR IGNORE INTO entry_usage (user_id, bytes) VALUES ($user, 0)", ("$user", userId));
            // With 90 stored and a limit of 100, 10 fits but 11 changes no row.
            return SqliteAccountStore.Execute(connection,
                "UPDATE entry_usage SET bytes = bytes + $bytes WHERE user_id = $user AND bytes + $bytes <= $max",
                ("$user", userId), ("$bytes", bytes), ("$max", maxBytes)) == 1;
        });
}
