using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// The <see cref="ProfileSizes"/> of one write on the SQLite writer's connection: read (or measured, when
/// missing) before the write, changed by every row it removes and adds, and stored in its transaction.
/// </summary>
internal sealed class SqliteProfileSizes
{
    public const string Schema = "CREATE TABLE IF NOT EXISTS profile_sizes (user_id TEXT PRIMARY KEY, bytes INTEGER NOT NULL) WITHOUT ROWID;";

    /// <summary>A tree row's size in SQL, as <see cref="ProfileSizes.Of"/> counts it (text is stored as UTF-8).</summary>
    public const string RowSize = "length(CAST(path AS BLOB)) + 1 + length(CAST(value AS BLOB))";

    private readonly SqliteStatements statements;
    private readonly SortedDictionary<string, long> added;
    private readonly Dictionary<string, long> sizes = new(StringComparer.Ordinal);

    /// <param name="statements">The writer's, inside the write's transaction.</param>
    /// <param name="added">The users whose profiles the write reaches, with the bytes it adds to each.</param>
    public SqliteProfileSizes(SqliteStatements statements, SortedDictionary<string, long> added)
    {
        this.statements = statements;
        this.added = added;
        foreach (string user in added.Keys)
        {
            sizes[user] = Stored(user);
        }
    }

    /// <summary>True when every profile that the write adds to has room for what it adds.</summary>
    public bool Fit(long maxBytes) => added.All(user => user.Value == 0 || sizes[user.Key] + user.Value <= maxBytes);

    /// <summary>Takes off the rows about to be deleted, read as each one's path and size; answers their paths.</summary>
    public IReadOnlyList<string> Remove(SqliteDataReader removed)
    {
        var paths = new List<string>();
        while (removed.Read())
        {
            string path = removed.GetString(0);
            paths.Add(path);
            if (ProfileSizes.OwnerOf(path) is { } user && sizes.ContainsKey(user))
            {
                sizes[user] -= removed.GetInt64(1);
            }
        }
        return paths;
    }

    public void Add(string path, string json)
    {
        if (ProfileSizes.OwnerOf(path) is { } user && sizes.ContainsKey(user))
        {
            sizes[user] += ProfileSizes.Of(path, json);
        }
    }

    /// <param name="dropAll">The write reached above every profile: all sizes go, to be measured again when next needed.</param>
    public void Store(bool dropAll)
    {
        if (dropAll)
        {
            statements.Get("DELETE FROM profile_sizes").ExecuteNonQuery();
            return;
        }
        var command = statements.Get("INSERT OR REPLACE INTO profile_sizes (user_id, bytes) VALUES ($user, $bytes)");
        var user = command.Parameters.Add("$user", SqliteType.Text);
        var bytes = command.Parameters.Add("$bytes", SqliteType.Integer);
        foreach (var size in sizes)
        {
            user.Value = size.Key;
            bytes.Value = size.Value;
            command.ExecuteNonQuery();
        }
    }

    private long Stored(string user)
    {
        var stored = statements.Get("SELECT bytes FROM profile_sizes WHERE user_id = $user");
        stored.Parameters.AddWithValue("$user", user);
        if (stored.ExecuteScalar() is long bytes)
        {
            return bytes;
        }
        var measure = statements.Get($"SELECT coalesce(sum({RowSize}), 0) FROM tree WHERE path = $path OR (path >= $low AND path < $high)");
        string path = ProfileSizes.ProfilePath(user);
        measure.Parameters.AddWithValue("$path", path);
        measure.Parameters.AddWithValue("$low", TreePaths.SubtreeLow(path));
        measure.Parameters.AddWithValue("$high", TreePaths.SubtreeHigh(path));
        return (long)measure.ExecuteScalar()!;
    }
}
