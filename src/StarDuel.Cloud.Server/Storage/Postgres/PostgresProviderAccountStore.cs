/*
 * Keeps the provider's accounts and counts failed sign-ins. An account takes two rows, one
 * reserving its name key and one holding the account, and Create succeeds only if both are new.
 * Failures are counted by name key alone, with no link to an account: RecordFailure counts and
 * locks, LockedUntil reports the lock, and ClearFailures removes both. Callers work out the name
 * key themselves, except in AddMissingNameKeys, which is given the function. Times are Unix
 * seconds.
 */
namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// The built-in provider's accounts in PostgreSQL. Names are unique without case by an index on their
/// lower-case form under collation "C", which folds ASCII letters only, as SQLite's NOCASE does, and unique by
/// their look through the key table.
/// </summary>
internal sealed class PostgresProviderAccountStore(PostgresDatabase database) : IProviderAccountStore
{
    /// <summary>
    /// Find repeats the expression of the provider_accounts_name index; the two must stay the same
    /// for the lookup to use the index.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS provider_accounts (name TEXT NOT NULL, password_hash TEXT NOT NULL, subject TEXT NOT NULL UNIQUE, created BIGINT NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS provider_accounts_name ON provider_accounts (lower(name COLLATE "C"));
        CREATE TABLE IF NOT EXISTS provider_name_keys (name_key TEXT PRIMARY KEY, name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS provider_failures (name_key TEXT PRIMARY KEY, failures INTEGER NOT NULL, window_start BIGINT NOT NULL, locked_until BIGINT NOT NULL);
        """;

    public Task<bool> Create(ProviderAccount account, string nameKey) =>
        database.InTransaction(async connection =>
        {
            // The key is claimed first. A concurrent Create with the same key waits here for this
            // transaction to end, and adds no row if it committed.
            if (await PostgresDatabase.ExecuteAsync(connection,
                    "INSERT INTO provider_name_keys (name_key, name) VALUES ($1, $2) ON CONFLICT DO NOTHING", nameKey, account.Name).ConfigureAwait(false) == 0)
            {
                return false;
            }
            // Without a conflict target this covers the unique name and the unique subject alike,
            // so either clash gives zero rows rather than an error.
            if (await PostgresDatabase.ExecuteAsync(connection,
                    "INSERT INTO provider_accounts (name, password_hash, subject, created) VALUES ($1, $2, $3, $4) ON CONFLICT DO NOTHING",
                    account.Name, account.PasswordHash, account.Subject, DateTimeOffset.UtcNow.ToUnixTimeSeconds()).ConfigureAwait(false) == 1)
            {
                return true;
            }
            // Returning false still commits, so the key claimed above has to be given back, or it
            // would stay reserved without an account. This point is reached only when this call
            // inserted the key, so another account's key is not touched.
            await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM provider_name_keys WHERE name_key = $1", nameKey).ConfigureAwait(false);
            return false;
        });

    /// <summary>
    /// Returns the name as it was stored, not as it was typed: "BOB" finds "Bob", but "É" does not
    /// find "é".
    /// </summary>
    public ProviderAccount? Find(string name) =>
        database.Read(connection =>
        {
            using var command = PostgresDatabase.Command(connection,
                "SELECT name, password_hash, subject FROM provider_accounts WHERE lower(name COLLATE \"C\") = lower($1 COLLATE \"C\")", name);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new ProviderAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
        });

    /// <summary>
    /// Gives keys to accounts that have none, oldest first, so that of two names with the same key
    /// the older one gets it. The other stays without a key and is tried again on the next call.
    /// </summary>
    public Task AddMissingNameKeys(Func<string, string> keyOf) =>
        database.InTransaction(async connection =>
        {
            // The names are gathered first because the connection cannot run the inserts while the
            // reader is open.
            var names = new List<string>();
            await using (var command = PostgresDatabase.Command(connection,
                "SELECT name FROM provider_accounts a WHERE NOT EXISTS (SELECT 1 FROM provider_name_keys k WHERE k.name = a.name) ORDER BY created"))
            await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    names.Add(reader.GetString(0));
                }
            }
            foreach (string name in names)
            {
                await PostgresDatabase.ExecuteAsync(connection,
                    "INSERT INTO provider_name_keys (name_key, name) VALUES ($1, $2) ON CONFLICT DO NOTHING", keyOf(name), name).ConfigureAwait(false);
            }
            return names.Count;
        });

    /// <summary>
    /// Null means no lock or one that has run out; a lock ending exactly at now has run out.
    /// </summary>
    public DateTimeOffset? LockedUntil(string nameKey, DateTimeOffset now) =>
        database.Read(connection =>
        {
            using var command = PostgresDatabase.Command(connection,
                "SELECT locked_until FROM provider_failures WHERE name_key = $1 AND locked_until > $2", nameKey, now.ToUnixTimeSeconds());
            return command.ExecuteScalar() is long until ? DateTimeOffset.FromUnixTimeSeconds(until) : (DateTimeOffset?)null;
        });

    /// <summary>
    /// Returns the end of the lock that this failure started, or null if it started none. Null does
    /// not mean unlocked, as an earlier lock may still be running.
    /// </summary>
    public Task<DateTimeOffset?> RecordFailure(string nameKey, DateTimeOffset now, SignInLockout lockout) =>
        database.InTransaction(async connection =>
        {
            long seconds = now.ToUnixTimeSeconds();
            long windowStart = seconds - (long)lockout.Window.TotalSeconds;
            // Cleans up for every name, but keeps a row while either its lock or its window still
            // runs.
            await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM provider_failures WHERE locked_until <= $1 AND window_start <= $2",
                seconds, windowStart).ConfigureAwait(false);
            // The window is fixed from its first failure. With a 60 second window at time 1000, a
            // row started at 940 begins again at 1 failure, while one started at 941 adds one and
            // keeps its start.
            await PostgresDatabase.ExecuteAsync(connection,
                "INSERT INTO provider_failures AS f (name_key, failures, window_start, locked_until) VALUES ($1, 1, $2, 0) " +
                "ON CONFLICT (name_key) DO UPDATE SET failures = CASE WHEN f.window_start <= $3 THEN 1 ELSE f.failures + 1 END, " +
                "window_start = CASE WHEN f.window_start <= $3 THEN $2 ELSE f.window_start END",
                nameKey, seconds, windowStart).ConfigureAwait(false);
            long lockedUntil = seconds + (long)lockout.Duration.TotalSeconds;
            // The count goes back to zero as the lock starts, so a further lock takes the full
            // number of failures again.
            int locked = await PostgresDatabase.ExecuteAsync(connection,
                "UPDATE provider_failures SET locked_until = $1, failures = 0, window_start = $2 WHERE name_key = $3 AND failures >= $4",
                lockedUntil, seconds, nameKey, lockout.MaxFailures).ConfigureAwait(false);
            return locked == 1 ? DateTimeOffset.FromUnixTimeSeconds(lockedUntil) : (DateTimeOffset?)null;
        });

    /// <summary>
    /// The row holds the lock as well as the count, so this also ends a running lock.
    /// </summary>
    public Task ClearFailures(string nameKey) =>
        database.InTransaction(async connection =>
            await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM provider_failures WHERE name_key = $1", nameKey).ConfigureAwait(false));
}
