using StarDuel.Engine.Objects;

namespace StarDuel.Engine;

/// <summary>
/// The current device's one instance of a component, behind a static <c>Instance</c>. A destroyed
/// component reads as absent (null), as every destroyed object tests absent, so callers that check
/// for presence skip it after its scene is gone.
/// </summary>
public sealed class DeviceSingleton<T> where T : Component
{
    private readonly DeviceLocal<T?> instance = new();

    public T? Value
    {
        get => instance.Value is { IsDestroyed: false } live ? live : null;
        set => instance.Value = value;
    }
}
