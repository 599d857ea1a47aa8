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
        // One statement: the function scan calls the lock functions in the order of the arrays.
        batch.BatchCommands.Add(PostgresDatabase.Statement(
            "SELECT CASE WHEN e THEN pg_advisory_xact_lock(k) ELSE pg_advisory_xact_lock_shared(k) END FROM unnest($1::bigint[], $2::bool[]) AS l(k, e)",
            exclusive.Keys.ToArray(), exclusive.Values.ToArray()));
    }

    private static long Key(string path) => LockKeys.Of("tree:" + path);
}
