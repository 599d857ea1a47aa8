/*
 * Keeps one open connection with two prepared commands, so a measured call only binds values and
 * executes. The constructor creates the table and prepares both commands; Write and Read then
 * reuse them. Their parameters are shared state, so callers must not overlap calls on one
 * instance.
 */
using Microsoft.Data.Sqlite;

namespace StarDuel.Bench.Cloud;

/// <summary>
/// The storage floor: plain SQLite in WAL mode at synchronous=FULL (the service's durability), one upsert
/// per transaction on one connection, and point reads. What the service's numbers are compared against.
/// </summary>
internal sealed class RawSqlite : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand select;

    public RawSqlite(string path)
    {
        // Without pooling, disposing the connection really closes the file, which lets its folder
        // be deleted afterwards.
        connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            // Must run before the commands are prepared, since they name table t. CREATE TABLE
            // fails if the table exists, so the path must be a new database.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; CREATE TABLE t (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";
            setup.ExecuteNonQuery();
        }
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO t (path, value) VALUES ($p, $v) ON CONFLICT (path) DO UPDATE SET value = excluded.value";
        upsert.Parameters.Add("$p", SqliteType.Text);
        upsert.Parameters.Add("$v", SqliteType.Text);
        upsert.Prepare();
        select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM t WHERE path = $p";
        select.Parameters.Add("$p", SqliteType.Text);
        select.Prepare();
    }

    public void Write(string path, long value)
    {
        using var transaction = connection.BeginTransaction();
        // The provider refuses to execute a command whose transaction is not the connection's
        // current one.
        upsert.Transaction = transaction;
        upsert.Parameters[0].Value = path;
        upsert.Parameters[1].Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        upsert.ExecuteNonQuery();
        transaction.Commit();
    }

    public object? Read(string path)
    {
        select.Parameters[0].Value = path;
        // Gives null when no row has this path.
        return select.ExecuteScalar();
    }

    public void Dispose()
    {
        upsert.Dispose();
        select.Dispose();
        connection.Dispose();
    }
}
