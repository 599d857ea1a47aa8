using System.Numerics;
using StarDuel.Engine.Maths;

namespace StarDuel.Engine.Rendering;

/// <summary>
/// A device's cameras and world drawables, and the step that turns them into a <see cref="DrawList"/>.
/// Components register themselves while active; the draw list is built from the main camera
/// (<see cref="MainCamera"/>, else the first active camera).
/// </summary>
public sealed class Graphics
{
    private static readonly Comparer<IWorldDrawable> DrawOrder = Comparer<IWorldDrawable>.Create(static (a, b) =>
    {
        int order = a.SortingOrder.CompareTo(b.SortingOrder);
        return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
    });

    private readonly Screen screen;
    private readonly List<IWorldDrawable> drawables = [];
    private readonly List<IWorldDrawable> sorted = [];
    private readonly List<Camera> cameras = [];
    private bool drawablesChanged;

    internal Graphics(Screen screen) => this.screen = screen;

    /// <summary>Active cameras in the order they became active.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The first active, enabled camera whose object is tagged "MainCamera"; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in cameras)
            {
                if (camera.Enabled && camera.SceneObject.Tag == Camera.MainTag)
                {
                    return camera;
                }
            }
            return null;
        }
    }

    /// <summary>The camera the world is drawn through: the main camera, else the first active enabled one.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            var main = MainCamera;
            if (main is not null)
            {
                return main;
            }
            foreach (var camera in cameras)
            {
                if (camera.Enabled)
                {
                    return camera;
                }
            }
            return null;
        }
    }

    internal Vector2 ScreenSize => new(screen.Width, screen.Height);

    /// <summary>Fills <paramref name="list"/> with this frame's world, back to front.</summary>
    public void BuildDrawList(DrawList list)
    {
        list.Clear();
        var camera = DrawingCamera;
        if (camera is null)
        {
            return;
        }
        list.Background = camera.Background;
        var view = camera.View;
        if (drawablesChanged)
        {
            sorted.Clear();
            sorted.AddRange(drawables);
            drawablesChanged = false;
        }
        // Kept from frame to frame, so re-sorting after a few order changes is cheap.
        InsertionSort.Sort(sorted, DrawOrder);
        foreach (var drawable in sorted)
        {
            drawable.Emit(list, view);
        }
    }

    internal void Register(IWorldDrawable drawable, bool active)
    {
        if (!active)
        {
            drawablesChanged |= drawables.Remove(drawable);
        }
        else if (!drawables.Contains(drawable))
        {
            drawables.Add(drawable);
            drawablesChanged = true;
        }
    }

    internal void Register(Camera camera, bool active)
    {
        if (!active)
        {
            cameras.Remove(camera);
        }
        else if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }
}
