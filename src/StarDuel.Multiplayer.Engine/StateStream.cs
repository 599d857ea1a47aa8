using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

/// <summary>
/// One record of a view's state stream. The writer adds typed values; each travels with its own type,
/// so a reader gets back exactly what was written (a float as a float, a Vector2 as a Vector2).
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> values;
    private int next;

    private StateStream(bool isWriter, List<object?> values)
    {
        IsWriter = isWriter;
        this.values = values;
    }

    /// <summary>True on the owner's copy, which writes; false on the others, which read.</summary>
    public bool IsWriter { get; }

    internal IReadOnlyList<object?> Values => values;

    internal static StateStream ForWriting() => new(true, []);

    internal static StateStream ForReading(object?[] record) => new(false, [.. record]);

    /// <summary>Adds a value (int, float, double, bool, string, a System.Numerics vector or quaternion, or an array); an unsupported one is refused with an exception, as a programming error.</summary>
    public void Write(object? value)
    {
        if (!IsWriter)
        {
            throw new InvalidOperationException("This copy reads the stream.");
        }
        if (!ValueCodec.IsSupported(value))
        {
            throw new ArgumentException($"Values of type {value?.GetType().Name} cannot be streamed.", nameof(value));
        }
        values.Add(value);
    }

    /// <summary>The next value when it is a <typeparamref name="T"/>; otherwise (another type, or the record is used up) <paramref name="fallback"/>.</summary>
    public T Read<T>(T fallback = default!)
    {
        if (IsWriter || next >= values.Count)
        {
            return fallback;
        }
        return values[next++] is T typed ? typed : fallback;
    }
}
