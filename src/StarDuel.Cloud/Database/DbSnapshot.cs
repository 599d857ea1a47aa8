namespace StarDuel.Cloud.Database;

/// <summary>
/// A node as read: whether it exists and its value (see <see cref="DbValues"/> for the kinds). An empty
/// string exists; an empty object does not.
/// </summary>
public sealed class DbSnapshot
{
    internal DbSnapshot(string? key, object? value)
    {
        Key = key;
        Value = value;
    }

    /// <summary>The node's own child name; null for the root.</summary>
    public string? Key { get; }

    public bool Exists => Value is not null;

    /// <summary>
    /// <c>IReadOnlyDictionary&lt;string, object&gt;</c> for an object, <see cref="long"/>, <see cref="double"/>,
    /// <see cref="string"/> or <see cref="bool"/>; null when the node does not exist.
    /// </summary>
    public object? Value { get; }

    /// <summary>The node's children, in ordinal order of their names.</summary>
    public IEnumerable<DbSnapshot> Children => Value is IReadOnlyDictionary<string, object> children
        ? children.OrderBy(child => child.Key, StringComparer.Ordinal).Select(child => new DbSnapshot(child.Key, child.Value))
        : [];

    /// <summary>True when the node at the relative path ("a" or "a/b") exists.</summary>
    public bool ContainsChild(string path) => ChildAt(path).Exists;

    /// <summary>The node at a relative path; a snapshot that does not exist when nothing is there.</summary>
    public DbSnapshot ChildAt(string path)
    {
        string[] names = DbPath.TrySplit(path) is { Length: > 0 } valid ? valid : throw new ArgumentException($"Invalid child path \"{path}\".", nameof(path));
        object? value = Value;
        foreach (string name in names)
        {
            value = value is IReadOnlyDictionary<string, object> children && children.TryGetValue(name, out var child) ? child : null;
        }
        return new DbSnapshot(names[^1], value);
    }
}
