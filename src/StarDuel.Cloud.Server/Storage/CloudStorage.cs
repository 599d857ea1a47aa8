using StarDuel.Cloud.Server.Storage.Postgres;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>Everything the service keeps: the JSON tree, the users and their sessions, the built-in provider's accounts and sign-ins.</summary>
internal sealed class CloudStorage(ITreeStore tree, IAccountStore accounts, IProviderAccountStore providerAccounts,
    ISignInGrantStore signInGrants, IUsageStore usage, IDisposable database) : IDisposable
{
    public ITreeStore Tree => tree;

    public IAccountStore Accounts => accounts;

    public IProviderAccountStore ProviderAccounts => providerAccounts;

    public ISignInGrantStore SignInGrants => signInGrants;

    public IUsageStore Usage => usage;

    /// <summary>The storage the options name: PostgreSQL when a connection string is set, else the SQLite file.</summary>
    public static CloudStorage Open(CloudServerOptions options) =>
        options.PostgresConnectionString is { Length: > 0 } connectionString
            ? OpenPostgres(connectionString)
            : OpenSqlite(options.ResolvedDatabasePath);

    /// <summary>The embedded store of a single instance: one SQLite file, with the short-lived sign-ins in memory.</summary>
    public static CloudStorage OpenSqlite(string filePath)
    {
        var database = new SqliteDatabase(filePath, SqliteTreeStore.Schema + SqliteAccountStore.Schema + SqliteProviderAccountStore.Schema + SqliteUsageStore.Schema);
        return new CloudStorage(new SqliteTreeStore(database), new SqliteAccountStore(database), new SqliteProviderAccountStore(database),
            new MemorySignInGrantStore(), new SqliteUsageStore(database), database);
    }

    /// <summary>Everything in one PostgreSQL database, sign-ins included, so that any number of instances on it serve as one.</summary>
    public static CloudStorage OpenPostgres(string connectionString)
    {
        var database = new PostgresDatabase(connectionString,
            PostgresTreeStore.Schema + PostgresAccountStore.Schema + PostgresProviderAccountStore.Schema + PostgresSignInGrantStore.Schema +
            PostgresUsageStore.Schema);
        return new CloudStorage(new PostgresTreeStore(database), new PostgresAccountStore(database), new PostgresProviderAccountStore(database),
            new PostgresSignInGrantStore(database), new PostgresUsageStore(database), database);
    }

    public void Dispose() => database.Dispose();
}
