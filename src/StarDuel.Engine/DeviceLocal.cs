namespace StarDuel.Engine;

/// <summary>
/// A value that each device holds separately, for what the game treats as static (singleton
/// <c>Instance</c> fields, registries). Reads and writes go to <see cref="Device.Current"/>;
/// with no current device a read gives the default and a write throws.
/// </summary>
public sealed class DeviceLocal<T>
{
    private readonly Func<T>? create;

    public DeviceLocal(Func<T>? create = null) => this.create = create;

    public T Value
    {
        get
        {
            var device = Device.Current;
            if (device is null)
            {
                return default!;
            }
            if (device.Locals.TryGetValue(this, out var value))
            {
                return (T)value!;
            }
            if (create is null)
            {
                return default!;
            }
            var made = create();
            device.Locals[this] = made;
            return made;
        }
        set
        {
            var device = Device.Current ?? throw new InvalidOperationException("No current device.");
            device.Locals[this] = value;
        }
    }
}
