namespace Rolliko.Engine;

/// <summary>Calls scheduled by a component for later; they never run inside the hook that scheduled them.</summary>
public sealed class DeferredCalls
{
    private readonly Scene _scene;
    private readonly List<Entry> _entries = new();

    private struct Entry
    {
        public Behaviour Owner;
        public Action Action;
        public string What;
        public double Due;
        public bool Done;
    }

    internal DeferredCalls(Scene scene) => _scene = scene;

    public int Pending => _entries.Count;

    internal void Schedule(Behaviour owner, Action action, float delay, string what) =>
        _entries.Add(new Entry { Owner = owner, Action = action, What = what, Due = _scene.Runtime.Clock.TimeExact + Math.Max(0f, delay) });

    // Frame step 7; calls scheduled by a call that runs here run in the same pass once due.
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        var now = _scene.Runtime.Clock.TimeExact;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done || e.Due > now + 1e-6) continue;
            e.Done = true;
            _entries[i] = e;
            if (!e.Owner.IsDestroyed && !e.Owner.GameObject.IsDestroyed) Hook.Deferred(e.Owner, e.Action, e.What);
        }
        _entries.RemoveAll(static e => e.Done);
    }

    internal void DropDestroyed() => _entries.RemoveAll(static e => e.Owner.IsDestroyed);
}
