/*
 * Turns .NET values into JSON text for requests and parsed replies back into .NET values. ToJson
 * runs the recursive Write over a fresh buffer, while FromJson and ToDictionary call each other
 * down the parsed tree. Null stands for an absent node in both directions. A value that cannot be
 * stored raises a CloudException with the InvalidValue code, so the caller gets no partial text.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace StarDuel.Cloud.Database;

/// <summary>
/// Converts values to and from the service's JSON. Written: null (delete), strings, booleans, integers of
/// any .NET integer type, floating-point and decimal numbers (as doubles, kept doubles even when whole), and
/// dictionaries with string keys of such values. Read: objects as <c>IReadOnlyDictionary&lt;string, object&gt;</c>,
/// integers as <see cref="long"/>, other numbers as <see cref="double"/>, strings and booleans.
/// </summary>
internal static class DbValues
{
    public static string ToJson(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes its pending bytes, so the buffer may only be read after
        // this block.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer, value, depth: 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A number's spelling picks its type: 3 gives a long, 3.0 or 3e0 a double, and an integer too
    /// big for long also becomes a double. Arrays give null.
    /// </summary>
    public static object? FromJson(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ToDictionary(element),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when element.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') < 0 && element.TryGetInt64(out long integer) => integer,
        JsonValueKind.Number => element.GetDouble(),
        _ => null,
    };

    private static Dictionary<string, object>? ToDictionary(JsonElement element)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // Null children are dropped, so {"a":{"b":null}} reads as null: the inner object ends
            // up empty, then the outer one.
            if (FromJson(property.Value) is { } child)
            {
                result[property.Name] = child;
            }
        }
        return result.Count > 0 ? result : null;
    }

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // A larger ulong fails this guard and ends in the default case, which throws.
            case ulong large when large <= long.MaxValue:
                writer.WriteNumberValue((long)large);
                break;
            case float or double or decimal:
                double real = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (!double.IsFinite(real))
                {
                    throw Invalid("a number that is not finite");
                }
                string number = real.ToString("R", CultureInfo.InvariantCulture);
                // Keeps a whole double a double when read back: 5.0 formats as "5" and is sent as
                // 5.0, while 1E+20 already has its mark.
                writer.WriteRawValue(number.AsSpan().IndexOfAny('.', 'E') < 0 ? number + ".0" : number);
                break;
            case IDictionary dictionary:
                // The outermost dictionary has depth 0, so 32 nested levels pass and the 33rd
                // throws, which also stops a dictionary that contains itself.
                if (depth >= DbPath.MaxDepth)
                {
                    throw Invalid("a value nested too deeply");
                }
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    if (entry.Key is not string name || !DbPath.IsValidName(name))
                    {
                        throw Invalid($"the child name \"{entry.Key}\"");
                    }
                    writer.WritePropertyName(name);
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            default:
                throw Invalid($"a value of type {value.GetType().Name}");
        }
    }

    private static CloudException Invalid(string what) => new(CloudErrorCodes.InvalidValue, $"The database cannot store {what}.");
}
