using Npgsql;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// The <see cref="ProfileSizes"/> as two statements at the head of a write's batch, so that keeping them costs
/// no round trip: the first makes sure each profile the write reaches has a size (measured from its rows when
/// missing); the second, before any row changes, checks the limit and sets each size to what the write will
/// leave: less the rows it removes or replaces, plus the rows it adds. The check locks each size until the
/// write commits, so writes to one profile are checked one at a time, each against the size the one before left.
/// </summary>
internal static class PostgresProfileSizes
{
    /// <summary>The SQLSTATE of a check that found no room; the batch, and so the write, is undone by it.</summary>
    public const string FullState = PostgresErrorCodes.CheckViolation;

    public const string FullConstraint = "profile_sizes_room";

    // "room" holds nothing between writes: the check sets it to what would be left, and its constraint
    // refuses a negative one, which ends the batch's transaction without a round trip of its own.
    public const string Schema =
        "CREATE TABLE IF NOT EXISTS profile_sizes (user_id TEXT COLLATE \"C\" PRIMARY KEY, bytes BIGINT NOT NULL, " +
        "room BIGINT NOT NULL DEFAULT 0 CONSTRAINT " + FullConstraint + " CHECK (room >= 0));";

    private const string RowSize = "octet_length(t.path) + 1 + octet_length(t.value)";

    /// <summary>
    /// Adds the two statements for <paramref name="changes"/>; <paramref name="added"/> holds each profile they
    /// reach with the bytes they add to it.
    /// </summary>
    public static void AddCheck(NpgsqlBatch batch, IReadOnlyList<TreeChange> changes, SortedDictionary<string, long> added, long maxBytes)
    {
        if (added.Count == 0)
        {
            return;
        }
        string[] users = [.. added.Keys];
        string[] profiles = users.Select(ProfileSizes.ProfilePath).ToArray();
        string[] profileLows = profiles.Select(TreePaths.SubtreeLow).ToArray();
        string[] profileHighs = profiles.Select(TreePaths.SubtreeHigh).ToArray();
        batch.BatchCommands.Add(PostgresDatabase.Statement(
            "INSERT INTO profile_sizes (user_id, bytes) SELECT u.user_id, (SELECT coalesce(sum(" + RowSize + "), 0) FROM tree t " +
            "WHERE t.path = u.path OR (t.path >= u.low AND t.path < u.high)) FROM unnest($1::text[], $2::text[], $3::text[], $4::text[]) " +
            "AS u(user_id, path, low, high) WHERE NOT EXISTS (SELECT 1 FROM profile_sizes WHERE user_id = u.user_id) " +
            "ON CONFLICT (user_id) DO NOTHING",
            users, profiles, profileLows, profileHighs));

        // The rows a write removes: each change's subtree, and the scalars above a change that adds leaves.
        string[] subtrees = changes.Select(change => change.Path).ToArray();
        string[] scalarsAbove = changes.Where(change => change.Leaves.Count > 0).SelectMany(change => TreePaths.Ancestors(change.Path)).ToArray();
        batch.BatchCommands.Add(PostgresDatabase.Statement(
            "UPDATE profile_sizes s SET bytes = s.bytes + a.added - coalesce((SELECT sum(" + RowSize + ") FROM tree t " +
            "WHERE (t.path = a.path OR (t.path >= a.low AND t.path < a.high)) AND (t.path = ANY($6) OR EXISTS (SELECT 1 " +
            "FROM unnest($7::text[], $8::text[], $9::text[]) AS c(path, low, high) WHERE c.path = '' OR t.path = c.path OR " +
            "(t.path >= c.low AND t.path < c.high)))), 0), room = CASE WHEN a.added > 0 THEN $10 - s.bytes - a.added ELSE 0 END " +
            "FROM unnest($1::text[], $2::bigint[], $3::text[], $4::text[], $5::text[]) AS a(user_id, added, path, low, high) " +
            "WHERE s.user_id = a.user_id",
            users, added.Values.ToArray(), profiles, profileLows, profileHighs, scalarsAbove,
            subtrees, subtrees.Select(TreePaths.SubtreeLow).ToArray(), subtrees.Select(TreePaths.SubtreeHigh).ToArray(), maxBytes));
    }

    /// <summary>After a write above every profile: every size goes, each measured again when its profile is next written.</summary>
    public static NpgsqlBatchCommand DropAll() => PostgresDatabase.Statement("DELETE FROM profile_sizes");
}
