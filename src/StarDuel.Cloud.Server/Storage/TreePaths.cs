namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// Paths of stored scalars, as both stores keep them: one row per scalar keyed by its full path, compared
/// byte by byte. A node's subtree is then the node's own row plus the key range [path + "/", path + "0"),
/// since '0' follows '/'.
/// </summary>
internal static class TreePaths
{
    public static string SubtreeLow(string path) => path + "/";

    public static string SubtreeHigh(string path) => path + "0";

    /// <summary>The path of a row relative to the node at <paramref name="path"/> ("" for the node itself).</summary>
    public static string Relative(string path, string key)
    {
        int prefix = path.Length == 0 ? 0 : path.Length + 1;
        return key.Length > prefix ? key[prefix..] : "";
    }

    public static string Join(string path, string relative) =>
        relative.Length == 0 ? path : path.Length == 0 ? relative : path + "/" + relative;

    /// <summary>The nodes above <paramref name="path"/>, nearest the root first, the root ("") left out.</summary>
    public static IEnumerable<string> Ancestors(string path)
    {
        for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
        {
            yield return path[..slash];
        }
    }
}
