using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// Runs write jobs one at a time on one connection and thread, in arrival order. Jobs that queue up while a
/// commit is on its way to the disk share the next transaction (group commit), each inside its own savepoint,
/// so one job's failure undoes only that job. A job's task completes after the commit that holds it.
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    private const int MaxJobsPerCommit = 512;

    private readonly BlockingCollection<WriteJob> queue = new();
    private readonly SqliteConnection connection;
    private readonly Thread thread;

    public GroupCommitWriter(SqliteConnection connection)
    {
        this.connection = connection;
        thread = new Thread(Run) { IsBackground = true, Name = "cloud-storage-writer" };
        thread.Start();
    }

    /// <summary>Queues a job; it runs inside a transaction and must not commit or roll back itself.</summary>
    public Task<T> Enqueue<T>(Func<SqliteConnection, T> work)
    {
        var job = new WriteJob<T>(work);
        try
        {
            queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(GroupCommitWriter));
        }
        return job.Task;
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join();
        connection.Dispose();
        queue.Dispose();
    }

    private void Run()
    {
        var batch = new List<WriteJob>(MaxJobsPerCommit);
        foreach (var first in queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxJobsPerCommit && queue.TryTake(out var next))
            {
                batch.Add(next);
            }
            CommitBatch(batch);
            batch.Clear();
        }
    }

    private void CommitBatch(List<WriteJob> batch)
    {
        try
        {
            SqliteDatabase.Execute(connection, "BEGIN IMMEDIATE;");
        }
        catch (Exception e)
        {
            batch.ForEach(job => job.Fail(e));
            return;
        }
        foreach (var job in batch)
        {
            SqliteDatabase.Execute(connection, "SAVEPOINT job;");
            try
            {
                job.Execute(connection);
                SqliteDatabase.Execute(connection, "RELEASE job;");
            }
            catch (Exception e)
            {
                SqliteDatabase.Execute(connection, "ROLLBACK TO job; RELEASE job;");
                job.Fail(e);
            }
        }
        try
        {
            SqliteDatabase.Execute(connection, "COMMIT;");
        }
        catch (Exception e)
        {
            TryRollback();
            batch.ForEach(job => job.Fail(e));
            return;
        }
        batch.ForEach(job => job.Complete());
    }

    private void TryRollback()
    {
        try
        {
            SqliteDatabase.Execute(connection, "ROLLBACK;");
        }
        catch (SqliteException)
        {
            // SQLite already rolled the transaction back itself.
        }
    }

    private abstract class WriteJob
    {
        public abstract void Execute(SqliteConnection connection);
        public abstract void Complete();
        public abstract void Fail(Exception error);
    }

    private sealed class WriteJob<T>(Func<SqliteConnection, T> work) : WriteJob
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => completion.Task;

        public override void Execute(SqliteConnection connection) => result = work(connection);

        public override void Complete() => completion.TrySetResult(result!);

        public override void Fail(Exception error) => completion.TrySetException(error);
    }
}
