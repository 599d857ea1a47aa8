namespace StarDuel.Cloud.Server.Storage;

internal sealed class SqliteProviderAccountStore(SqliteDatabase database) : IProviderAccountStore
{
    public const string Schema =
        "CREATE TABLE IF NOT EXISTS provider_accounts (name TEXT PRIMARY KEY COLLATE NOCASE, password_hash TEXT NOT NULL, subject TEXT NOT NULL UNIQUE, created INTEGER NOT NULL) WITHOUT ROWID;";

    public Task<bool> Create(ProviderAccount account) =>
        database.Writer.Enqueue(connection => SqliteAccountStore.Execute(connection,
            "INSERT OR IGNORE INTO provider_accounts (name, password_hash, subject, created) VALUES ($name, $hash, $subject, $now)",
            ("$name", account.Name), ("$hash", account.PasswordHash), ("$subject", account.Subject),
            ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds())) == 1);

    public ProviderAccount? Find(string name) =>
        database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT name, password_hash, subject FROM provider_accounts WHERE name = $name";
            command.Parameters.AddWithValue("$name", name);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new ProviderAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
        });
}
