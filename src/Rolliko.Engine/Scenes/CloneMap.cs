namespace Rolliko.Engine;

/// <summary>While a template is cloned: the clone of each object, transform and component of the template's tree.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map;

    internal CloneMap(Dictionary<object, object> map) => _map = map;

    /// <summary>The counterpart of <paramref name="value"/> in the clone when it belongs to the template's tree; else <paramref name="value"/> itself.</summary>
    public T Map<T>(T value) where T : class => _map.TryGetValue(value, out var m) && m is T t ? t : value;

    internal object? MapObject(object? value) => value is not null && _map.TryGetValue(value, out var m) ? m : value;
}
