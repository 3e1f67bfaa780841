namespace AmmoRush.Engine;

/// <summary>
/// The services a runtime's game has published, one instance per type: what a service's
/// class-wide <c>Current</c> reads. It belongs to the runtime, so two runtimes (parallel tests,
/// a bot beside a game) never see each other's services, and nothing outlives the runtime.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    /// <summary>The instance published for <typeparamref name="T"/>, or null when there is none.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Makes <paramref name="service"/> the one in use for <typeparamref name="T"/>, replacing any other.</summary>
    public void Publish<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>Takes <paramref name="service"/> back if it is still the one in use; a newer one stays.</summary>
    public void Withdraw<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, service)) _services.Remove(typeof(T));
    }
}
