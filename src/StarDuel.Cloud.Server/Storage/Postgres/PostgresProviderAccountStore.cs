namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// The built-in provider's accounts in PostgreSQL. Names are unique without case by an index on their
/// lower-case form under collation "C", which folds ASCII letters only, as SQLite's NOCASE does.
/// </summary>
internal sealed class PostgresProviderAccountStore(PostgresDatabase database) : IProviderAccountStore
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS provider_accounts (name TEXT NOT NULL, password_hash TEXT NOT NULL, subject TEXT NOT NULL UNIQUE, created BIGINT NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS provider_accounts_name ON provider_accounts (lower(name COLLATE "C"));
        """;

    public Task<bool> Create(ProviderAccount account) =>
        database.InTransaction(async connection => await PostgresDatabase.ExecuteAsync(connection,
            "INSERT INTO provider_accounts (name, password_hash, subject, created) VALUES ($1, $2, $3, $4) ON CONFLICT DO NOTHING",
            account.Name, account.PasswordHash, account.Subject, DateTimeOffset.UtcNow.ToUnixTimeSeconds()).ConfigureAwait(false) == 1);

    public ProviderAccount? Find(string name) =>
        database.Read(connection =>
        {
            using var command = PostgresDatabase.Command(connection,
                "SELECT name, password_hash, subject FROM provider_accounts WHERE lower(name COLLATE \"C\") = lower($1 COLLATE \"C\")", name);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new ProviderAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
        });
}
