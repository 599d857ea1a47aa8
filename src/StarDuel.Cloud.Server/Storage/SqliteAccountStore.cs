using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

internal sealed class SqliteAccountStore(SqliteDatabase database) : IAccountStore
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS users (user_id TEXT PRIMARY KEY, display_name TEXT, created INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS sessions (token_hash BLOB PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(user_id), created INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS identities (issuer TEXT NOT NULL, subject TEXT NOT NULL, user_id TEXT NOT NULL REFERENCES users(user_id), PRIMARY KEY (issuer, subject)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS used_nonces (issuer TEXT NOT NULL, nonce TEXT NOT NULL, expires INTEGER NOT NULL, PRIMARY KEY (issuer, nonce)) WITHOUT ROWID;
        """;

    public Task CreateGuest(string userId, byte[] refreshTokenHash) =>
        database.Writer.Enqueue(connection =>
        {
            InsertUser(connection, userId, null);
            InsertSession(connection, userId, refreshTokenHash);
            return true;
        });

    public Task<AccountUser?> SignInIdentity(ProviderIdentity identity, string newUserId, byte[] refreshTokenHash) =>
        database.Writer.Enqueue(connection =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            Execute(connection, "DELETE FROM used_nonces WHERE expires < $now", ("$now", now));
            int added = Execute(connection,
                "INSERT OR IGNORE INTO used_nonces (issuer, nonce, expires) VALUES ($issuer, $nonce, $expires)",
                ("$issuer", identity.Issuer), ("$nonce", identity.Nonce), ("$expires", identity.Expires.ToUnixTimeSeconds()));
            if (added == 0)
            {
                return null;
            }
            string? userId = Scalar(connection, "SELECT user_id FROM identities WHERE issuer = $issuer AND subject = $subject",
                ("$issuer", identity.Issuer), ("$subject", identity.Subject)) as string;
            if (userId is null)
            {
                userId = newUserId;
                InsertUser(connection, userId, identity.DisplayName);
                Execute(connection, "INSERT INTO identities (issuer, subject, user_id) VALUES ($issuer, $subject, $user)",
                    ("$issuer", identity.Issuer), ("$subject", identity.Subject), ("$user", userId));
            }
            else
            {
                Execute(connection, "UPDATE users SET display_name = $name WHERE user_id = $user",
                    ("$name", (object?)identity.DisplayName ?? DBNull.Value), ("$user", userId));
            }
            InsertSession(connection, userId, refreshTokenHash);
            return new AccountUser(userId, identity.DisplayName);
        });

    public AccountUser? FindBySession(byte[] refreshTokenHash) =>
        database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT u.user_id, u.display_name FROM sessions s JOIN users u ON u.user_id = s.user_id WHERE s.token_hash = $hash";
            command.Parameters.AddWithValue("$hash", refreshTokenHash);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new AccountUser(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)) : null;
        });

    private static void InsertUser(SqliteConnection connection, string userId, string? displayName) =>
        Execute(connection, "INSERT INTO users (user_id, display_name, created) VALUES ($user, $name, $now)",
            ("$user", userId), ("$name", (object?)displayName ?? DBNull.Value), ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

    private static void InsertSession(SqliteConnection connection, string userId, byte[] refreshTokenHash) =>
        Execute(connection, "INSERT INTO sessions (token_hash, user_id, created) VALUES ($hash, $user, $now)",
            ("$hash", refreshTokenHash), ("$user", userId), ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

    internal static int Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteScalar();
    }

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
