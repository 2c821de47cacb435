/*
 * Runs iterator-based routines that pause between steps for a yielded Wait. Start takes a runner
 * from the pool and steps it at once; Tick later steps it whenever its wait is over. Killing a
 * runner marks it dead and disposes its iterator but leaves it in the active list, so a loop over
 * that list is not disturbed; Compact later removes the dead and returns them to the pool. Because
 * runners are reused, a RoutineHandle pairs its runner with a generation number.
 */
namespace Rolliko.Engine;

public readonly struct RoutineHandle
{
    internal readonly Routine? Runner;
    internal readonly int Generation;

    internal RoutineHandle(Routine r) { Runner = r; Generation = r.Generation; }

    /// <summary>
    /// A default handle has no runner and reports false, as does one whose runner has since been
    /// reused.
    /// </summary>
    public bool IsRunning => Runner is not null && Runner.Generation == Generation && Runner.Alive;
}

internal sealed class Routine
{
    public Behaviour Owner = null!;
    public IEnumerator<Wait> Body = null!;
    public double ResumeAt;
    public long YieldFrame;
    public int Generation;
    public bool Alive;
}

/// <summary>Timed routines of one scene; runners are pooled so starting one costs only its iterator.</summary>
public sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private readonly List<Routine> _active = new();
    private readonly Stack<Routine> _pool = new();

    private const double WaitTolerance = 1e-6;

    internal RoutineScheduler(Scene scene) => _scene = scene;

    public int Count
    {
        get
        {
            var n = 0;
            // Dead runners stay listed until Compact, so the list's own count could be too high.
            foreach (var r in _active) if (r.Alive) n++;
            return n;
        }
    }

    internal RoutineHandle Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        // Raised before the handle is made, so handles from the runner's earlier use go stale: one
        // holding 3 no longer matches 4.
        r.Generation++;
        r.Owner = owner;
        r.Body = body;
        r.Alive = true;
        var handle = new RoutineHandle(r);
        _active.Add(r);
        Advance(r);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Kill(handle.Runner!);
    }

    internal void StopAllUnder(GameObject root)
    {
        foreach (var r in _active)
        {
            if (!r.Alive) continue;
            // Climbs from the owner's object, so routines on root itself stop as well as those on
            // its descendants.
            for (var t = r.Owner.GameObject.Transform; t is not null; t = t.Parent)
                if (t.GameObject == root) { Kill(r); break; }
        }
    }

    // Frame step 7.
    internal void Tick()
    {
        var clock = _scene.Runtime.Clock;
        var frame = clock.FrameCount;
        var now = clock.TimeExact;
        // Count is read afresh each turn, so a routine started during this pass is visited too,
        // but its YieldFrame equals this frame and it waits.
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.Alive) continue;
            var obj = r.Owner.GameObject;
            // A component whose destroy was asked for takes no further step, even in the rest of this frame.
            if (r.Owner.IsDestroyed || r.Owner.Leaving || obj.IsDestroyed || !obj.ActiveInHierarchy) { Kill(r); continue; }
            // A hair of tolerance: a wait of whole frames must not slip a frame on float rounding.
            if (frame > r.YieldFrame && now >= r.ResumeAt - WaitTolerance) Advance(r);
        }
        Compact();
    }

    private void Advance(Routine r)
    {
        var gen = r.Generation;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            Hook.Fault(r.Owner, "routine", e);
            more = false;
        }
        // The body may have ended its own routine during MoveNext; going on would write a wait
        // into a dead or reused runner.
        if (r.Generation != gen || !r.Alive) return; // stopped from inside itself
        if (!more) { Kill(r); return; }
        var clock = _scene.Runtime.Clock;
        var seconds = r.Body.Current.Seconds;
        r.YieldFrame = clock.FrameCount;
        // Zero, negative and NaN seconds add nothing, leaving YieldFrame to hold the routine until
        // the next frame; 0.5 yielded at time 2 resumes at 2.5.
        r.ResumeAt = clock.TimeExact + (seconds > 0f ? seconds : 0f);
    }

    private static void Kill(Routine r)
    {
        r.Alive = false;
        try { r.Body.Dispose(); } catch { /* a routine's finally must not break the frame */ }
    }

    private void Compact()
    {
        // Live runners slide down in order: with B dead, A B C becomes A C and the tail is cut.
        // Clearing Body and Owner keeps the pool from holding them in memory.
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Alive) _active[w++] = r;
            else { r.Body = null!; r.Owner = null!; _pool.Push(r); }
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    internal void DropDestroyedOwners()
    {
        foreach (var r in _active) if (r.Alive && r.Owner.IsDestroyed) Kill(r);
        Compact();
    }

    internal void AdoptFrom(RoutineScheduler old)
    {
        // Runners move over as they are, so handles given out by the old scheduler still work.
        foreach (var r in old._active) if (r.Alive) _active.Add(r);
        old._active.Clear();
    }
}
