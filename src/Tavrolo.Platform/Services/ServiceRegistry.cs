/*
 * Keys each service by the type argument given to Set, so a lookup must name that same type, and
 * setting a type again replaces its service.
 */
namespace Tavrolo.Platform;

/// <summary>The engine's services by interface: preferences, HTTP, audio, device and the stand-ins.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service is set.");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));

    /// <summary>
    /// One object may be set under two interfaces; Distinct yields it once.
    /// </summary>
    internal IEnumerable<object> All() => services.Values.Distinct();
}
