using System.Text.Json;
using Rolliko.Desktop.Input;
using Rolliko.Engine;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// When the window pauses the game: whenever the system takes the window away (minimised, focus lost, a fullscreen
/// switch, or a frame that could not come for seconds: a screen lock, a lost surface, a sleep), or the player presses
/// P or Esc. Only the player resumes: P or Esc, the pause screen's controls, or a tap where the scene has no pause
/// screen; the click that brings the focus back does not count. Focus only counts once the window had it, so a window
/// that never had focus (a virtual display) is not paused.
/// </summary>
internal sealed class PauseControl(WindowEventHook? events = null)
{
    /// <summary>A frame this much later than the last was not on the screen meanwhile.</summary>
    public const float AwaySeconds = 2f;

    public const string Minimised = "minimised", Focus = "focus", Fullscreen = "fullscreen", Away = "away", Key = "key";

    /// <summary>One pause: why, at which window frame (and game frame), and the window frame it was resumed at.</summary>
    public sealed record Pause(string Cause, int Frame, long GameFrame)
    {
        public int? ResumedFrame { get; set; }
    }

    /// <summary>Frames the window must have held the focus, in all, before losing it counts: one that maps without a
    /// manager (or under one that bounces the focus) loses it in its first frames.</summary>
    public const int SettledFrames = 10;

    private bool _hadFocus;
    private int _focusedFrames;
    private int _frame;
    private Pause? _open;

    public List<Pause> Pauses { get; } = new();

    /// <summary>One frame's window state and keys; returns whether to leave fullscreen.</summary>
    /// <param name="watch">Whether the window's state counts at all (a scripted run's focus belongs to whatever drives it).</param>
    /// <param name="sinceLast">Real seconds since the last frame started.</param>
    /// <param name="fullscreenSwitched">The window went into or out of fullscreen this frame.</param>
    public bool Update(GameRuntime runtime, bool focused, bool minimised, bool pauseKey, bool escape, bool tap,
        bool watch = true, float sinceLast = 0f, bool fullscreenSwitched = false)
    {
        _frame++;
        Close(runtime);
        var seen = events?.Take() ?? default;
        if (!watch)
        {
            (focused, minimised, seen, sinceLast, fullscreenSwitched) = (true, false, default, 0f, false);
        }
        var active = focused && !minimised;
        var refocused = seen.Refocused || (!_hadFocus && active);
        string? cause = null;
        if (seen.Minimised || (_hadFocus && minimised)) cause = Minimised;
        // A focus lost (or lost and back within one poll) counts once the window had held it a while.
        else if (_hadFocus && _focusedFrames >= SettledFrames && (seen.Unfocused || !focused)) cause = Focus;
        else if (fullscreenSwitched) cause = Fullscreen;
        else if (sinceLast >= AwaySeconds) cause = Away;
        _hadFocus = active;
        if (active && _focusedFrames < SettledFrames) _focusedFrames++;

        if (cause is not null) Begin(runtime, cause);
        else if (pauseKey || escape)
        {
            if (runtime.Paused) runtime.SetApplicationPaused(false);
            else Begin(runtime, Key);
        }
        else if (refocused && runtime.Paused)
        {
            // The click that gave the window its focus back is not the player's resume.
            runtime.Input.Clear();
        }
        // A scene with a pause menu resumes from its own controls (its backdrop takes a tap anywhere).
        else if (tap && runtime.Paused && active && runtime.Ui.PauseMenu is null) runtime.SetApplicationPaused(false);
        Close(runtime);
        return escape;
    }

    // Resumed by the player, here or from the pause screen's own controls during a frame.
    private void Close(GameRuntime runtime)
    {
        if (_open is null || runtime.Paused) return;
        _open.ResumedFrame = _frame;
        _open = null;
        runtime.Log.Log("resumed");
    }

    private void Begin(GameRuntime runtime, string cause)
    {
        if (runtime.Paused) return;
        runtime.SetApplicationPaused(true);
        _open = new Pause(cause, _frame, runtime.Clock.FrameCount);
        Pauses.Add(_open);
        runtime.Log.Log("paused: " + cause);
    }

    /// <summary>The pauses, for the window's report.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartArray("pauses");
        foreach (var p in Pauses)
        {
            w.WriteStartObject();
            w.WriteString("cause", p.Cause);
            w.WriteNumber("frame", p.Frame);
            w.WriteNumber("gameFrame", p.GameFrame);
            if (p.ResumedFrame is { } r) w.WriteNumber("resumedFrame", r);
            else w.WriteNull("resumedFrame");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
