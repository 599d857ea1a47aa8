using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Rendering;

/// <summary>A component drawn in the world while it is enabled and its object active; see <see cref="Graphics"/> for the order.</summary>
public abstract class WorldDrawable : Component, IWorldDrawable
{
    private bool registered;

    public bool Enabled { get; set; } = true;

    /// <summary>Higher draws on top; equal orders draw in creation order.</summary>
    public int SortingOrder { get; set; }

    long IWorldDrawable.Sequence { get; } = DrawSequence.Next();

    void IWorldDrawable.Emit(DrawList list, in CameraView view)
    {
        if (Enabled)
        {
            Emit(list, view);
        }
    }

    private protected abstract void Emit(DrawList list, in CameraView view);

    internal override void ActivityChanged() => Sync();

    internal override void Detached() => Sync();

    private void Sync()
    {
        bool active = !IsDestroyed && SceneObject.ActiveInHierarchy;
        if (active != registered)
        {
            registered = active;
            Device.Graphics.Register(this, active);
        }
    }
}
