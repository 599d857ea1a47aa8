namespace StarDuel.Multiplayer.Server;

/// <summary>Merge-writes of property tables: listed keys are set, keys given null are removed, others kept.</summary>
internal static class PropertyMerge
{
    /// <summary>Applies <paramref name="changes"/>; false, with nothing changed, when the result would hold more than <paramref name="maxKeys"/> keys.</summary>
    public static bool TryApply(Dictionary<string, object?> target, Dictionary<string, object?> changes, int maxKeys)
    {
        int added = 0;
        foreach (var (key, value) in changes)
        {
            if (value is not null && !target.ContainsKey(key))
            {
                added++;
            }
        }
        if (target.Count + added > maxKeys)
        {
            return false;
        }
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
        return true;
    }

    /// <summary>A table to store from scratch: nulls dropped.</summary>
    public static Dictionary<string, object?> WithoutNulls(Dictionary<string, object?> table)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in table)
        {
            if (value is not null)
            {
                result[key] = value;
            }
        }
        return result;
    }
}
