/*
 * Keeps one running byte total per user and grants a reservation only within the caller's limit.
 */
namespace StarDuel.Cloud.Server.Storage.Postgres;

internal sealed class PostgresUsageStore(PostgresDatabase database) : IUsageStore
{
    public const string Schema = "CREATE TABLE IF NOT EXISTS entry_usage (user_id TEXT PRIMARY KEY, bytes BIGINT NOT NULL);";

    /// <summary>
    /// The upfront comparison covers a user's first insert, which the WHERE does not guard. A
    /// refused update touches 0 rows: with 60 stored, 50 more against 100 answers false.
    /// </summary>
    public Task<bool> TryReserveEntryBytes(string userId, long bytes, long maxBytes) =>
        bytes > maxBytes
            ? Task.FromResult(false)
            : database.InTransaction(async connection => await PostgresDatabase.ExecuteAsync(connection,
                "INSERT INTO entry_usage AS u (user_id, bytes) VALUES ($1, $2) ON CONFLICT (user_id) DO UPDATE " +
                "SET bytes = u.bytes + EXCLUDED.bytes WHERE u.bytes + EXCLUDED.bytes <= $3",
                userId, bytes, maxBytes).ConfigureAwait(false) == 1);
}
