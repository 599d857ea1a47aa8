/*
 * Stores users, their provider identities and their refresh tokens, which it knows only by hash.
 * Each public method hands its statements as one delegate to the database's writer, reads
 * included, so a decision and the changes it leads to run on the same connection. Creating a guest
 * or signing in starts a chain with one Current token, and the chain takes that token's hash as
 * its id. Refresh then finds the presented token, lets SessionChain.Decide judge it, and either
 * deletes the chain or moves it on and adds a new Next token.
 */
using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

/// <remarks>
/// Sessions signed in before refresh tokens rotated are rows of "sessions"; each becomes a chain of its own the
/// first time its token is used.
/// </remarks>
internal sealed class SqliteAccountStore(SqliteDatabase database) : IAccountStore
{
    /// <summary>
    /// The writer's connection enforces foreign keys, so a user's row must exist before any token
    /// or identity that names it. Tokens of one chain share chain_id, which is therefore indexed
    /// but not unique.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS users (user_id TEXT PRIMARY KEY, display_name TEXT, created INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS sessions (token_hash BLOB PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(user_id), created INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS identities (issuer TEXT NOT NULL, subject TEXT NOT NULL, user_id TEXT NOT NULL REFERENCES users(user_id), PRIMARY KEY (issuer, subject)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS used_nonces (issuer TEXT NOT NULL, nonce TEXT NOT NULL, expires INTEGER NOT NULL, PRIMARY KEY (issuer, nonce)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS session_tokens (token_hash BLOB PRIMARY KEY, chain_id BLOB NOT NULL, user_id TEXT NOT NULL REFERENCES users(user_id),
            state INTEGER NOT NULL, guest INTEGER NOT NULL, expires INTEGER NOT NULL, created INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS session_tokens_chain ON session_tokens (chain_id);
        CREATE INDEX IF NOT EXISTS session_tokens_user ON session_tokens (user_id);
        """;

    public Task CreateGuest(string userId, byte[] refreshTokenHash, DateTimeOffset expires) =>
        database.Writer.Enqueue(connection =>
        {
            InsertUser(connection, userId, null);
            InsertToken(connection, refreshTokenHash, refreshTokenHash, userId, SessionChain.Current, guest: true, expires.ToUnixTimeSeconds());
            return true;
        });

    /// <summary>
    /// Answers null when the identity's nonce was already used. That check precedes the user
    /// statements, so a repeated sign-in creates no user and no token.
    /// </summary>
    public Task<AccountUser?> SignInIdentity(ProviderIdentity identity, string newUserId, byte[] refreshTokenHash, DateTimeOffset expires) =>
        database.Writer.Enqueue(connection =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            Execute(connection, "DELETE FROM used_nonces WHERE expires < $now", ("$now", now));
            // The primary key on issuer and nonce makes a second insert a no-op that reports 0
            // rows, so the insert itself is the test for reuse.
            int added = Execute(connection,
                "INSERT OR IGNORE INTO used_nonces (issuer, nonce, expires) VALUES ($issuer, $nonce, $expires)",
                ("$issuer", identity.Issuer), ("$nonce", identity.Nonce), ("$expires", identity.Expires.ToUnixTimeSeconds()));
            if (added == 0)
            {
                return null;
            }
            string? userId = Scalar(connection, "SELECT user_id FROM identities WHERE issuer = $issuer AND subject = $subject",
                ("$issuer", identity.Issuer), ("$subject", identity.Subject)) as string;
            // newUserId is used only for an issuer and subject not seen before; otherwise the
            // stored user keeps its id and the proposed one is dropped.
            if (userId is null)
            {
                userId = newUserId;
                InsertUser(connection, userId, identity.DisplayName);
                Execute(connection, "INSERT INTO identities (issuer, subject, user_id) VALUES ($issuer, $subject, $user)",
                    ("$issuer", identity.Issuer), ("$subject", identity.Subject), ("$user", userId));
            }
            else
            {
                // The latest sign-in decides the display name, so an identity without one clears
                // the stored name.
                Execute(connection, "UPDATE users SET display_name = $name WHERE user_id = $user",
                    ("$name", (object?)identity.DisplayName ?? DBNull.Value), ("$user", userId));
            }
            InsertToken(connection, refreshTokenHash, refreshTokenHash, userId, SessionChain.Current, guest: false, expires.ToUnixTimeSeconds());
            return new AccountUser(userId, identity.DisplayName);
        });

    public Task<RefreshOutcome> Refresh(byte[] presentedHash, byte[] nextHash, DateTimeOffset now, DateTimeOffset renewedGuestExpiry) =>
        database.Writer.Enqueue(connection =>
        {
            long seconds = now.ToUnixTimeSeconds();
            var token = FindToken(connection, presentedHash) ?? AdoptLegacySession(connection, presentedHash, seconds, renewedGuestExpiry);
            var decision = SessionChain.Decide(token, seconds);
            if (decision != RefreshStatus.Rotated)
            {
                // Expired and Reused both end the whole chain: replaying a Retired token also
                // deletes the Current and Next ones. Unknown has no token and so nothing to
                // delete.
                if (token is { } ended)
                {
                    Execute(connection, "DELETE FROM session_tokens WHERE chain_id = $chain", ("$chain", ended.ChainId));
                }
                return new RefreshOutcome(decision);
            }
            var current = token!.Value;
            // Presenting the Next token shows that the client received it, so the chain advances.
            // With A Current and B Next, presenting B retires A, makes B Current and, below, adds
            // C as Next. A must be retired before B is promoted, or the chain-wide update would
            // retire B as well.
            if (current.State == SessionChain.Next)
            {
                Execute(connection, "UPDATE session_tokens SET state = $retired WHERE chain_id = $chain AND state = $current",
                    ("$retired", SessionChain.Retired), ("$chain", current.ChainId), ("$current", SessionChain.Current));
                Execute(connection, "UPDATE session_tokens SET state = $current WHERE token_hash = $hash",
                    ("$current", SessionChain.Current), ("$hash", presentedHash));
                Execute(connection, "DELETE FROM session_tokens WHERE chain_id = $chain AND state = $retired AND created < $old",
                    ("$chain", current.ChainId), ("$retired", SessionChain.Retired), ("$old", seconds - SessionChain.RetiredKeptSeconds));
            }
            // Keeps at most one Next per chain. A client that lost the answer may present Current
            // A again: the unused B is removed and C takes its place, while A stays Current.
            Execute(connection, "DELETE FROM session_tokens WHERE chain_id = $chain AND state = $next",
                ("$chain", current.ChainId), ("$next", SessionChain.Next));
            // A guest's expiry moves forward with each refresh; any other chain keeps the expiry
            // it already had.
            long expires = current.Guest ? renewedGuestExpiry.ToUnixTimeSeconds() : current.Expires;
            // Retired tokens get the new expiry too. Decide tests expiry before state, so with an
            // old one a replayed token would count as Expired, not Reused.
            Execute(connection, "UPDATE session_tokens SET expires = $expires WHERE chain_id = $chain", ("$expires", expires), ("$chain", current.ChainId));
            InsertToken(connection, nextHash, current.ChainId, current.UserId, SessionChain.Next, current.Guest, expires, seconds);
            var name = Scalar(connection, "SELECT display_name FROM users WHERE user_id = $user", ("$user", current.UserId)) as string;
            return new RefreshOutcome(RefreshStatus.Rotated, new AccountUser(current.UserId, name));
        });

    /// <summary>
    /// Clears both tables, since a row left in sessions could still be adopted by Refresh. The
    /// result counts deleted rows, not sign-ins: a chain holding a Current and a Next token adds 2.
    /// </summary>
    public Task<int> RevokeSessions(string userId) =>
        database.Writer.Enqueue(connection =>
            Execute(connection, "DELETE FROM session_tokens WHERE user_id = $user", ("$user", userId)) +
            Execute(connection, "DELETE FROM sessions WHERE user_id = $user", ("$user", userId)));

    private static SessionToken? FindToken(SqliteConnection connection, byte[] hash)
    {
        using var command = Command(connection, "SELECT chain_id, user_id, state, guest, expires FROM session_tokens WHERE token_hash = $hash", [("$hash", hash)]);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new SessionToken((byte[])reader.GetValue(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3) != 0, reader.GetInt64(4))
            : null;
    }

    /// <summary>
    /// Moves a row of sessions into a chain of its own and returns the token just as stored, so
    /// Refresh can treat it like a found one. Deleting the old row means the hash is adopted only
    /// once.
    /// </summary>
    private static SessionToken? AdoptLegacySession(SqliteConnection connection, byte[] hash, long now, DateTimeOffset expires)
    {
        if (Scalar(connection, "SELECT user_id FROM sessions WHERE token_hash = $hash", ("$hash", hash)) is not string userId)
        {
            return null;
        }
        Execute(connection, "DELETE FROM sessions WHERE token_hash = $hash", ("$hash", hash));
        // The old row has no guest flag, so a user without any identity counts as a guest.
        bool guest = Scalar(connection, "SELECT 1 FROM identities WHERE user_id = $user LIMIT 1", ("$user", userId)) is null;
        InsertToken(connection, hash, hash, userId, SessionChain.Current, guest, expires.ToUnixTimeSeconds(), now);
        return new SessionToken(hash, userId, SessionChain.Current, guest, expires.ToUnixTimeSeconds());
    }

    /// <summary>
    /// Refresh passes its own time, so created is comparable with the cutoff it prunes by; without
    /// one, the system clock is used.
    /// </summary>
    private static void InsertToken(SqliteConnection connection, byte[] hash, byte[] chainId, string userId, int state, bool guest, long expires, long? now = null) =>
        Execute(connection, "INSERT INTO session_tokens (token_hash, chain_id, user_id, state, guest, expires, created) VALUES ($hash, $chain, $user, $state, $guest, $expires, $now)",
            ("$hash", hash), ("$chain", chainId), ("$user", userId), ("$state", state), ("$guest", guest ? 1 : 0), ("$expires", expires),
            ("$now", now ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

    private static void InsertUser(SqliteConnection connection, string userId, string? displayName) =>
        Execute(connection, "INSERT INTO users (user_id, display_name, created) VALUES ($user, $name, $now)",
            ("$user", userId), ("$name", (object?)displayName ?? DBNull.Value), ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

    internal static int Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null when no row matches but DBNull for a stored NULL; callers that use "as string"
    /// get null for both.
    /// </summary>
    internal static object? Scalar(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// The caller owns the returned command and must dispose it.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
