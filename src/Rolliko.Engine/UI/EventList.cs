namespace Rolliko.Engine;

/// <summary>A list of no-argument listeners, called in order.</summary>
public sealed class EventList
{
    private readonly List<Action> _listeners = new();
    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);

    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    /// <summary>A clone's own list: the same listeners, those bound to a component of the cloned tree bound to its clone.</summary>
    internal EventList CopyFor(CloneMap map)
    {
        var copy = new EventList();
        foreach (var a in _listeners) copy._listeners.Add((Action)Cloner.Rebind(a, map));
        return copy;
    }
}
