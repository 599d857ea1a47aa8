using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.Rendering;

/// <summary>
/// An orthographic 2D camera at its object's position (x, y; rotation is not applied). It shows
/// 2 × <see cref="OrthographicSize"/> world units vertically and as much horizontally as the screen's aspect
/// allows. The main camera is the one on an object tagged <see cref="MainTag"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    private bool registered;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The colour behind everything this camera shows.</summary>
    public Color Background { get; set; } = new(0.02f, 0.03f, 0.08f);

    public bool Enabled { get; set; } = true;

    /// <summary>The current device's main camera (see <see cref="Graphics.MainCamera"/>); null without a current device.</summary>
    public static Camera? Main => Device.Current?.Graphics.MainCamera;

    /// <summary>The view this frame, for the device's current screen size.</summary>
    public CameraView View
    {
        get
        {
            var position = Transform.Position;
            return CameraView.Of(new Vector2(position.X, position.Y), OrthographicSize, Device.Graphics.ScreenSize);
        }
    }

    /// <summary>A world point in window pixels (top-left origin); z is the point's depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = View.WorldToScreen(new Vector2(world.X, world.Y));
        return new Vector3(screen, world.Z - Transform.Position.Z);
    }

    /// <summary>A window pixel (top-left origin) in the world, on the plane z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen) => new(View.ScreenToWorld(screen), 0);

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
