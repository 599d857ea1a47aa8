using Npgsql;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// Users, sessions and provider identities in PostgreSQL. A used nonce is recorded by an insert that a second
/// instance's insert of the same nonce waits for and then skips, so a token signs in once across all
/// instances; a lock on the identity makes its first sign-ins on two instances create one user, not two.
/// </summary>
internal sealed class PostgresAccountStore(PostgresDatabase database) : IAccountStore
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS users (user_id TEXT PRIMARY KEY, display_name TEXT, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (token_hash BYTEA PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(user_id), created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS identities (issuer TEXT NOT NULL, subject TEXT NOT NULL, user_id TEXT NOT NULL REFERENCES users(user_id), PRIMARY KEY (issuer, subject));
        CREATE TABLE IF NOT EXISTS used_nonces (issuer TEXT NOT NULL, nonce TEXT NOT NULL, expires BIGINT NOT NULL, PRIMARY KEY (issuer, nonce));
        CREATE INDEX IF NOT EXISTS used_nonces_expires ON used_nonces (expires);
        """;

    public Task CreateGuest(string userId, byte[] refreshTokenHash) =>
        database.InTransaction(async connection =>
        {
            await InsertUser(connection, userId, null).ConfigureAwait(false);
            await InsertSession(connection, userId, refreshTokenHash).ConfigureAwait(false);
            return true;
        });

    public Task<AccountUser?> SignInIdentity(ProviderIdentity identity, string newUserId, byte[] refreshTokenHash) =>
        database.InTransaction(async connection =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            await PostgresDatabase.ExecuteAsync(connection, "SELECT pg_advisory_xact_lock($1)",
                LockKeys.Of("identity:" + identity.Issuer + "\n" + identity.Subject)).ConfigureAwait(false);
            await PostgresDatabase.ExecuteAsync(connection, "DELETE FROM used_nonces WHERE expires < $1", now).ConfigureAwait(false);
            int added = await PostgresDatabase.ExecuteAsync(connection,
                "INSERT INTO used_nonces (issuer, nonce, expires) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING",
                identity.Issuer, identity.Nonce, identity.Expires.ToUnixTimeSeconds()).ConfigureAwait(false);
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
                userId = newUserId;
                await InsertUser(connection, userId, identity.DisplayName).ConfigureAwait(false);
                await PostgresDatabase.ExecuteAsync(connection, "INSERT INTO identities (issuer, subject, user_id) VALUES ($1, $2, $3)",
                    identity.Issuer, identity.Subject, userId).ConfigureAwait(false);
            }
            else
            {
                await PostgresDatabase.ExecuteAsync(connection, "UPDATE users SET display_name = $1 WHERE user_id = $2",
                    identity.DisplayName, userId).ConfigureAwait(false);
            }
            await InsertSession(connection, userId, refreshTokenHash).ConfigureAwait(false);
            return new AccountUser(userId, identity.DisplayName);
        });

    public AccountUser? FindBySession(byte[] refreshTokenHash) =>
        database.Read(connection =>
        {
            using var command = PostgresDatabase.Command(connection,
                "SELECT u.user_id, u.display_name FROM sessions s JOIN users u ON u.user_id = s.user_id WHERE s.token_hash = $1", refreshTokenHash);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new AccountUser(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)) : null;
        });

    private static Task<int> InsertUser(NpgsqlConnection connection, string userId, string? displayName) =>
        PostgresDatabase.ExecuteAsync(connection, "INSERT INTO users (user_id, display_name, created) VALUES ($1, $2, $3)",
            userId, displayName, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    private static Task<int> InsertSession(NpgsqlConnection connection, string userId, byte[] refreshTokenHash) =>
        PostgresDatabase.ExecuteAsync(connection, "INSERT INTO sessions (token_hash, user_id, created) VALUES ($1, $2, $3)",
            refreshTokenHash, userId, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
}
