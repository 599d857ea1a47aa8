using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Engine.Objects;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to its parent, and the world
/// placement derived from them (computed on demand, so it is always current). Children keep their
/// order (sibling index), which is the hierarchy order used by look-ups and drawing.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? SceneObject.Device.World.RootIndexOf(SceneObject);

    /// <summary>Raised after the placement (own or an ancestor's) was written; physics uses it to teleport bodies.</summary>
    public event Action<Transform>? Moved;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            NotifyMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            NotifyMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            NotifyMoved();
        }
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.LocalToWorld, out var toParent);
            LocalPosition = Vector3.Transform(value, toParent);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Concatenate(localRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>The world rotation about z in degrees, in [0, 360).</summary>
    public float EulerZ
    {
        get => GameMath.ZAngleDegrees(Rotation);
        set => Rotation = GameMath.ZRotation(value);
    }

    /// <summary>The local rotation about z in degrees, in [0, 360).</summary>
    public float LocalEulerZ
    {
        get => GameMath.ZAngleDegrees(localRotation);
        set => LocalRotation = GameMath.ZRotation(value);
    }

    /// <summary>Product of the scales up the hierarchy (exact when no ancestor is rotated relative to a non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object about its own z axis.</summary>
    public void Rotate(float zDegrees) => LocalRotation = Quaternion.Concatenate(GameMath.ZRotation(zDegrees), localRotation);

    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? Vector3.Transform(offset, Rotation) : offset;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var toLocal);
        return Vector3.Transform(world, toLocal);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene's root), keeping its world
    /// placement when <paramref name="keepWorldPlacement"/> is true, else keeping its local values.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
            {
                throw new InvalidOperationException("An object cannot be its own ancestor.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        bool wasRoot = Parent is null;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        SceneObject.Device.World.RootChanged(SceneObject, wasRoot, parent is null);

        if (keepWorldPlacement)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        NotifyMoved();
        SceneObject.HierarchyActivityChanged();
    }

    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            return;
        }
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>A descendant by a path of child names separated by '/' (inactive children included); null when absent.</summary>
    public Transform? Find(string path)
    {
        var node = this;
        foreach (var segment in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in node.children)
            {
                if (!child.IsDestroyed && child.SceneObject.Name == segment)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            node = next;
        }
        return node;
    }

    internal void RemoveChild(Transform child) => children.Remove(child);

    private void NotifyMoved()
    {
        Moved?.Invoke(this);
        foreach (var child in children)
        {
            child.NotifyMoved();
        }
    }

    private static float Divide(float value, float by) => by == 0 ? value : value / by;
}
