using System.Numerics;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Scenes;

/// <summary>
/// Object templates registered in code under resource paths ("BulletPrefab", "ShipPrefabs/Ship1").
/// A created object is named after the path's last segment followed by "(Clone)"; its "when created" steps
/// run once the whole template is built, before <see cref="Create(string, Vector3, Quaternion, Transform?)"/> returns.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Device device;
    private readonly Dictionary<string, Action<SceneObject>> templates = [];

    internal TemplateRegistry(Device device) => this.device = device;

    public void Register(string path, Action<SceneObject> build) => templates[path] = build;

    public bool Contains(string path) => templates.ContainsKey(path);

    public IEnumerable<string> Paths => templates.Keys;

    /// <summary>Creates the template at a world placement, optionally under a parent; null (never an exception) for a missing template.</summary>
    public SceneObject? Create(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!templates.TryGetValue(path, out var build))
        {
            return null;
        }
        int slash = path.LastIndexOf('/');
        string name = (slash < 0 ? path : path[(slash + 1)..]) + "(Clone)";
        using (device.World.BeginBuild())
        {
            var root = new SceneObject(device, name);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorldPlacement: false);
            }
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            Build(root, build, path);
            return root;
        }
    }

    public SceneObject? Create(string path) => Create(path, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Copies a scene object that has a <see cref="SceneObject.Blueprint"/> as a child of <paramref name="parent"/>,
    /// keeping the original's local placement and active switch; the copy is named after it plus "(Clone)".
    /// </summary>
    public SceneObject? Copy(SceneObject original, Transform? parent)
    {
        if (original.Blueprint is not { } build)
        {
            device.Log.Warning($"'{original.Name}' has no blueprint to copy.");
            return null;
        }
        using (device.World.BeginBuild())
        {
            var copy = new SceneObject(device, original.Name + "(Clone)", parent);
            copy.Transform.LocalPosition = original.Transform.LocalPosition;
            copy.Transform.LocalRotation = original.Transform.LocalRotation;
            copy.Transform.LocalScale = original.Transform.LocalScale;
            Build(copy, build, original.Name);
            copy.SetActive(original.ActiveSelf);
            return copy;
        }
    }

    /// <summary>Builds a scene object from a blueprint and remembers it, so the object can be copied later.</summary>
    public SceneObject Build(string name, Action<SceneObject> blueprint, Transform? parent = null)
    {
        using (device.World.BeginBuild())
        {
            var root = new SceneObject(device, name, parent);
            Build(root, blueprint, name);
            return root;
        }
    }

    private void Build(SceneObject root, Action<SceneObject> build, string what)
    {
        root.Blueprint = build;
        try
        {
            build(root);
        }
        catch (Exception e)
        {
            device.Log.Error($"Building '{what}' failed", e);
        }
    }
}
