using System.Diagnostics.CodeAnalysis;

namespace StarDuel.Engine.Objects;

public static class ObjectExtensions
{
    /// <summary>True when the reference is set and its target has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is { IsDestroyed: false };

    /// <inheritdoc cref="IsAlive(Component?)"/>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? sceneObject) => sceneObject is { IsDestroyed: false };
}
