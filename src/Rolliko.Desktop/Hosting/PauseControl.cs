using Rolliko.Engine;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// When the window pauses the game: it loses focus or is minimised, or the player presses P or Esc. P or Esc resumes,
/// and so does a tap where the scene has no pause menu of its own (the menu's controls resume it otherwise). Only a change counts, so a window that never had focus (a virtual display) is not paused.
/// </summary>
internal sealed class PauseControl
{
    private bool _hadFocus;

    /// <summary>One frame's window state and keys; returns whether to leave fullscreen.</summary>
    public bool Update(GameRuntime runtime, bool focused, bool minimised, bool pauseKey, bool escape, bool tap)
    {
        var active = focused && !minimised;
        var lost = _hadFocus && !active;
        _hadFocus = active;
        if (lost) runtime.SetApplicationPaused(true);
        else if (pauseKey || escape) runtime.SetApplicationPaused(!runtime.Paused);
        // A scene with a pause menu resumes from its own controls (its backdrop takes a tap anywhere).
        else if (tap && runtime.Paused && active && runtime.Ui.PauseMenu is null) runtime.SetApplicationPaused(false);
        return escape;
    }
}
