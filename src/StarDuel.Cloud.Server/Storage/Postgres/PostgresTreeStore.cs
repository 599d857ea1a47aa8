using Npgsql;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// The tree as rows of <see cref="TreePaths"/>, their paths compared byte by byte (collation "C") as SQLite
/// does, so both stores order leaves, and so compose nodes and tags, the same way. Every write first takes
/// its <see cref="NodeLocks"/>: a compare-and-set then reads and writes a node that no other instance can
/// change in between, and the changes of a write commit together or not at all, with the profile sizes they
/// move (<see cref="PostgresProfileSizes"/>).
/// </summary>
internal sealed class PostgresTreeStore(PostgresDatabase database) : ITreeStore
{
    public const string Schema = "CREATE TABLE IF NOT EXISTS tree (path TEXT COLLATE \"C\" PRIMARY KEY, value TEXT NOT NULL);" +
                                 PostgresProfileSizes.Schema;

    public async Task<TreeNode> Read(string path)
    {
        await using var connection = await database.Source.OpenConnectionAsync().ConfigureAwait(false);
        return await ReadNode(connection, path).ConfigureAwait(false);
    }

    public async Task<TreeWriteOutcome> Write(IReadOnlyList<TreeChange> changes, string? tagPath = null, string? expectedTag = null,
        long maxProfileBytes = long.MaxValue)
    {
        try
        {
            return await Apply(changes, tagPath, expectedTag, maxProfileBytes).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e is { SqlState: PostgresProfileSizes.FullState, ConstraintName: PostgresProfileSizes.FullConstraint })
        {
            return new TreeWriteOutcome(TreeWriteStatus.ProfileFull);
        }
    }

    private async Task<TreeWriteOutcome> Apply(IReadOnlyList<TreeChange> changes, string? tagPath, string? expectedTag, long maxProfileBytes)
    {
        var written = changes.Select(change => change.Path);
        if (expectedTag is null && !changes.Any(change => change.CreateOnly))
        {
            // Nothing to decide on the way: the locks, the size check and the changes go in one round trip.
            await database.Run(batch =>
            {
                NodeLocks.Add(batch, written);
                AddReplaces(batch, changes, maxProfileBytes);
            }).ConfigureAwait(false);
            return new TreeWriteOutcome(TreeWriteStatus.Done);
        }
        return await database.InTransaction(async connection =>
        {
            string comparedPath = tagPath ?? "";
            await using var batch = new NpgsqlBatch(connection);
            NodeLocks.Add(batch, expectedTag is null ? written : written.Append(comparedPath));
            await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
            batch.BatchCommands.Clear();
            foreach (var change in changes)
            {
                if (change.CreateOnly && await Exists(connection, change.Path).ConfigureAwait(false))
                {
                    return new TreeWriteOutcome(TreeWriteStatus.AlreadyExists);
                }
            }
            if (expectedTag is not null)
            {
                var current = await ReadNode(connection, comparedPath).ConfigureAwait(false);
                if (expectedTag == ITreeStore.AnyTag ? current.Json is null : current.Tag != expectedTag)
                {
                    return new TreeWriteOutcome(TreeWriteStatus.TagMismatch, current);
                }
            }
            AddReplaces(batch, changes, maxProfileBytes);
            await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
            return new TreeWriteOutcome(TreeWriteStatus.Done);
        }).ConfigureAwait(false);
    }

    private static async Task<TreeNode> ReadNode(NpgsqlConnection connection, string path)
    {
        await using var command = SubtreeCommand(connection, "SELECT path, value FROM tree", path, " ORDER BY path");
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return Node(path, reader);
    }

    private static TreeNode Node(string path, NpgsqlDataReader reader)
    {
        var leaves = new List<TreeLeaf>();
        while (reader.Read())
        {
            leaves.Add(new TreeLeaf(TreePaths.Relative(path, reader.GetString(0)), reader.GetString(1)));
        }
        return new TreeNode(TreeJson.Compose(leaves), TreeJson.Tag(leaves));
    }

    private static async Task<bool> Exists(NpgsqlConnection connection, string path)
    {
        await using var command = SubtreeCommand(connection, "SELECT 1 FROM tree", path, " LIMIT 1");
        return await command.ExecuteScalarAsync().ConfigureAwait(false) is not null;
    }

    /// <summary>
    /// Checks the profile sizes, then replaces each subtree in turn. Rows whose path the new value keeps are
    /// updated in place rather than deleted and inserted again, which leaves no dead index entries for later
    /// reads to step over.
    /// </summary>
    private static void AddReplaces(NpgsqlBatch batch, IReadOnlyList<TreeChange> changes, long maxProfileBytes)
    {
        PostgresProfileSizes.AddCheck(batch, changes, ProfileSizes.Added(changes), maxProfileBytes);
        foreach (var change in changes)
        {
            string[] paths = change.Leaves.Select(leaf => TreePaths.Join(change.Path, leaf.RelativePath)).ToArray();
            // A scalar on the way down would hide the new value; a node is either a scalar or has children.
            string[] scalarsAbove = paths.Length == 0 ? [] : TreePaths.Ancestors(change.Path).ToArray();
            batch.BatchCommands.Add(change.Path.Length == 0
                ? PostgresDatabase.Statement("DELETE FROM tree WHERE path <> ALL($1)", (object)paths)
                : PostgresDatabase.Statement(
                    "DELETE FROM tree WHERE ((path = $1 OR (path >= $2 AND path < $3)) AND path <> ALL($4)) OR path = ANY($5)",
                    change.Path, TreePaths.SubtreeLow(change.Path), TreePaths.SubtreeHigh(change.Path), paths, scalarsAbove));
            if (paths.Length > 0)
            {
                batch.BatchCommands.Add(PostgresDatabase.Statement(
                    "INSERT INTO tree (path, value) SELECT * FROM unnest($1::text[], $2::text[]) ON CONFLICT (path) DO UPDATE SET value = excluded.value",
                    paths, change.Leaves.Select(leaf => leaf.Json).ToArray()));
            }
        }
        if (changes.Any(change => ProfileSizes.IsAboveProfiles(change.Path)))
        {
            batch.BatchCommands.Add(PostgresProfileSizes.DropAll());
        }
    }

    private static NpgsqlCommand SubtreeCommand(NpgsqlConnection connection, string head, string path, string tail) =>
        path.Length == 0
            ? PostgresDatabase.Command(connection, head + tail)
            : PostgresDatabase.Command(connection, head + " WHERE path = $1 OR (path >= $2 AND path < $3)" + tail,
                path, TreePaths.SubtreeLow(path), TreePaths.SubtreeHigh(path));
}
