namespace StarDuel.Engine;

/// <summary>Per-device services by type (the room client, the cloud client). Disposable services are disposed with the device.</summary>
public sealed class ServiceBag : IDisposable
{
    private readonly Dictionary<Type, object> services = [];

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    public void Dispose()
    {
        foreach (var service in services.Values)
        {
            (service as IDisposable)?.Dispose();
        }
        services.Clear();
    }
}
