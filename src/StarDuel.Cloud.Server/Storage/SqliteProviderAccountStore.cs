/*
 * Stores sign-in accounts, a unique lookup key for each name, and failed sign-in counts in three
 * SQLite tables. Changes are queued on the database's writer, while lookups use its read path and
 * return at once. Create claims the name key before the account row, and AddMissingNameKeys gives
 * keys to accounts that have none. RecordFailure counts failures and sets locks, LockedUntil
 * reports a lock still running, and ClearFailures forgets both.
 */
namespace StarDuel.Cloud.Server.Storage;

internal sealed class SqliteProviderAccountStore(SqliteDatabase database) : IProviderAccountStore
{
    /// <summary>
    /// Names in provider_accounts compare without regard to ASCII case, but name_key compares
    /// exactly, so callers must derive keys the same way each time. A locked_until of 0 means not
    /// locked.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS provider_accounts (name TEXT PRIMARY KEY COLLATE NOCASE, password_hash TEXT NOT NULL, subject TEXT NOT NULL UNIQUE, created INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS provider_name_keys (name_key TEXT PRIMARY KEY, name TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS provider_failures (name_key TEXT PRIMARY KEY, failures INTEGER NOT NULL, window_start INTEGER NOT NULL, locked_until INTEGER NOT NULL) WITHOUT ROWID;
        """;

    public Task<bool> Create(ProviderAccount account, string nameKey) =>
        database.Writer.Enqueue(connection =>
        {
            // The key is claimed first: if another name already holds it, no row is inserted and
            // no account is created.
            if (SqliteAccountStore.Execute(connection, "INSERT OR IGNORE INTO provider_name_keys (name_key, name) VALUES ($key, $name)",
                    ("$key", nameKey), ("$name", account.Name)) == 0)
            {
                return false;
            }
            if (SqliteAccountStore.Execute(connection,
                    "INSERT OR IGNORE INTO provider_accounts (name, password_hash, subject, created) VALUES ($name, $hash, $subject, $now)",
                    ("$name", account.Name), ("$hash", account.PasswordHash), ("$subject", account.Subject),
                    ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds())) == 1)
            {
                return true;
            }
            // The account was refused because its name or subject is taken, so the key claimed
            // above is released; otherwise it would block that name with no account behind it.
            SqliteAccountStore.Execute(connection, "DELETE FROM provider_name_keys WHERE name_key = $key", ("$key", nameKey));
            return false;
        });

    public ProviderAccount? Find(string name) =>
        database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT name, password_hash, subject FROM provider_accounts WHERE name = $name";
            command.Parameters.AddWithValue("$name", name);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new ProviderAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
        });

    public Task AddMissingNameKeys(Func<string, string> keyOf) =>
        database.Writer.Enqueue(connection =>
        {
            // Names are collected first so the reader is closed before the inserts begin. Oldest
            // accounts come first, so when two names give the same key the older one gets it and
            // the later insert is ignored.
            var names = new List<string>();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT name FROM provider_accounts a WHERE NOT EXISTS (SELECT 1 FROM provider_name_keys k WHERE k.name = a.name) ORDER BY created";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    names.Add(reader.GetString(0));
                }
            }
            foreach (string name in names)
            {
                SqliteAccountStore.Execute(connection, "INSERT OR IGNORE INTO provider_name_keys (name_key, name) VALUES ($key, $name)",
                    ("$key", keyOf(name)), ("$name", name));
            }
            return names.Count;
        });

    public DateTimeOffset? LockedUntil(string nameKey, DateTimeOffset now) =>
        database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            // A lock ends at its own second: with locked_until 1000 it holds at 999 and is gone at
            // 1000.
            command.CommandText = "SELECT locked_until FROM provider_failures WHERE name_key = $key AND locked_until > $now";
            command.Parameters.AddWithValue("$key", nameKey);
            command.Parameters.AddWithValue("$now", now.ToUnixTimeSeconds());
            return command.ExecuteScalar() is long until ? DateTimeOffset.FromUnixTimeSeconds(until) : (DateTimeOffset?)null;
        });

    public Task<DateTimeOffset?> RecordFailure(string nameKey, DateTimeOffset now, SignInLockout lockout) =>
        database.Writer.Enqueue(connection =>
        {
            long seconds = now.ToUnixTimeSeconds();
            long windowStart = seconds - (long)lockout.Window.TotalSeconds;
            // Drops the rows of all names whose lock and window have both run out, which keeps the
            // table from growing with stale entries.
            SqliteAccountStore.Execute(connection, "DELETE FROM provider_failures WHERE locked_until <= $now AND window_start <= $start",
                ("$now", seconds), ("$start", windowStart));
            // With a 300-second window at time 1000, a row whose window began at 700 or earlier
            // restarts at 1 failure, and a later one adds 1. Both CASE expressions see the
            // window_start from before the update.
            SqliteAccountStore.Execute(connection,
                "INSERT INTO provider_failures (name_key, failures, window_start, locked_until) VALUES ($key, 1, $now, 0) " +
                "ON CONFLICT (name_key) DO UPDATE SET failures = CASE WHEN window_start <= $start THEN 1 ELSE failures + 1 END, " +
                "window_start = CASE WHEN window_start <= $start THEN $now ELSE window_start END",
                ("$key", nameKey), ("$now", seconds), ("$start", windowStart));
            long lockedUntil = seconds + (long)lockout.Duration.TotalSeconds;
            // Reaching the maximum sets the lock and resets the count, so a full set of new
            // failures is needed to lock again. The row count tells whether this failure caused a
            // lock.
            int locked = SqliteAccountStore.Execute(connection,
                "UPDATE provider_failures SET locked_until = $until, failures = 0, window_start = $now WHERE name_key = $key AND failures >= $max",
                ("$until", lockedUntil), ("$now", seconds), ("$key", nameKey), ("$max", lockout.MaxFailures));
            return locked == 1 ? DateTimeOffset.FromUnixTimeSeconds(lockedUntil) : (DateTimeOffset?)null;
        });

    public Task ClearFailures(string nameKey) =>
        database.Writer.Enqueue(connection =>
            SqliteAccountStore.Execute(connection, "DELETE FROM provider_failures WHERE name_key = $key", ("$key", nameKey)));
}
