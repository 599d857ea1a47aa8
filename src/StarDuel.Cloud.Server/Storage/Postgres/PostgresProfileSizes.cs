using Npgsql;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// The <see cref="ProfileSizes"/> as statements of a write's batch, so that keeping them costs no round trip:
/// the sizes of the profiles the write reaches are made sure of (measured from the rows when missing), the
/// limit is checked on them, and each removal and addition of rows changes them in the same statement. The
/// check locks each size it checks until the write commits, so writes to one profile are checked one at a
/// time, each against the size the one before left.
/// </summary>
internal static class PostgresProfileSizes
{
    /// <summary>The SQLSTATE of a check that found no room; the batch, and so the write, is undone by it.</summary>
    public const string FullState = PostgresErrorCodes.CheckViolation;

    // "room" holds nothing between writes: the check sets it to what would be left, and its constraint
    // refuses a negative one, which ends the batch's transaction without any round trip of its own.
    public const string Schema =
        "CREATE TABLE IF NOT EXISTS profile_sizes (user_id TEXT COLLATE \"C\" PRIMARY KEY, bytes BIGINT NOT NULL, " +
        "room BIGINT NOT NULL DEFAULT 0 CONSTRAINT " + FullConstraint + " CHECK (room >= 0));";

    public const string FullConstraint = "profile_sizes_room";

    private const string RowSize = "octet_length(path) + 1 + octet_length(value)";

    /// <summary>
    /// Adds the statements that make sure of the sizes of the profiles the write reaches (<paramref name="added"/>:
    /// each with the bytes the write adds to it) and that end the batch when one has no room for what it adds.
    /// </summary>
    public static void AddCheck(NpgsqlBatch batch, SortedDictionary<string, long> added, long maxBytes)
    {
        if (added.Count == 0)
        {
            return;
        }
        string[] users = [.. added.Keys];
        string[] paths = users.Select(ProfileSizes.ProfilePath).ToArray();
        batch.BatchCommands.Add(PostgresDatabase.Statement(
            "INSERT INTO profile_sizes (user_id, bytes) SELECT u.user_id, (SELECT coalesce(sum(" + RowSize + "), 0) FROM tree " +
            "WHERE path = u.path OR (path >= u.low AND path < u.high)) FROM unnest($1::text[], $2::text[], $3::text[], $4::text[]) " +
            "AS u(user_id, path, low, high) WHERE NOT EXISTS (SELECT 1 FROM profile_sizes WHERE user_id = u.user_id) " +
            "ON CONFLICT (user_id) DO NOTHING",
            users, paths, paths.Select(TreePaths.SubtreeLow).ToArray(), paths.Select(TreePaths.SubtreeHigh).ToArray()));
        if (added.Values.Any(bytes => bytes > 0))
        {
            batch.BatchCommands.Add(PostgresDatabase.Statement(
                "UPDATE profile_sizes s SET room = $3 - s.bytes - a.bytes FROM unnest($1::text[], $2::bigint[]) AS a(user_id, bytes) " +
                "WHERE s.user_id = a.user_id AND a.bytes > 0",
                users, added.Values.ToArray(), maxBytes));
        }
    }

    /// <summary>
    /// A delete of tree rows (its condition on $1 to $<paramref name="parameters"/>) that takes what it removes
    /// off the sizes of the profiles that held it.
    /// </summary>
    public static NpgsqlBatchCommand Delete(string condition, params object[] parameters) => PostgresDatabase.Statement(
        "WITH gone AS (DELETE FROM tree WHERE " + condition + " RETURNING path, value), " +
        "moved AS (SELECT path, -(" + RowSize + ") AS bytes FROM gone) " + MoveSizes("$" + (parameters.Length + 1)),
        [.. parameters, ProfilePrefix]);

    /// <summary>Writes rows (paths and JSON), in place where a path is kept, and moves the sizes by what they replace and add.</summary>
    public static NpgsqlBatchCommand Upsert(string[] paths, string[] values) => PostgresDatabase.Statement(
        "WITH replaced AS (SELECT path, value FROM tree WHERE path = ANY($1)), " +
        "written AS (INSERT INTO tree (path, value) SELECT * FROM unnest($1::text[], $2::text[]) ON CONFLICT (path) DO UPDATE SET value = excluded.value), " +
        "moved AS (SELECT path, " + RowSize + " AS bytes FROM unnest($1::text[], $2::text[]) AS n(path, value) " +
        "UNION ALL SELECT path, -(" + RowSize + ") FROM replaced) " + MoveSizes("$3"),
        paths, values, ProfilePrefix);

    /// <summary>After a write above every profile: every size goes, each measured again when its profile is next written.</summary>
    public static NpgsqlBatchCommand DropAll() => PostgresDatabase.Statement("DELETE FROM profile_sizes");

    private static string ProfilePrefix => ProfileSizes.ProfilePath("");

    /// <summary>Adds the bytes of a relation "moved" of (path, bytes) to the sizes of the profiles holding those paths.</summary>
    private static string MoveSizes(string prefixParameter) =>
        "UPDATE profile_sizes s SET bytes = s.bytes + d.bytes FROM (SELECT split_part(path, '/', 2) AS user_id, sum(bytes) AS bytes " +
        "FROM moved WHERE starts_with(path, " + prefixParameter + ") GROUP BY 1) d WHERE s.user_id = d.user_id";
}
