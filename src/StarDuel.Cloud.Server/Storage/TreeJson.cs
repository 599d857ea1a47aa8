using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StarDuel.Cloud.Database;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// Converts between JSON values and leaves. Objects become their scalars' paths; an empty object and a null
/// add nothing, so they do not exist. Arrays are refused. Numbers are kept as integers when JSON writes them
/// as integers in the 64-bit range, else as doubles; non-finite numbers are refused.
/// </summary>
internal static class TreeJson
{
    /// <summary>Flattens a value, or returns null when it holds an array, a bad name, or is too deep.</summary>
    public static List<TreeLeaf>? Flatten(JsonElement value)
    {
        var leaves = new List<TreeLeaf>();
        return Flatten(value, "", 0, leaves) ? leaves : null;
    }

    private static bool Flatten(JsonElement value, string path, int depth, List<TreeLeaf> leaves)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.Object:
                if (depth >= DbPath.MaxDepth)
                {
                    return false;
                }
                foreach (var property in value.EnumerateObject())
                {
                    if (!DbPath.IsValidName(property.Name) ||
                        !Flatten(property.Value, path.Length == 0 ? property.Name : path + "/" + property.Name, depth + 1, leaves))
                    {
                        return false;
                    }
                }
                return true;
            case JsonValueKind.String:
                leaves.Add(new TreeLeaf(path, JsonSerializer.Serialize(value.GetString())));
                return true;
            case JsonValueKind.True or JsonValueKind.False:
                leaves.Add(new TreeLeaf(path, value.ValueKind == JsonValueKind.True ? "true" : "false"));
                return true;
            case JsonValueKind.Number:
                string? number = NormalizeNumber(value);
                if (number is null)
                {
                    return false;
                }
                leaves.Add(new TreeLeaf(path, number));
                return true;
            default:
                return false;
        }
    }

    private static string? NormalizeNumber(JsonElement value)
    {
        string raw = value.GetRawText();
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && value.TryGetInt64(out long integer))
        {
            return integer.ToString(CultureInfo.InvariantCulture);
        }
        double real = value.GetDouble();
        if (!double.IsFinite(real))
        {
            return null;
        }
        // Keep the number a double on the way back even when it has no fraction.
        string text = real.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E') < 0 ? text + ".0" : text;
    }

    /// <summary>Builds the JSON of a node from its leaves in path order, or null when there are none.</summary>
    public static string? Compose(IReadOnlyList<TreeLeaf> leaves)
    {
        if (leaves.Count == 0)
        {
            return null;
        }
        if (leaves is [{ RelativePath: "" } single])
        {
            return single.Json;
        }
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            var open = new List<string>();
            writer.WriteStartObject();
            foreach (var leaf in leaves)
            {
                string[] names = leaf.RelativePath.Split('/');
                int common = 0;
                while (common < open.Count && common < names.Length - 1 && open[common] == names[common])
                {
                    common++;
                }
                for (int i = open.Count; i > common; i--)
                {
                    writer.WriteEndObject();
                }
                open.RemoveRange(common, open.Count - common);
                for (int i = common; i < names.Length - 1; i++)
                {
                    writer.WriteStartObject(names[i]);
                    open.Add(names[i]);
                }
                writer.WritePropertyName(names[^1]);
                writer.WriteRawValue(leaf.Json, skipInputValidation: true);
            }
            for (int i = open.Count; i >= 0; i--)
            {
                writer.WriteEndObject();
            }
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A short digest of a node's content; equal content gives an equal tag.</summary>
    public static string Tag(IReadOnlyList<TreeLeaf> leaves)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var leaf in leaves)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(leaf.RelativePath));
            hash.AppendData([0]);
            hash.AppendData(Encoding.UTF8.GetBytes(leaf.Json));
            hash.AppendData([0]);
        }
        return Base64Url.EncodeToString(hash.GetHashAndReset().AsSpan(0, 12));
    }
}
