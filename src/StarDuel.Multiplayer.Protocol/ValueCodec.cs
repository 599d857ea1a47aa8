/*
 * Turns loosely typed values into tagged bytes and back. Write puts a one-byte tag before each
 * value and Read switches on that tag; the list and table methods send a count and then call those
 * two once per value, while name lists carry bare strings. No state is kept here: the position
 * lives in the writer or reader passed in, so each read method must take fields in the same order,
 * and with the same count limit, as its write method.
 */
using System.Numerics;

namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// Typed values on the wire: each value carries its type, so a 32-bit float comes back a float, a
/// double a double, and so on. Supported: null, int, float, double, bool, string, Vector2, Vector3,
/// Quaternion, and arrays of int, float, double, bool and string.
/// </summary>
internal static class ValueCodec
{
    /// <summary>
    /// The numbers are the wire format, so both ends must agree on them; renumbering a member makes
    /// the other side decode the wrong type. A new type needs its own number and a case in
    /// IsSupported, Write and Read.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0,
        Int = 1,
        Float = 2,
        Double = 3,
        Bool = 4,
        String = 5,
        Vector2 = 6,
        Vector3 = 7,
        Quaternion = 8,
        IntArray = 9,
        FloatArray = 10,
        DoubleArray = 11,
        BoolArray = 12,
        StringArray = 13,
    }

    /// <summary>
    /// Tells a sender whether a value fits the limits Read enforces. A null inside a string array
    /// is refused because WireWriter.String would send it as an empty string, so the array would
    /// come back changed.
    /// </summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or int or float or double or bool or Vector2 or Vector3 or Quaternion => true,
        string s => FitsString(s),
        int[] a => a.Length <= WireLimits.MaxArrayLength,
        float[] a => a.Length <= WireLimits.MaxArrayLength,
        double[] a => a.Length <= WireLimits.MaxArrayLength,
        bool[] a => a.Length <= WireLimits.MaxArrayLength,
        string[] a => a.Length <= WireLimits.MaxArrayLength && Array.TrueForAll(a, x => x is not null && FitsString(x)),
        _ => false,
    };

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters: 600 two-byte letters make 1200 bytes and fail
    /// the limit of 1024.
    /// </summary>
    private static bool FitsString(string s) => System.Text.Encoding.UTF8.GetByteCount(s) <= WireLimits.MaxStringBytes;

    /// <summary>
    /// An unsupported type throws before any byte of that value is written, but whatever the writer
    /// already held stays in it. The 1024-byte string limit is applied by IsSupported, not here, so
    /// callers need that check first.
    /// </summary>
    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null: w.Byte((byte)Tag.Null); break;
            case int v: w.Byte((byte)Tag.Int); w.Int32(v); break;
            case float v: w.Byte((byte)Tag.Float); w.Single(v); break;
            case double v: w.Byte((byte)Tag.Double); w.Double(v); break;
            case bool v: w.Byte((byte)Tag.Bool); w.Bool(v); break;
            case string v: w.Byte((byte)Tag.String); w.String(v); break;
            case Vector2 v: w.Byte((byte)Tag.Vector2); w.Single(v.X); w.Single(v.Y); break;
            case Vector3 v: w.Byte((byte)Tag.Vector3); w.Single(v.X); w.Single(v.Y); w.Single(v.Z); break;
            case Quaternion v: w.Byte((byte)Tag.Quaternion); w.Single(v.X); w.Single(v.Y); w.Single(v.Z); w.Single(v.W); break;
            case int[] a: WriteArray(w, Tag.IntArray, a, static (w, x) => w.Int32(x)); break;
            case float[] a: WriteArray(w, Tag.FloatArray, a, static (w, x) => w.Single(x)); break;
            case double[] a: WriteArray(w, Tag.DoubleArray, a, static (w, x) => w.Double(x)); break;
            case bool[] a: WriteArray(w, Tag.BoolArray, a, static (w, x) => w.Bool(x)); break;
            case string[] a: WriteArray(w, Tag.StringArray, a, static (w, x) => w.String(x)); break;
            // The first case has taken null, so value is non-null here and GetType can be called.
            default: throw new ArgumentException($"Values of type {value.GetType().Name} cannot be sent.", nameof(value));
        }
    }

    public static object? Read(ref WireReader r)
    {
        // The cast accepts any byte; numbers without a Tag member end in the default case, which
        // rejects the message.
        var tag = (Tag)r.Byte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.Int: return r.Int32();
            case Tag.Float: return r.Single();
            case Tag.Double: return r.Double();
            case Tag.Bool: return r.Bool();
            case Tag.String: return r.String(WireLimits.MaxStringBytes);
            // C# evaluates arguments left to right, so the components are read in the order Write
            // sent them.
            case Tag.Vector2: return new Vector2(r.Single(), r.Single());
            case Tag.Vector3: return new Vector3(r.Single(), r.Single(), r.Single());
            case Tag.Quaternion: return new Quaternion(r.Single(), r.Single(), r.Single(), r.Single());
            case Tag.IntArray:
            {
                // Count checks the prefix before the array is allocated, so a message can claim at
                // most 256 elements. As 256 is above 255, the prefix takes two bytes.
                var a = new int[r.Count(WireLimits.MaxArrayLength)];
                for (int i = 0; i < a.Length; i++) { a[i] = r.Int32(); }
                return a;
            }
            case Tag.FloatArray:
            {
                var a = new float[r.Count(WireLimits.MaxArrayLength)];
                for (int i = 0; i < a.Length; i++) { a[i] = r.Single(); }
                return a;
            }
            case Tag.DoubleArray:
            {
                var a = new double[r.Count(WireLimits.MaxArrayLength)];
                for (int i = 0; i < a.Length; i++) { a[i] = r.Double(); }
                return a;
            }
            case Tag.BoolArray:
            {
                var a = new bool[r.Count(WireLimits.MaxArrayLength)];
                for (int i = 0; i < a.Length; i++) { a[i] = r.Bool(); }
                return a;
            }
            case Tag.StringArray:
            {
                var a = new string[r.Count(WireLimits.MaxArrayLength)];
                for (int i = 0; i < a.Length; i++) { a[i] = r.String(WireLimits.MaxStringBytes); }
                return a;
            }
            default: throw new MalformedMessageException($"Unknown value tag {(byte)tag}.");
        }
    }

    /// <summary>A list of values (remote-call arguments, creation data, one stream record).</summary>
    public static void WriteList(WireWriter w, IReadOnlyList<object?> values)
    {
        w.Count(values.Count, WireLimits.MaxValues);
        foreach (var value in values)
        {
            Write(w, value);
        }
    }

    public static object?[] ReadList(ref WireReader r)
    {
        // The limit must be the constant WriteList passes, because it also decides the prefix
        // width: 32 fits in one byte.
        var values = new object?[r.Count(WireLimits.MaxValues)];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = Read(ref r);
        }
        return values;
    }

    /// <summary>A property table; a null value means "remove this key" in a merge-write.</summary>
    public static void WriteTable(WireWriter w, IReadOnlyCollection<KeyValuePair<string, object?>> table)
    {
        w.Count(table.Count, WireLimits.MaxStoredProperties);
        foreach (var (key, value) in table)
        {
            w.String(key);
            Write(w, value);
        }
    }

    /// <summary>Bytes the table takes on the wire.</summary>
    public static int TableSize(IReadOnlyCollection<KeyValuePair<string, object?>> table)
    {
        // Encodes into a scratch writer, so the size cannot drift from the real format, and
        // WriteTable's exceptions apply here too. One entry "hp" with an int takes 1 count + 2
        // length + 2 key + 1 tag + 4 value = 10 bytes.
        var w = new WireWriter(64);
        WriteTable(w, table);
        return w.Length;
    }

    public static Dictionary<string, object?> ReadTable(ref WireReader r, int maxEntries = WireLimits.MaxTableEntries)
    {
        // The prefix is read with the limit WriteTable used, and the caller's maxEntries is
        // applied separately. A table of 100 entries passes this check but fails the default
        // maximum of 64.
        int count = r.Count(WireLimits.MaxStoredProperties);
        if (count > maxEntries)
        {
            throw new MalformedMessageException($"Table of {count} entries exceeds {maxEntries}.");
        }
        // Ordinal comparison keeps keys that differ only in case as separate entries.
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = r.String(WireLimits.MaxNameBytes);
            // An empty key is refused before its value is read; a repeated one only after, since
            // the value is an argument of TryAdd. Neither overwrites an earlier entry.
            if (key.Length == 0 || !table.TryAdd(key, Read(ref r)))
            {
                throw new MalformedMessageException("Empty or repeated property key.");
            }
        }
        return table;
    }

    public static void WriteNames(WireWriter w, IReadOnlyCollection<string> names)
    {
        w.Count(names.Count, WireLimits.MaxListedKeys);
        foreach (var name in names)
        {
            w.String(name);
        }
    }

    /// <summary>
    /// Unlike ReadTable, this accepts empty and repeated names and keeps their order.
    /// </summary>
    public static string[] ReadNames(ref WireReader r)
    {
        var names = new string[r.Count(WireLimits.MaxListedKeys)];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = r.String(WireLimits.MaxNameBytes);
        }
        return names;
    }

    /// <summary>
    /// Shared layout for the array types: tag, count, then bare elements without tags of their own,
    /// which is why an array holds one element type only.
    /// </summary>
    private static void WriteArray<T>(WireWriter w, Tag tag, T[] items, Action<WireWriter, T> write)
    {
        w.Byte((byte)tag);
        w.Count(items.Length, WireLimits.MaxArrayLength);
        foreach (var item in items)
        {
            write(w, item);
        }
    }
}
