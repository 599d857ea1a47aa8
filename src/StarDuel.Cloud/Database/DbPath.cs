using System.Text;

namespace StarDuel.Cloud.Database;

/// <summary>
/// Rules for child names and paths, shared by client and server. A name is 1 to 256 UTF-8 bytes, without
/// control characters and without '/', '.', '#', '$', '[', ']' or '%', so it never changes meaning inside a URL
/// and never forms a dot segment.
/// </summary>
public static class DbPath
{
    public const int MaxNameBytes = 256;
    public const int MaxDepth = 32;

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (char.IsControl(c) || c is '/' or '.' or '#' or '$' or '[' or ']' or '%')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Splits "a/b/c" into names; the empty text is the root. Returns null when any name is invalid.</summary>
    public static string[]? TrySplit(string path)
    {
        if (path.Length == 0)
        {
            return [];
        }
        string[] names = path.Split('/');
        if (names.Length > MaxDepth)
        {
            return null;
        }
        foreach (string name in names)
        {
            if (!IsValidName(name))
            {
                return null;
            }
        }
        return names;
    }
}
