using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// Stores a tree as rows of <see cref="TreePaths"/>, so reads and deletes of a node are single range scans.
/// Writes run on the database's one writer, one after another, which makes a compare-and-set atomic.
/// </summary>
internal sealed class SqliteTreeStore(SqliteDatabase database) : ITreeStore
{
    public const string Schema = "CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";

    public Task<TreeNode> Read(string path) => Task.FromResult(database.Read(connection => ReadNode(connection, path)));

    public Task<TreeWriteOutcome> Write(IReadOnlyList<TreeChange> changes, string? tagPath = null, string? expectedTag = null) =>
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
            foreach (var change in changes)
            {
                Replace(connection, change);
            }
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

    private static void Replace(SqliteConnection connection, TreeChange change)
    {
        using (var delete = SubtreeCommand(connection, "DELETE FROM tree", change.Path, ""))
        {
            delete.ExecuteNonQuery();
        }
        if (change.Leaves.Count == 0)
        {
            return;
        }
        // A scalar on the way down would hide the new value; a node is either a scalar or has children.
        using (var deleteAncestor = connection.CreateCommand())
        {
            deleteAncestor.CommandText = "DELETE FROM tree WHERE path = $path";
            var parameter = deleteAncestor.Parameters.Add("$path", SqliteType.Text);
            foreach (string ancestor in TreePaths.Ancestors(change.Path))
            {
                parameter.Value = ancestor;
                deleteAncestor.ExecuteNonQuery();
            }
        }
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO tree (path, value) VALUES ($path, $value)";
        var pathParameter = insert.Parameters.Add("$path", SqliteType.Text);
        var valueParameter = insert.Parameters.Add("$value", SqliteType.Text);
        foreach (var leaf in change.Leaves)
        {
            pathParameter.Value = TreePaths.Join(change.Path, leaf.RelativePath);
            valueParameter.Value = leaf.Json;
            insert.ExecuteNonQuery();
        }
    }

    private static SqliteCommand SubtreeCommand(SqliteConnection connection, string head, string path, string tail)
    {
        var command = connection.CreateCommand();
        if (path.Length == 0)
        {
            command.CommandText = head + tail;
            return command;
        }
        command.CommandText = head + " WHERE path = $path OR (path >= $low AND path < $high)" + tail;
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$low", TreePaths.SubtreeLow(path));
        command.Parameters.AddWithValue("$high", TreePaths.SubtreeHigh(path));
        return command;
    }
}
