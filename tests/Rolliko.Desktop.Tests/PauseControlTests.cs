/*
 * Feeds PauseControl one Update per pretended frame, with window events sent through a test hook,
 * and checks when a headless game pauses, for which cause and at which frame. A loss of the window
 * can arrive as an event or as a polled state, and both are tried. Pauses from the window count
 * only after SettledFrames updates, so a test that wants one must run those first. The recorded
 * frame numbers count Update calls, so adding or removing a call changes the expected values.
 */
using Rolliko.Desktop.Hosting;
using Rolliko.Desktop.Input;

namespace Rolliko.Desktop.Tests;

/// <summary>What takes the window away pauses; only the player resumes.</summary>
public class PauseControlTests
{
    /// <summary>
    /// Iconify and focus events come from the hook, while polled focus, a fullscreen switch and a
    /// long gap between frames are arguments of Update.
    /// </summary>
    public enum Away { Minimise, FocusEvent, PolledFocus, Fullscreen, Stall }

    [Theory]
    [InlineData(Away.Minimise, PauseControl.Minimised)]
    [InlineData(Away.FocusEvent, PauseControl.Focus)]
    [InlineData(Away.PolledFocus, PauseControl.Focus)]
    [InlineData(Away.Fullscreen, PauseControl.Fullscreen)]
    [InlineData(Away.Stall, PauseControl.Away)]
    public void Every_way_away_pauses_and_the_return_or_its_click_does_not_resume(Away how, string cause)
    {
        using var g = HeadlessGame.Start();
        var rt = g.Game.Runtime;
        var events = WindowEventHook.ForTest();
        var pause = new PauseControl(events);
        // Gets past the settling time, during which a lost window does not pause.
        for (var i = 0; i < PauseControl.SettledFrames; i++) pause.Update(rt, focused: true, minimised: false, pauseKey: false, escape: false, tap: false);

        switch (how)
        {
            case Away.Minimise:
                // Minimised and back within one poll: the event is all that is left of it.
                events.OnIconify(0, 1);
                // The last argument is the state, 1 for minimised and 0 for restored. Update is
                // then told the window is focused and not minimised, so only the stored event can
                // cause the pause.
                events.OnIconify(0, 0);
                pause.Update(rt, true, false, false, false, false);
                break;
            case Away.FocusEvent:
                events.OnFocus(0, 0);
                events.OnFocus(0, 1);
                pause.Update(rt, true, false, false, false, false);
                break;
            case Away.PolledFocus:
                // No event is sent, so the polled state has to be enough.
                pause.Update(rt, false, false, false, false, false);
                break;
            case Away.Fullscreen:
                pause.Update(rt, true, false, false, false, false, fullscreenSwitched: true);
                break;
            case Away.Stall:
                // One second over the limit makes the gap count as time away.
                pause.Update(rt, true, false, false, false, false, sinceLast: PauseControl.AwaySeconds + 1);
                break;
        }
        Assert.True(rt.Paused);
        // The click that brings the focus back is cleared, not a resume; nor is anything else the window does.
        events.OnFocus(0, 1);
        rt.Input.Press(new System.Numerics.Vector2(540, 1800));
        pause.Update(rt, true, false, false, false, tap: true);
        g.Frame();
        rt.Input.Release();
        g.Frame();
        Assert.True(rt.Paused);
        // Ordinary gaps of a sixtieth of a second, far from a stall, must not resume the game
        // either.
        for (var i = 0; i < 5; i++) pause.Update(rt, true, false, false, false, false, sinceLast: 1f / 60);
        Assert.True(rt.Paused);

        pause.Update(rt, true, false, pauseKey: true, escape: false, tap: false);
        Assert.False(rt.Paused);
        // Exactly one entry: the focus event and the click after the pause must not add another.
        var p = Assert.Single(pause.Pauses);
        Assert.Equal(cause, p.Cause);
        // The settling updates come first and the switch above makes the next one.
        Assert.Equal(PauseControl.SettledFrames + 1, p.Frame);
        // Seven updates later: one with the click, five idle ones and the one with the pause key.
        Assert.Equal(p.Frame + 7, p.ResumedFrame);
    }

    [Fact]
    public void A_scripted_run_pauses_on_the_keys_alone_and_the_pause_key_pauses_as_key()
    {
        using var g = HeadlessGame.Start();
        var rt = g.Game.Runtime;
        var events = WindowEventHook.ForTest();
        var pause = new PauseControl(events);
        pause.Update(rt, true, false, false, false, false, watch: false);
        events.OnIconify(0, 1);
        // Every window cause at once, and still no pause, because watch is false.
        pause.Update(rt, false, true, false, false, false, watch: false, sinceLast: 10f, fullscreenSwitched: true);
        Assert.False(rt.Paused);
        pause.Update(rt, true, false, pauseKey: true, escape: false, tap: false, watch: false);
        Assert.True(rt.Paused);
        Assert.Equal(PauseControl.Key, Assert.Single(pause.Pauses).Cause);
        // A pause that has not ended has no resume frame.
        Assert.Null(pause.Pauses[0].ResumedFrame);
    }

    [Fact]
    public void A_focus_bounce_as_the_window_first_shows_is_no_pause()
    {
        using var g = HeadlessGame.Start();
        var rt = g.Game.Runtime;
        var events = WindowEventHook.ForTest();
        var pause = new PauseControl(events);
        // The focus is lost both as an event and as a polled state, twice within three updates,
        // while the window is still settling.
        events.OnFocus(0, 0);
        pause.Update(rt, focused: false, minimised: false, pauseKey: false, escape: false, tap: false);
        pause.Update(rt, focused: true, minimised: false, pauseKey: false, escape: false, tap: false);
        events.OnFocus(0, 0);
        pause.Update(rt, focused: false, minimised: false, pauseKey: false, escape: false, tap: false);
        Assert.False(rt.Paused);
        Assert.Empty(pause.Pauses);
    }
}
