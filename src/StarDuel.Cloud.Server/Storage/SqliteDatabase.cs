using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode with synchronous=FULL: a write is acknowledged only after its commit reached
/// the disk, so it survives a crash of the process or the machine. All writes go through one
/// <see cref="GroupCommitWriter"/>; reads use pooled read-only connections and never wait for writers.
/// Automatic checkpoints are off on the writer and run on a timer instead, so no commit pays for one. The
/// write-ahead log is kept small: it shrinks back to <see cref="WalLimitBytes"/> whenever it restarts, and the
/// writer truncates it itself when it grew past that or a write found the disk full, so the space
/// comes back for the writes that follow.
/// </summary>
internal sealed class SqliteDatabase : IDisposable
{
    private const long WalLimitBytes = 4 << 20;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);

    private readonly string readConnectionString;
    private readonly SqliteConnection checkpointConnection;
    private readonly Timer checkpointTimer;
    private readonly Lock checkpointGate = new();
    private readonly string walPath;
    private bool disposed;

    public SqliteDatabase(string filePath, string schemaSql)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (folder is not null)
        {
            OwnerOnlyFiles.CreateFolder(folder);
        }
        // SQLite gives the -wal and -shm files the mode of the database file, so that one is owner-only before
        // SQLite first opens it; files of an older run are narrowed too.
        OwnerOnlyFiles.CreateEmpty(filePath);
        foreach (string file in new[] { filePath, filePath + "-wal", filePath + "-shm" })
        {
            OwnerOnlyFiles.Restrict(file);
        }
        var builder = new SqliteConnectionStringBuilder { DataSource = filePath, Pooling = true };
        string writeConnectionString = builder.ToString();
        builder.Mode = SqliteOpenMode.ReadOnly;
        readConnectionString = builder.ToString();

        walPath = filePath + "-wal";
        var writer = new SqliteConnection(writeConnectionString);
        writer.Open();
        Execute(writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=0; PRAGMA foreign_keys=ON; " +
                        $"PRAGMA journal_size_limit={WalLimitBytes};");
        Execute(writer, schemaSql);
        Writer = new GroupCommitWriter(writer, KeepWalSmall);

        checkpointConnection = new SqliteConnection(writeConnectionString);
        checkpointConnection.Open();
        checkpointTimer = new Timer(_ => Checkpoint("PASSIVE"), null, CheckpointInterval, CheckpointInterval);
    }

    public GroupCommitWriter Writer { get; }

    /// <summary>Runs a read on its own connection; it sees every write acknowledged before the call.</summary>
    public T Read<T>(Func<SqliteConnection, T> read)
    {
        using var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        return read(connection);
    }

    public void Dispose()
    {
        checkpointTimer.Dispose();
        Writer.Dispose();
        Checkpoint("TRUNCATE");
        lock (checkpointGate)
        {
            disposed = true;
            checkpointConnection.Dispose();
        }
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Runs on the writer's thread after each batch, so the truncating checkpoint never waits for a writer, and
    /// the log never holds more than one batch past its limit that a checkpoint would need room for.
    /// </summary>
    private void KeepWalSmall(SqliteConnection writer, bool storageFull)
    {
        if (storageFull || new FileInfo(walPath) is { Exists: true, Length: > WalLimitBytes })
        {
            try
            {
                Execute(writer, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException)
            {
                // No room to checkpoint yet; tried again after the next batch.
            }
        }
    }

    private void Checkpoint(string mode)
    {
        lock (checkpointGate)
        {
            if (disposed)
            {
                return;
            }
            try
            {
                Execute(checkpointConnection, $"PRAGMA wal_checkpoint({mode});");
            }
            catch (SqliteException)
            {
                // A busy checkpoint is simply retried on the next tick; the WAL keeps every commit meanwhile.
            }
        }
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
