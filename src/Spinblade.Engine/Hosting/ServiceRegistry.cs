namespace Spinblade.Engine.Hosting;

/// <summary>
/// Services the application hands to its run (settings, outside services); components find them through
/// their world instead of through process-wide statics.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = [];

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} was given to this run.");

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Releases every service that holds something of its own (a connection, a worker), once each.</summary>
    internal void DisposeAll()
    {
        foreach (var service in _services.Values.Distinct()) (service as IDisposable)?.Dispose();
        _services.Clear();
    }
}
