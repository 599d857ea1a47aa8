/*
 * Stores accounts and rotates their refresh tokens, with each public method running as one
 * InTransaction call that commits whatever it returns and may run its delegate again after a
 * deadlock. A sign-in or a new guest starts a chain with one Current token, and the chain takes
 * that token's hash as its id. Refresh then moves the chain on: it locks it, lets
 * SessionChain.Decide judge the presented token, and leaves one Current token and one Next.
 * RevokeSessions removes a user's tokens from both the chain table and the older sessions table.
 * Times are Unix seconds throughout.
 */
using Npgsql;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// Users, sessions and provider identities in PostgreSQL. A used nonce is recorded by an insert that a second
/// instance's insert of the same nonce waits for and then skips, so a token signs in once across all
/// instances; a lock on the identity makes its first sign-ins on two instances create one user, not two, and a
/// lock on a session chain makes two refreshes of it take turns. Sessions of "sessions", from before refresh
/// tokens rotated, become chains when first used.
/// </summary>
internal sealed class PostgresAccountStore(PostgresDatabase database) : IAccountStore
{
    /// <summary>
    /// IF NOT EXISTS lets this run against a database that already has the tables, but it also
    /// means that an edited column list does not alter an existing table. The users table comes
    /// first because the others reference it.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS users (user_id TEXT PRIMARY KEY, display_name TEXT, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (token_hash BYTEA PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(user_id), created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS identities (issuer TEXT NOT NULL, subject TEXT NOT NULL, user_id TEXT NOT NULL REFERENCES users(user_id), PRIMARY KEY (issuer, subject));
        CREATE TABLE IF NOT EXISTS used_nonces (issuer TEXT NOT NULL, nonce TEXT NOT NULL, expires BIGINT NOT NULL, PRIMARY KEY (issuer, nonce));
        CREATE INDEX IF NOT EXISTS used_nonces_expires ON used_nonces (expires);
        CREATE TABLE IF NOT EXISTS session_tokens (token_hash BYTEA PRIMARY KEY, chain_id BYTEA NOT NULL, user_id TEXT NOT NULL REFERENCES users(user_id),
            state INTEGER NOT NULL, guest BOOLEAN NOT NULL, expires BIGINT NOT NULL, created BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS session_tokens_chain ON session_tokens (chain_id);
        CREATE INDEX IF NOT EXISTS session_tokens_user ON session_tokens (user_id);
        """;

    public Task CreateGuest(string userId, byte[] refreshTokenHash, DateTimeOffset expires) =>
        database.InTransaction(async connection =>
        {
            // The user row must exist before its token, whose user_id is a foreign key.
            await InsertUser(connection, userId, null).ConfigureAwait(false);
            // The hash is passed twice because the first token of a chain also names the chain.
            await InsertToken(connection, refreshTokenHash, refreshTokenHash, userId, SessionChain.Current, true, expires.ToUnixTimeSeconds()).ConfigureAwait(false);
            return true;
        });

    public Task<AccountUser?> SignInIdentity(ProviderIdentity identity, string newUserId, byte[] refreshTokenHash, DateTimeOffset expires) =>
        database.InTransaction(async connection =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // Taken before the identity is looked up and held until commit. Without it two first
            // sign-ins could both find no row, and the later insert into identities would fail on
            // its primary key. The line break keeps issuer and subject apart, so "a" with "bc" and
            // "ab" with "c" give different names.
            await PostgresDatabase.ExecuteAsync(connection, "SELECT pg_advisory_xact_lock($1)",
                LockKeys.Of("identity:" + identity.Issuer + "\n" + identity.Subject)).ConfigureAwait(false);
            await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM used_nonces WHERE expires < $1", now).ConfigureAwait(false);
            // The nonce is spent in the same transaction as the rest, so if a later statement
            // fails, the nonce becomes usable again along with the rollback.
            int added = await PostgresDatabase.ExecuteAsync(connection,
                "INSERT INTO used_nonces (issuer, nonce, expires) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING",
                identity.Issuer, identity.Nonce, identity.Expires.ToUnixTimeSeconds()).ConfigureAwait(false);
            // No row was added, so the nonce was already used. Returning null still commits, which
            // keeps the purge of expired nonces above.
            if (added == 0)
            {
                return null;
            }
            string? userId;
            await using (var find = PostgresDatabase.Command(connection, "SELECT user_id FROM identities WHERE issuer = $1 AND subject = $2",
                identity.Issuer, identity.Subject))
            {
                userId = await find.ExecuteScalarAsync().ConfigureAwait(false) as string;
            }
            if (userId is null)
            {
                // The caller's new id is used only for an identity not seen before; for a known
                // one it is dropped.
                userId = newUserId;
                await InsertUser(connection, userId, identity.DisplayName).ConfigureAwait(false);
                await PostgresDatabase.ExecuteAsync(connection, "INSERT INTO identities (issuer, subject, user_id) VALUES ($1, $2, $3)",
                    identity.Issuer, identity.Subject, userId).ConfigureAwait(false);
            }
            else
            {
                // The stored name follows the identity at each sign-in, so it matches the name
                // returned below.
                await PostgresDatabase.ExecuteAsync(connection, "UPDATE users SET display_name = $1 WHERE user_id = $2",
                    identity.DisplayName, userId).ConfigureAwait(false);
            }
            await InsertToken(connection, refreshTokenHash, refreshTokenHash, userId, SessionChain.Current, false, expires.ToUnixTimeSeconds()).ConfigureAwait(false);
            return new AccountUser(userId, identity.DisplayName);
        });

    /// <summary>
    /// Rotates in two steps, so that a client which never received its new token can retry with the
    /// old one. Say A is Current: presenting A adds B as Next and leaves A Current. Presenting A
    /// again replaces B with C. Presenting C instead proves it arrived: A becomes Retired, C
    /// becomes Current, and D is added as Next.
    /// </summary>
    public Task<RefreshOutcome> Refresh(byte[] presentedHash, byte[] nextHash, DateTimeOffset now, DateTimeOffset renewedGuestExpiry) =>
        database.InTransaction(async connection =>
        {
            long seconds = now.ToUnixTimeSeconds();
            var token = await FindToken(connection, presentedHash).ConfigureAwait(false) ??
                        await AdoptLegacySession(connection, presentedHash, seconds, renewedGuestExpiry).ConfigureAwait(false);
            if (token is { } found)
            {
                // The lock's name needs the chain id, which only the first read gives. The token
                // is then read again, because another refresh may have changed its state or
                // deleted its chain while this one waited.
                await PostgresDatabase.ExecuteAsync(connection, "SELECT pg_advisory_xact_lock($1)",
                    LockKeys.Of("session:" + Convert.ToHexString(found.ChainId))).ConfigureAwait(false);
                token = await FindToken(connection, presentedHash).ConfigureAwait(false);
            }
            var decision = SessionChain.Decide(token, seconds);
            if (decision != RefreshStatus.Rotated)
            {
                // A known token that may not rotate ends its whole chain, including tokens that
                // were still good. An unknown token has no chain to delete.
                if (token is { } ended)
                {
                    await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM session_tokens WHERE chain_id = $1", ended.ChainId).ConfigureAwait(false);
                }
                return new RefreshOutcome(decision);
            }
            // This relies on Decide answering Rotated only for a token that was found; a null here
            // would throw.
            var current = token!.Value;
            if (current.State == SessionChain.Next)
            {
                // The old Current token is retired before the presented one is promoted. In the
                // other order this statement would retire the promoted token as well.
                await PostgresDatabase.ExecuteAsync(connection, "UPDATE session_tokens SET state = $1 WHERE chain_id = $2 AND state = $3",
                    SessionChain.Retired, current.ChainId, SessionChain.Current).ConfigureAwait(false);
                await PostgresDatabase.ExecuteAsync(connection, "UPDATE session_tokens SET state = $1 WHERE token_hash = $2",
                    SessionChain.Current, presentedHash).ConfigureAwait(false);
                // A Retired row is what lets a replayed old token be found and its chain ended;
                // once the row is gone, that token is merely unknown. Age is counted from the
                // insert, not from the retirement.
                await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM session_tokens WHERE chain_id = $1 AND state = $2 AND created < $3",
                    current.ChainId, SessionChain.Retired, seconds - SessionChain.RetiredKeptSeconds).ConfigureAwait(false);
            }
            // Clears the unconfirmed successor when a Current token is presented again, so the
            // chain holds at most one Next. After a promotion it matches nothing.
            await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM session_tokens WHERE chain_id = $1 AND state = $2",
                current.ChainId, SessionChain.Next).ConfigureAwait(false);
            // A guest's expiry moves forward with each refresh, while a signed-in user's chain
            // keeps the expiry it started with. The whole chain gets the same value.
            long expires = current.Guest ? renewedGuestExpiry.ToUnixTimeSeconds() : current.Expires;
            await PostgresDatabase.ExecuteAsync(connection, "UPDATE session_tokens SET expires = $1 WHERE chain_id = $2", expires, current.ChainId)
                .ConfigureAwait(false);
            await InsertToken(connection, nextHash, current.ChainId, current.UserId, SessionChain.Next, current.Guest, expires, seconds).ConfigureAwait(false);
            await using var name = PostgresDatabase.Command(connection, "SELECT display_name FROM users WHERE user_id = $1", current.UserId);
            return new RefreshOutcome(RefreshStatus.Rotated, new AccountUser(current.UserId, await name.ExecuteScalarAsync().ConfigureAwait(false) as string));
        });

    /// <summary>
    /// Returns the number of token rows deleted, not of sessions: a chain with a Retired, a Current
    /// and a Next token counts as three. The older table is included because its rows move to
    /// chains only when used.
    /// </summary>
    public Task<int> RevokeSessions(string userId) =>
        database.InTransaction(async connection =>
            await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM session_tokens WHERE user_id = $1", userId).ConfigureAwait(false) +
            await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM sessions WHERE user_id = $1", userId).ConfigureAwait(false));

    /// <summary>
    /// Returns the row whatever its state or expiry, leaving that judgement to Decide; null means
    /// the hash is unknown. The reader's ordinals follow the order of the SELECT list.
    /// </summary>
    private static async Task<SessionToken?> FindToken(NpgsqlConnection connection, byte[] hash)
    {
        await using var command = PostgresDatabase.Command(connection,
            "SELECT chain_id, user_id, state, guest, expires FROM session_tokens WHERE token_hash = $1", hash);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false)
            ? new SessionToken((byte[])reader.GetValue(0), reader.GetString(1), reader.GetInt32(2), reader.GetBoolean(3), reader.GetInt64(4))
            : null;
    }

    /// <summary>
    /// Moves an old session into a chain of its own. The delete and the insert share the caller's
    /// transaction, so a failure cannot lose the session between them.
    /// </summary>
    private static async Task<SessionToken?> AdoptLegacySession(NpgsqlConnection connection, byte[] hash, long now, DateTimeOffset expires)
    {
        string? userId;
        await using (var take = PostgresDatabase.Command(connection, "DELETE FROM sessions WHERE token_hash = $1 RETURNING user_id", hash))
        {
            userId = await take.ExecuteScalarAsync().ConfigureAwait(false) as string;
        }
        if (userId is null)
        {
            return null;
        }
        bool guest;
        // The old table does not record guests, so a user without any linked identity counts as
        // one.
        await using (var identity = PostgresDatabase.Command(connection, "SELECT 1 FROM identities WHERE user_id = $1 LIMIT 1", userId))
        {
            guest = await identity.ExecuteScalarAsync().ConfigureAwait(false) is null;
        }
        // Old rows carry no expiry either, so the session gets the caller's guest expiry whether
        // or not the user is a guest.
        await InsertToken(connection, hash, hash, userId, SessionChain.Current, guest, expires.ToUnixTimeSeconds(), now).ConfigureAwait(false);
        return new SessionToken(hash, userId, SessionChain.Current, guest, expires.ToUnixTimeSeconds());
    }

    /// <summary>
    /// A plain insert: a user id that is already taken raises an error and undoes the caller's
    /// transaction.
    /// </summary>
    private static Task<int> InsertUser(NpgsqlConnection connection, string userId, string? displayName) =>
        PostgresDatabase.ExecuteAsync(connection, "INSERT INTO users (user_id, display_name, created) VALUES ($1, $2, $3)",
            userId, displayName, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>
    /// Refresh passes its own time as now, so that created and the age limit for Retired rows use
    /// one clock reading; without it the current time is taken.
    /// </summary>
    private static Task<int> InsertToken(NpgsqlConnection connection, byte[] hash, byte[] chainId, string userId, int state, bool guest, long expires,
        long? now = null) =>
        PostgresDatabase.ExecuteAsync(connection,
            "INSERT INTO session_tokens (token_hash, chain_id, user_id, state, guest, expires, created) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            hash, chainId, userId, state, guest, expires, now ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds());
}
