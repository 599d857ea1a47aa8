using System.Text.Json;
using System.Text.Json.Nodes;

namespace StarDuel.Engine.Storage;

/// <summary>
/// Settings kept by key (floats, ints and strings, each kind in its own namespace of keys). With a file,
/// every write replaces the file atomically (write a temporary file, flush it to disk, rename over), so a
/// crash never loses or corrupts a value already stored. A file that cannot be read starts empty.
/// </summary>
public sealed class StoredSettings
{
    private readonly string? path;
    private readonly Dictionary<string, float> floats = [];
    private readonly Dictionary<string, int> ints = [];
    private readonly Dictionary<string, string> strings = [];
    private readonly object gate = new();

    private StoredSettings(string? path)
    {
        this.path = path;
        if (path is not null)
        {
            Read(path);
        }
    }

    /// <summary>Raised with a message when the file could not be written (the value is still kept in memory).</summary>
    public event Action<string>? WriteFailed;

    public static StoredSettings InMemory() => new(null);

    public static StoredSettings AtFile(string path) => new(path);

    /// <summary>The settings file in the user's config folder ($XDG_CONFIG_HOME, else ~/.config) under the application's name.</summary>
    public static string DefaultPath(string application)
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return Path.Combine(root, application, "settings.json");
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return floats.ContainsKey(key) || ints.ContainsKey(key) || strings.ContainsKey(key);
        }
    }

    public float GetFloat(string key, float fallback = 0)
    {
        lock (gate)
        {
            return floats.TryGetValue(key, out var v) ? v : fallback;
        }
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (gate)
        {
            return ints.TryGetValue(key, out var v) ? v : fallback;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        lock (gate)
        {
            return strings.TryGetValue(key, out var v) ? v : fallback;
        }
    }

    /// <summary>Stores a float; a NaN or infinite value is refused (nothing changes), since the file could not hold it.</summary>
    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value))
        {
            Change(() => floats[key] = value);
        }
    }

    public void SetInt(string key, int value) => Change(() => ints[key] = value);

    public void SetString(string key, string value) => Change(() => strings[key] = value);

    private void Change(Action change)
    {
        string? json;
        lock (gate)
        {
            change();
            json = path is null ? null : Serialize();
        }
        if (json is not null)
        {
            Write(path!, json);
        }
    }

    private string Serialize()
    {
        var root = new JsonObject
        {
            ["floats"] = Node(floats),
            ["ints"] = Node(ints),
            ["strings"] = Node(strings),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

        static JsonObject Node<T>(Dictionary<string, T> values)
        {
            var node = new JsonObject();
            foreach (var (key, value) in values)
            {
                node[key] = JsonValue.Create(value);
            }
            return node;
        }
    }

    private void Read(string file)
    {
        try
        {
            if (!File.Exists(file))
            {
                return;
            }
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
            Fill(root?["floats"] as JsonObject, floats, static n => n.GetValue<float>());
            Fill(root?["ints"] as JsonObject, ints, static n => n.GetValue<int>());
            Fill(root?["strings"] as JsonObject, strings, static n => n.GetValue<string>());
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            floats.Clear();
            ints.Clear();
            strings.Clear();
        }

        static void Fill<T>(JsonObject? node, Dictionary<string, T> into, Func<JsonNode, T> read)
        {
            if (node is null)
            {
                return;
            }
            foreach (var (key, value) in node)
            {
                if (value is not null)
                {
                    into[key] = read(value);
                }
            }
        }
    }

    private void Write(string file, string json)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var temporary = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed?.Invoke($"Settings could not be saved: {e.Message}");
        }
    }
}
