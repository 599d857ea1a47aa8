using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// Runs write jobs one at a time on one connection and thread, in arrival order. Jobs that queue up while a
/// commit is on its way to the disk share the next transaction (group commit), each inside its own savepoint,
/// so one job's failure undoes only that job. A job's task completes after the commit that holds it. When
/// SQLite itself rolls the transaction back (a full disk, an I/O error), every job of that batch fails and none
/// is acknowledged; the thread keeps serving the jobs that follow. An idle writer sleeps without spinning, so
/// it takes no processor time from the request threads; a job wakes it.
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    private const int MaxJobsPerCommit = 512;

    private readonly ConcurrentQueue<WriteJob> queue = new();
    private readonly ManualResetEventSlim jobsQueued = new(false, spinCount: 0);
    private volatile bool disposed;
    private readonly SqliteConnection connection;
    private readonly Action<SqliteConnection, bool> afterBatch;
    private readonly Thread thread;

    /// <param name="connection">The open connection this writer alone uses; disposed with the writer.</param>
    /// <param name="afterBatch">Runs on the writer's thread after each batch, outside any transaction; told whether the disk was full.</param>
    public GroupCommitWriter(SqliteConnection connection, Action<SqliteConnection, bool> afterBatch)
    {
        this.connection = connection;
        this.afterBatch = afterBatch;
        Statements = new SqliteStatements(connection);
        thread = new Thread(Run) { IsBackground = true, Name = "cloud-storage-writer" };
        thread.Start();
    }

    /// <summary>Prepared commands of the writer's connection, for the jobs it runs.</summary>
    public SqliteStatements Statements { get; }

    /// <summary>Queues a job; it runs inside a transaction and must not commit or roll back itself.</summary>
    public Task<T> Enqueue<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var job = new WriteJob<T>(work);
        queue.Enqueue(job);
        jobsQueued.Set();
        return job.Task;
    }

    public void Dispose()
    {
        disposed = true;
        jobsQueued.Set();
        thread.Join();
        // A job queued while the writer stopped is refused, never left waiting.
        while (queue.TryDequeue(out var late))
        {
            late.Fail(new ObjectDisposedException(nameof(GroupCommitWriter)));
        }
        Statements.Dispose();
        connection.Dispose();
        jobsQueued.Dispose();
    }

    private void Run()
    {
        var batch = new List<WriteJob>(MaxJobsPerCommit);
        while (true)
        {
            jobsQueued.Wait();
            // Reset before taking jobs: one queued after this sets it again and is taken next round.
            jobsQueued.Reset();
            while (queue.TryDequeue(out var next))
            {
                batch.Add(next);
                if (batch.Count == MaxJobsPerCommit || queue.IsEmpty)
                {
                    Commit(batch);
                }
            }
            if (disposed)
            {
                return;
            }
        }
    }

    private void Commit(List<WriteJob> batch)
    {
        try
        {
            afterBatch(connection, CommitBatch(batch));
        }
        catch (Exception e)
        {
            // Nothing may stop this thread: every later write would wait forever.
            Abandon(batch, e);
        }
        batch.Clear();
    }

    /// <summary>Commits the batch; true when it failed for a full disk.</summary>
    private bool CommitBatch(List<WriteJob> batch)
    {
        try
        {
            SqliteDatabase.Execute(connection, "BEGIN IMMEDIATE;");
        }
        catch (Exception e)
        {
            return Abandon(batch, e);
        }
        foreach (var job in batch)
        {
            try
            {
                SqliteDatabase.Execute(connection, "SAVEPOINT job;");
                job.Execute(connection);
                SqliteDatabase.Execute(connection, "RELEASE job;");
            }
            catch (Exception e)
            {
                if (!InTransaction())
                {
                    // SQLite rolled the whole transaction back itself (a full disk, an I/O error): the jobs
                    // before this one are undone too, so none of the batch may be acknowledged.
                    return Abandon(batch, e);
                }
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
            return Abandon(batch, e);
        }
        batch.ForEach(job => job.Complete());
        return false;
    }

    /// <summary>Fails every job of the batch not yet failed, and leaves the connection outside any transaction.</summary>
    private bool Abandon(List<WriteJob> batch, Exception error)
    {
        if (InTransaction())
        {
            try
            {
                SqliteDatabase.Execute(connection, "ROLLBACK;");
            }
            catch (SqliteException)
            {
                // Rolled back by SQLite meanwhile.
            }
        }
        batch.ForEach(job => job.Fail(error));
        return error is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_FULL };
    }

    private bool InTransaction() => SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0;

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
