using System.Numerics;

namespace StarDuel.Engine.Objects;

/// <summary>
/// An object in a device's scene: a name, a tag, an active switch, a <see cref="Transform"/> and components.
/// Created on <see cref="Device.Current"/> (or a given device). It is active in the hierarchy when it and all
/// its ancestors are switched on; only then do its behaviours run.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public SceneObject(string name, Transform? parent = null)
        : this(parent?.Device ?? Device.Current ?? throw new InvalidOperationException("No current device."), name, parent)
    {
    }

    public SceneObject(Device device, string name, Transform? parent = null)
    {
        Device = device;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        device.World.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorldPlacement: false);
        }
    }

    public Device Device { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>How a copy of this object is built (set by templates); see <see cref="Scenes.TemplateRegistry.Copy"/>.</summary>
    public Action<SceneObject>? Blueprint { get; set; }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var node = Transform; node is not null; node = node.Parent)
            {
                if (!node.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        HierarchyActivityChanged();
    }

    /// <summary>
    /// Adds a component. A behaviour's "when created" step runs at once (or, while a template or scene is
    /// being built, once the whole build is done), provided the object is active in the hierarchy.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Object '{Name}' is destroyed.");
        }
        var component = new T();
        component.Attach(this);
        components.Add(component);
        Device.World.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }
        return found;
    }

    /// <summary>The first component of the type on this object or a descendant, depth first, self first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.activeSelf)
            {
                continue;
            }
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>All components of the type on this object and its descendants, depth first, self first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;

        static void Collect(SceneObject node, List<T> found, bool includeInactive)
        {
            if (!includeInactive && !node.activeSelf)
            {
                return;
            }
            found.AddRange(node.GetComponents<T>());
            foreach (var child in node.Transform.Children)
            {
                Collect(child.SceneObject, found, includeInactive);
            }
        }
    }

    /// <summary>Asks for this object (and its descendants) to be destroyed at the end of the frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(float delaySeconds = 0) => Device.World.RequestDestroy(this, delaySeconds);

    /// <summary>Creates a child object placed at the parent's origin.</summary>
    public SceneObject AddChild(string name) => new(Device, name, Transform);

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject AddChild(string name, Vector3 localPosition)
    {
        var child = AddChild(name);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => Name;

    internal void HierarchyActivityChanged()
    {
        foreach (var component in components)
        {
            component.ActivityChanged();
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.HierarchyActivityChanged();
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);
}
