using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// Stores a tree as one row per scalar, keyed by its full path. A subtree is the key range
/// [path + "/", path + "0"), since '0' follows '/', so reads and deletes of a node are single range scans.
/// </summary>
internal sealed class SqliteTreeStore(SqliteDatabase database) : ITreeStore
{
    public const string Schema = "CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";

    public TreeNode Read(string path) => database.Read(connection => ReadNode(connection, path));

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
        int prefix = path.Length == 0 ? 0 : path.Length + 1;
        while (reader.Read())
        {
            string key = reader.GetString(0);
            leaves.Add(new TreeLeaf(key.Length > prefix ? key[prefix..] : "", reader.GetString(1)));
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
            for (int slash = change.Path.IndexOf('/'); slash > 0; slash = change.Path.IndexOf('/', slash + 1))
            {
                parameter.Value = change.Path[..slash];
                deleteAncestor.ExecuteNonQuery();
            }
        }
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO tree (path, value) VALUES ($path, $value)";
        var pathParameter = insert.Parameters.Add("$path", SqliteType.Text);
        var valueParameter = insert.Parameters.Add("$value", SqliteType.Text);
        foreach (var leaf in change.Leaves)
        {
            pathParameter.Value = Join(change.Path, leaf.RelativePath);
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
        command.Parameters.AddWithValue("$low", path + "/");
        command.Parameters.AddWithValue("$high", path + "0");
        return command;
    }

    private static string Join(string path, string relative) =>
        relative.Length == 0 ? path : path.Length == 0 ? relative : path + "/" + relative;
}
