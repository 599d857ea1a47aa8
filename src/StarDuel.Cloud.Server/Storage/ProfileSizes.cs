using System.Text;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// The stored size of each user's profile, the node "users/{user id}": the sum over its stored scalars of each
/// one's full path, one byte, and its JSON, in UTF-8 bytes. Both stores keep it in a table of its own, changed
/// in the transaction of every write from the rows the write removes and adds, so it cannot drift from the
/// tree. A profile without a size (stored before sizes were kept, or after a write above every profile, which
/// drops them all) is measured from its rows, in the same transaction, when it is next written.
/// </summary>
internal static class ProfileSizes
{
    private const string Parent = "users";
    private const string Prefix = Parent + "/";

    /// <summary>The user whose profile holds the scalar or node at <paramref name="path"/>; null outside every profile.</summary>
    public static string? OwnerOf(string path)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal) || path.Length == Prefix.Length)
        {
            return null;
        }
        int end = path.IndexOf('/', Prefix.Length);
        return end < 0 ? path[Prefix.Length..] : path[Prefix.Length..end];
    }

    /// <summary>True for a node above every profile (the root, or the node holding them): a write there may change any of them.</summary>
    public static bool IsAboveProfiles(string path) => path.Length == 0 || path == Parent;

    public static string ProfilePath(string userId) => Prefix + userId;

    public static long Of(string fullPath, string json) => Encoding.UTF8.GetByteCount(fullPath) + 1 + Encoding.UTF8.GetByteCount(json);

    /// <summary>
    /// Every user whose profile the changes reach, in ordinal order (the order their sizes are locked in), with
    /// the bytes of the rows the changes leave in it: each change applied in turn, so a later one that removes
    /// an earlier one's leaves takes them off again.
    /// </summary>
    public static SortedDictionary<string, long> Added(IReadOnlyList<TreeChange> changes)
    {
        var rows = new Dictionary<string, long>(StringComparer.Ordinal);
        var added = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var change in changes)
        {
            var gone = rows.Keys.Where(path => IsAtOrBelow(path, change.Path));
            if (change.Leaves.Count > 0)
            {
                gone = gone.Concat(TreePaths.Ancestors(change.Path).Where(rows.ContainsKey));
            }
            foreach (string path in gone.ToList())
            {
                rows.Remove(path);
            }
            foreach (var leaf in change.Leaves)
            {
                string path = TreePaths.Join(change.Path, leaf.RelativePath);
                rows[path] = Of(path, leaf.Json);
            }
            if (OwnerOf(change.Path) is { } owner)
            {
                added.TryAdd(owner, 0);
            }
        }
        foreach (var (path, bytes) in rows)
        {
            if (OwnerOf(path) is { } user)
            {
                added[user] = added.GetValueOrDefault(user) + bytes;
            }
        }
        return added;
    }

    private static bool IsAtOrBelow(string path, string node) =>
        node.Length == 0 || path == node || path.StartsWith(node + "/", StringComparison.Ordinal);
}
