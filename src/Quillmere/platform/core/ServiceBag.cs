namespace Quillmere.Platform.Core;

/// <summary>A typed bag of engine-wide services (one instance per type); main thread only.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Remove<T>() where T : class => services.Remove(typeof(T));
}
