namespace HoopSwing.Engine;

/// <summary>
/// The services a runtime's game code reaches through the platform layer (cloud client, sign-in, settings, …),
/// one instance per type. They hang off the runtime rather than static fields so that tests can run several
/// games side by side, each with its own backend.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException($"No {typeof(T).Name} service is registered with the game.");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));

    public void Remove<T>() where T : class => _services.Remove(typeof(T));
}
