using System.Collections;

namespace StarDuel.Multiplayer;

/// <summary>
/// A set of property changes to write: each key is set to its value, and a key given null is removed.
/// Values must be int, float, double, bool, string, or an array of one of these (System.Numerics
/// vectors and quaternions also travel); each comes back as exactly the type it was written as.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> entries = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    public object? this[string key]
    {
        get => entries.GetValueOrDefault(key);
        set => entries[key] = value;
    }

    public void Add(string key, object? value) => entries.Add(key, value);

    internal Dictionary<string, object?> Entries => entries;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Typed reads of stored properties.</summary>
public static class PropertyReading
{
    /// <summary>True when <paramref name="key"/> is present and holds a <typeparamref name="T"/>.</summary>
    public static bool TryGet<T>(this IReadOnlyDictionary<string, object> properties, string key, out T value)
    {
        if (properties.TryGetValue(key, out var stored) && stored is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The value of <paramref name="key"/> when present with type <typeparamref name="T"/>, otherwise <paramref name="fallback"/>.</summary>
    public static T GetOr<T>(this IReadOnlyDictionary<string, object> properties, string key, T fallback) =>
        properties.TryGet<T>(key, out var value) ? value : fallback;
}
