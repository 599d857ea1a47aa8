namespace StarDuel.Engine.Objects;

/// <summary>Something attached to a <see cref="SceneObject"/>. Plain components hold data (a transform, a collider); behaviours also run code each frame.</summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public Device Device => SceneObject.Device;

    /// <summary>True once the component, or its object, has been destroyed; it then counts as absent everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    public string Name => SceneObject.Name;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once, when the component leaves the world; plain components release what they hold here.</summary>
    internal virtual void Detached() { }

    /// <summary>Called when the object's active-in-hierarchy state or the component's own switch may have changed.</summary>
    internal virtual void ActivityChanged() { }
}
