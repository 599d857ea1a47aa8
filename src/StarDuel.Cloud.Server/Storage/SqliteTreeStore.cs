using System.Globalization;
using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// Stores a tree as rows of <see cref="TreePaths"/>, so reads and deletes of a node are single range scans.
/// Writes run on the database's one writer, one after another, which makes a compare-and-set and the profile
/// size check atomic.
/// </summary>
internal sealed class SqliteTreeStore(SqliteDatabase database) : ITreeStore
{
    public const string Schema = "CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;" +
                                 SqliteProfileSizes.Schema;

    public Task<TreeNode> Read(string path) => Task.FromResult(database.Read(connection => ReadNode(connection, path)));

    public Task<TreeWriteOutcome> Write(IReadOnlyList<TreeChange> changes, string? tagPath = null, string? expectedTag = null,
        long maxProfileBytes = long.MaxValue) =>
        database.Writer.Enqueue(connection =>
        {
            foreach (var change in changes)
            {
                if (change.CreateOnly && Exists(connection, change.Path))
                {
                    return new TreeWriteOutcome(TreeWriteStatus.AlreadyExists);
                }
            }
            if (expectedTag is not null)
            {
                var current = ReadNode(connection, tagPath ?? "");
                if (expectedTag == ITreeStore.AnyTag ? current.Json is null : current.Tag != expectedTag)
                {
                    return new TreeWriteOutcome(TreeWriteStatus.TagMismatch, current);
                }
            }
            var statements = database.Writer.Statements;
            var sizes = new SqliteProfileSizes(statements, ProfileSizes.Added(changes));
            if (!sizes.Fit(maxProfileBytes))
            {
                return new TreeWriteOutcome(TreeWriteStatus.ProfileFull);
            }
            foreach (var change in changes)
            {
                Replace(statements, change, sizes);
            }
            sizes.Store(dropAll: changes.Any(change => ProfileSizes.IsAboveProfiles(change.Path)));
            return new TreeWriteOutcome(TreeWriteStatus.Done);
        });

    private static TreeNode ReadNode(SqliteConnection connection, string path)
    {
        using var command = SubtreeCommand(connection, "SELECT path, value FROM tree", path, " ORDER BY path");
        using var reader = command.ExecuteReader();
        var leaves = new List<TreeLeaf>();
        while (reader.Read())
        {
            leaves.Add(new TreeLeaf(TreePaths.Relative(path, reader.GetString(0)), reader.GetString(1)));
        }
        return new TreeNode(TreeJson.Compose(leaves), TreeJson.Tag(leaves));
    }

    private static bool Exists(SqliteConnection connection, string path)
    {
        using var command = SubtreeCommand(connection, "SELECT 1 FROM tree", path, " LIMIT 1");
        return command.ExecuteScalar() is not null;
    }

    private static void Replace(SqliteStatements statements, TreeChange change, SqliteProfileSizes sizes)
    {
        // Rows are read before they are deleted: their sizes leave the profile's.
        using (var removed = Subtree(statements.Get(SubtreeSql(RemovedRows, change.Path, "")), change.Path).ExecuteReader())
        {
            sizes.Remove(removed);
        }
        Subtree(statements.Get(SubtreeSql("DELETE FROM tree", change.Path, "")), change.Path).ExecuteNonQuery();
        if (change.Leaves.Count == 0)
        {
            return;
        }
        // A scalar on the way down would hide the new value; a node is either a scalar or has children.
        DeleteScalarsAbove(statements, change.Path, sizes);
        var insert = statements.Get("INSERT INTO tree (path, value) VALUES ($path, $value)");
        var pathParameter = insert.Parameters.Add("$path", SqliteType.Text);
        var valueParameter = insert.Parameters.Add("$value", SqliteType.Text);
        foreach (var leaf in change.Leaves)
        {
            string path = TreePaths.Join(change.Path, leaf.RelativePath);
            pathParameter.Value = path;
            valueParameter.Value = leaf.Json;
            insert.ExecuteNonQuery();
            sizes.Add(path, leaf.Json);
        }
    }

    /// <summary>Deletes the scalars on the way to <paramref name="path"/>; there seldom are any, so they are looked for first, all at once.</summary>
    private static void DeleteScalarsAbove(SqliteStatements statements, string path, SqliteProfileSizes sizes)
    {
        string[] above = [.. TreePaths.Ancestors(path)];
        if (above.Length == 0)
        {
            return;
        }
        var find = statements.Get(RemovedRows + " WHERE path IN (" + string.Join(", ", above.Select((_, i) => Name(i))) + ")");
        for (int i = 0; i < above.Length; i++)
        {
            find.Parameters.AddWithValue(Name(i), above[i]);
        }
        IReadOnlyList<string> scalars;
        using (var found = find.ExecuteReader())
        {
            scalars = sizes.Remove(found);
        }
        var delete = statements.Get("DELETE FROM tree WHERE path = $path");
        var parameter = delete.Parameters.Add("$path", SqliteType.Text);
        foreach (string scalar in scalars)
        {
            parameter.Value = scalar;
            delete.ExecuteNonQuery();
        }

        static string Name(int index) => "$a" + index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Rows about to be removed, as <see cref="SqliteProfileSizes.Remove"/> takes them: each one's path and size.</summary>
    private const string RemovedRows = "SELECT path, " + SqliteProfileSizes.RowSize + " FROM tree";

    private static SqliteCommand SubtreeCommand(SqliteConnection connection, string head, string path, string tail)
    {
        var command = connection.CreateCommand();
        command.CommandText = SubtreeSql(head, path, tail);
        return Subtree(command, path);
    }

    /// <summary>A statement on the rows of the node at <paramref name="path"/> (every row, for the root).</summary>
    private static string SubtreeSql(string head, string path, string tail) =>
        path.Length == 0 ? head + tail : head + " WHERE path = $path OR (path >= $low AND path < $high)" + tail;

    /// <summary>Sets the parameters of a <see cref="SubtreeSql"/> statement.</summary>
    private static SqliteCommand Subtree(SqliteCommand command, string path)
    {
        if (path.Length > 0)
        {
            command.Parameters.AddWithValue("$path", path);
            command.Parameters.AddWithValue("$low", TreePaths.SubtreeLow(path));
            command.Parameters.AddWithValue("$high", TreePaths.SubtreeHigh(path));
        }
        return command;
    }
}
