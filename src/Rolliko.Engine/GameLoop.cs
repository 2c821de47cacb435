namespace Rolliko.Engine;

/// <summary>The one place that fixes the order of a frame.</summary>
public sealed class GameLoop
{
    private readonly GameRuntime _rt;
    private double _accumulator;

    internal GameLoop(GameRuntime runtime) => _rt = runtime;

    /// <summary>Fixed steps at most per frame; with the clamped delta this is never reached in practice.</summary>
    public const int MaxFixedStepsPerFrame = 20;

    /// <summary>The part of a fixed step the clock has run past the last step: 0 just after one, towards 1 before the next.</summary>
    public float StepFraction => (float)Math.Clamp(_accumulator / GameClock.FixedStep, 0.0, 1.0);

    public void RunFrame(float realDelta)
    {
        // Paused: the game sees no frame at all and no time passes. Only the pause menu, if the scene has one,
        // takes the pointer; input waits for nobody.
        if (_rt.Paused)
        {
            if (_rt.Ui.PauseMenu is null) _rt.Input.Clear();
            else MenuFrame(realDelta);
            return;
        }
        var clock = _rt.Clock;
        clock.BeginFrame(realDelta);

        // 0. What the settings writer has to say (a failed or recovered save) goes to the log here; then input
        // from the window, the bot, a replay or a test: the one queue, applied in order.
        _rt.Settings.Poll();
        _rt.Input.ApplyTo(_rt.Pointer, _rt.Focus, clock.FrameCount);

        // 1. Sample input.
        _rt.Pointer.Sample();
        _rt.Recorder?.Record(realDelta, _rt.Pointer);
        _rt.InputLog?.Record(realDelta, _rt.Pointer);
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
            // A freeze set inside the step stops the steps this frame still had banked.
            if (clock.TimeScale == 0f) { _accumulator = 0; break; }
        }
        if (steps == MaxFixedStepsPerFrame) _accumulator = 0;

        // 5. UI pointer events.
        _rt.Ui.Dispatch();

        // 6. Update.
        scene.RunUpdates();

        // 7. Routines whose wait has passed, then deferred calls that are due.
        scene.Routines.Tick();
        scene.Deferred.RunDue();

        // 8. End of frame: destroyed objects leave; the focus moves off what this frame hid, onto a screen it showed.
        scene.RemoveDestroyed();
        _rt.Focus.Refresh();
    }

    // While paused: the pointer reaches the pause menu's controls and nothing else; no hook but theirs runs and
    // the clock stands still. A frame with a press or a release is recorded, so a replay makes the same choices.
    private void MenuFrame(float realDelta)
    {
        var clock = _rt.Clock;
        _rt.Input.ApplyTo(_rt.Pointer, _rt.Focus, clock.FrameCount);
        _rt.Pointer.Sample();
        var p = _rt.Pointer;
        if (p.WentDown || p.WentUp || p.FocusMoveCount > 0)
        {
            _rt.Recorder?.Record(realDelta, p);
            _rt.InputLog?.Record(realDelta, p);
        }
        _rt.Ui.Sample();
        _rt.Ui.Dispatch();
        _rt.Focus.Refresh();
    }
}
