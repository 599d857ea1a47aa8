namespace StarDuel.Engine.Resources;

/// <summary>
/// Assets by resource path without extension ("Images/icon_nova", "Audio/laser"). Each path is made once,
/// on its first load, and later loads give the same instance; a missing path or a different type gives null.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<object?>> factories = [];
    private readonly Dictionary<string, object?> loaded = [];

    public void Register<T>(string path, Func<T?> factory) where T : class
    {
        factories[path] = factory;
        loaded.Remove(path);
    }

    public bool Contains(string path) => factories.ContainsKey(path);

    public T? Load<T>(string path) where T : class
    {
        if (!loaded.TryGetValue(path, out var asset))
        {
            if (!factories.TryGetValue(path, out var factory))
            {
                return null;
            }
            asset = factory();
            loaded[path] = asset;
        }
        return asset as T;
    }
}
