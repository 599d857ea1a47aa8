using Npgsql;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// The locks a tree write takes before it reads or changes anything, so that writes from every instance on
/// overlapping nodes run one after another: exclusive on each node it writes or compares, shared on each node
/// above them up to the root. Two writes thus wait for each other exactly when one's node lies at or above
/// the other's. The locks are taken in key order, so no two writes wait for each other in a cycle, and are
/// released when the transaction ends.
/// </summary>
internal static class NodeLocks
{
    public static void Add(NpgsqlBatch batch, IEnumerable<string> paths)
    {
        var exclusive = new SortedDictionary<long, bool>();
        foreach (string path in paths)
        {
            exclusive[Key(path)] = true;
            foreach (string above in TreePaths.Ancestors(path).Prepend(""))
            {
                exclusive.TryAdd(Key(above), false);
            }
        }
        foreach (var (key, isExclusive) in exclusive)
        {
            batch.BatchCommands.Add(PostgresDatabase.Statement(
                isExclusive ? "SELECT pg_advisory_xact_lock($1)" : "SELECT pg_advisory_xact_lock_shared($1)", key));
        }
    }

    private static long Key(string path) => LockKeys.Of("tree:" + path);
}
