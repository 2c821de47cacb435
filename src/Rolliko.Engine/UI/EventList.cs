namespace Rolliko.Engine;

/// <summary>A list of no-argument listeners, called in order.</summary>
public sealed class EventList
{
    // A listener is either a plain call or a call on a component, kept apart so a clone can aim the latter at its
    // own copy of that component without taking the delegate apart.
    private readonly record struct Listener(Action? Plain, Component? Target, Action<Component>? OnTarget);

    private readonly List<Listener> _listeners = new();
    public int Count => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(new(a, null, null));

    /// <summary>A listener on <paramref name="target"/>: in a clone of a template holding both, it calls the clone's component.</summary>
    public void AddListener<T>(T target, Action<T> call) where T : Component =>
        _listeners.Add(new(null, target, c => call((T)c)));

    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            if (l.Plain is not null) l.Plain();
            else l.OnTarget!(l.Target!);
        }
    }

    /// <summary>A clone's own list: the same listeners, those on a component of the cloned tree aimed at its clone.</summary>
    internal EventList CopyFor(CloneMap map)
    {
        var copy = new EventList();
        foreach (var l in _listeners)
            copy._listeners.Add(l.Plain is not null
                ? l with { Plain = Cloner.Unbound(l.Plain, map) }
                : l with { Target = (Component)map.MapObject(l.Target)! });
        return copy;
    }
}
