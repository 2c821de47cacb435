namespace Rolliko.Engine;

/// <summary>Scene builders by name; a load replaces the scene at the next frame's step 2.</summary>
public sealed class SceneLoader
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public string? Pending { get; private set; }

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public IEnumerable<string> Names => _builders.Keys;

    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"There is no scene named '{name}' (known: {string.Join(", ", _builders.Keys)}).", nameof(name));
        Pending = name;
    }

    internal Action<Scene>? TakePending(out string name)
    {
        name = Pending ?? "";
        if (Pending is null) return null;
        Pending = null;
        return _builders[name];
    }
}

public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    /// <summary>The service if one is registered (optional ones: a bare test world has none).</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

}
