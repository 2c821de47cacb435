namespace Rolliko.Engine;

/// <summary>The one place that fixes the order of a frame.</summary>
public sealed class GameLoop
{
    private readonly GameRuntime _rt;
    private double _accumulator;

    internal GameLoop(GameRuntime runtime) => _rt = runtime;

    /// <summary>Fixed steps at most per frame; with the clamped delta this is never reached in practice.</summary>
    public const int MaxFixedStepsPerFrame = 20;

    public void RunFrame(float realDelta)
    {
        var clock = _rt.Clock;
        clock.BeginFrame(realDelta);

        // 0. What the settings writer has to say (a failed or recovered save) goes to the log here.
        _rt.Settings.Poll();

        // 1. Input.
        _rt.Pointer.Sample();
        _rt.Ui.Sample();

        // 2. Scene load.
        if (_rt.Scenes.TakePending(out var name) is { } build) _rt.ReplaceScene(name, build);
        var scene = _rt.Scene;

        // 3. Awake for new components, then Start for those due.
        scene.RunStarts();

        // 4. Fixed steps on scaled time; none at time scale 0.
        _accumulator += clock.DeltaTime;
        var steps = 0;
        while (_accumulator >= GameClock.FixedStep - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _accumulator -= GameClock.FixedStep;
            steps++;
            clock.InFixedStep = true;
            try
            {
                scene.RunFixedUpdates();
                scene.Physics.Step(GameClock.FixedStep);
                scene.Physics.DispatchContacts();
                scene.Physics.ApplyRemovals();
            }
            finally { clock.InFixedStep = false; }
        }
        if (steps == MaxFixedStepsPerFrame) _accumulator = 0;

        // 5. UI pointer events.
        _rt.Ui.Dispatch();

        // 6. Update.
        scene.RunUpdates();

        // 7. Routines whose wait has passed, then deferred calls that are due.
        scene.Routines.Tick();
        scene.Deferred.RunDue();

        // 8. End of frame: destroyed objects leave.
        scene.RemoveDestroyed();
    }
}
