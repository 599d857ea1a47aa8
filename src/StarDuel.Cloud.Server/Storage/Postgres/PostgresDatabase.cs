using System.Data.Common;
using Npgsql;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// One PostgreSQL database that every instance of the service shares. A write is one transaction, and is
/// acknowledged only after its COMMIT returned, so it is as durable as the server makes commits
/// (synchronous_commit, on by default: flushed to its WAL, and to synchronous standbys where configured).
/// Reads are single statements, so each sees one consistent state. Transactions that lose a deadlock or
/// serialization check are run again. The connection string may hold a password: it is never logged.
/// </summary>
internal sealed class PostgresDatabase : IDisposable
{
    private const int MaxAttempts = 5;

    // Held while the schema is created, so instances that start together do not race on CREATE ... IF NOT EXISTS.
    private static readonly long SchemaLock = LockKeys.Of("starduel-cloud-schema");

    public PostgresDatabase(string connectionString, string schemaSql)
    {
        // Defaults for the service's own use; an operator's own setting in the connection string is kept (say
        // Max Auto Prepare=0 behind a pooler that cannot keep prepared statements).
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!IsGiven(given, "Max Auto Prepare"))
        {
            // The same few statements all day: prepared, the server neither parses nor plans them again.
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        }
        if (!IsGiven(given, "No Reset On Close"))
        {
            // The service leaves no session state behind (no SET, no temporary tables, only transaction-scoped
            // locks), so a pooled connection needs no reset before its next use.
            builder.ConnectionStringBuilder.NoResetOnClose = true;
        }
        Source = builder.Build();
        try
        {
            using var connection = Source.OpenConnection();
            using var transaction = connection.BeginTransaction();
            Execute(connection, "SELECT pg_advisory_xact_lock($1)", SchemaLock);
            Execute(connection, schemaSql);
            transaction.Commit();
        }
        catch
        {
            Source.Dispose();
            throw;
        }
    }

    public NpgsqlDataSource Source { get; }

    public T Read<T>(Func<NpgsqlConnection, T> read)
    {
        using var connection = Source.OpenConnection();
        return read(connection);
    }

    /// <summary>Runs <paramref name="work"/> in a transaction and commits it; it may run more than once, so it must only touch the database.</summary>
    public Task<T> InTransaction<T>(Func<NpgsqlConnection, Task<T>> work) => WithRetries(async connection =>
    {
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        T result = await work(connection).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return result;
    });

    /// <summary>
    /// Runs the statements as one transaction in a single round trip: PostgreSQL commits a batch outside an
    /// explicit transaction as a whole, or none of it, before it answers.
    /// </summary>
    public Task Run(Action<NpgsqlBatch> addStatements) => WithRetries(async connection =>
    {
        await using var batch = new NpgsqlBatch(connection);
        addStatements(batch);
        return await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    private async Task<T> WithRetries<T>(Func<NpgsqlConnection, Task<T>> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await Source.OpenConnectionAsync().ConfigureAwait(false);
                return await work(connection).ConfigureAwait(false);
            }
            catch (PostgresException e) when (attempt < MaxAttempts &&
                e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
            }
        }
    }

    public void Dispose() => Source.Dispose();

    private static bool IsGiven(DbConnectionStringBuilder given, string keyword) =>
        given.ContainsKey(keyword) || given.ContainsKey(keyword.Replace(" ", "", StringComparison.Ordinal));

    public static int Execute(NpgsqlConnection connection, string sql, params object?[] values)
    {
        using var command = Command(connection, sql, values);
        return command.ExecuteNonQuery();
    }

    public static async Task<int> ExecuteAsync(NpgsqlConnection connection, string sql, params object?[] values)
    {
        await using var command = Command(connection, sql, values);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>A command whose $1, $2, ... are <paramref name="values"/> in order (null as SQL NULL).</summary>
    public static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params object?[] values)
    {
        var command = new NpgsqlCommand(sql, connection);
        foreach (object? value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        }
        return command;
    }

    /// <summary>A statement of a batch, with parameters as in <see cref="Command"/>.</summary>
    public static NpgsqlBatchCommand Statement(string sql, params object?[] values)
    {
        var statement = new NpgsqlBatchCommand(sql);
        foreach (object? value in values)
        {
            statement.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        }
        return statement;
    }
}
