using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>
/// The root of a screen UI drawn over the world: its object's descendants are laid out over the whole screen
/// (see <see cref="UiScaler"/> for the units) and drawn in hierarchy order, parents before children. Canvases
/// draw in ascending <see cref="SortOrder"/>, equal orders in hierarchy order; a later canvas also takes pointer
/// presses first. A canvas inside another canvas's objects is a canvas of its own, laid out over the screen.
/// The canvas object's own transform is not used.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit: the scaler's factor, or 1 without one.</summary>
    public float ScaleFactor => GetComponent<UiScaler>()?.FactorFor(UiTree.ScreenSize(Device)) ?? 1f;

    /// <summary>The canvas that holds an object: the nearest canvas on it or above it; null when none does.</summary>
    public static UiCanvas? Of(SceneObject? sceneObject)
    {
        for (var node = sceneObject?.Transform; node is not null; node = node.Parent)
        {
            var canvas = node.SceneObject.GetComponent<UiCanvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }
        return null;
    }

    /// <inheritdoc cref="Of(SceneObject?)"/>
    public static UiCanvas? Of(Component? component) => component.IsAlive() ? Of(component.SceneObject) : null;

    // Called when the canvas is added: a device that shows a canvas routes pointers to it, headless or not.
    internal override void ActivityChanged() => UiSystem.Of(Device);
}
