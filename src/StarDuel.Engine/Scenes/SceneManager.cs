using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Scenes;

/// <summary>
/// Scenes are built in code by builders registered under their names. <see cref="Load"/> is carried out at the
/// end of the frame: every root object not kept across loads is destroyed (its destruction callbacks run)
/// before the first object of the new scene is created, and the whole new scene is built before any of its
/// "when created" steps run; its "before first frame" steps run in the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Device device;
    private readonly Dictionary<string, Action<Device>> builders = [];
    private readonly HashSet<SceneObject> kept = [];
    private string? pendingLoad;

    internal SceneManager(Device device) => this.device = device;

    /// <summary>The scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>True from a load request until every object of the new scene exists.</summary>
    public bool IsLoading => pendingLoad is not null;

    /// <summary>Raised after a new scene's objects were created and their "when created" steps ran.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when a load request is accepted (before anything is destroyed).</summary>
    public event Action<string>? LoadRequested;

    public void Register(string name, Action<Device> builder) => builders[name] = builder;

    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>Asks for the scene to be loaded at the end of this frame; an unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            device.Log.Error($"No scene named '{name}'.");
            return;
        }
        pendingLoad = name;
        LoadRequested?.Invoke(name);
    }

    /// <summary>Keeps a root object (and its children) alive through scene loads.</summary>
    public void KeepAcrossLoads(SceneObject root)
    {
        if (root.Transform.Parent is not null)
        {
            root.Transform.SetParent(null);
        }
        kept.Add(root);
    }

    /// <summary>An active object by name, or by a path of names ("HUD/HP_BG/HP_Text") whose first name may be at any depth.</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var candidate in device.World.Objects)
        {
            if (candidate.IsDestroyed || candidate.Name != first || !candidate.ActiveInHierarchy)
            {
                continue;
            }
            if (slash < 0)
            {
                return candidate;
            }
            var found = candidate.Transform.Find(path[(slash + 1)..]);
            if (found is not null && found.SceneObject.ActiveInHierarchy)
            {
                return found.SceneObject;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var candidate in device.World.Objects)
        {
            if (!candidate.IsDestroyed && candidate.Tag == tag && candidate.ActiveInHierarchy)
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The first component of the type on an active object, in object creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var candidate in device.World.Objects)
        {
            if (candidate.IsDestroyed || (!includeInactive && !candidate.ActiveInHierarchy))
            {
                continue;
            }
            var component = candidate.GetComponent<T>();
            if (component is not null)
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>Every component of the type on active objects, in object creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var candidate in device.World.Objects)
        {
            if (!candidate.IsDestroyed && (includeInactive || candidate.ActiveInHierarchy))
            {
                found.AddRange(candidate.GetComponents<T>());
            }
        }
        return found;
    }

    /// <summary>Root objects of the scene, in hierarchy order.</summary>
    public IReadOnlyList<SceneObject> Roots => device.World.Roots;

    internal void CarryOutPendingLoad()
    {
        if (pendingLoad is not { } name)
        {
            return;
        }
        kept.RemoveWhere(static o => o.IsDestroyed);
        device.World.DestroyAllExcept(kept);
        ActiveSceneName = name;
        using (device.World.BeginBuild())
        {
            try
            {
                builders[name](device);
            }
            catch (Exception e)
            {
                device.Log.Error($"Building scene '{name}' failed", e);
            }
        }
        if (pendingLoad == name)
        {
            pendingLoad = null;
        }
        SceneLoaded?.Invoke(name);
    }
}
