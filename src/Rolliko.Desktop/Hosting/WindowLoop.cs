using Raylib_cs;
using Rolliko.Desktop.Audio;
using Rolliko.Desktop.Cli;
using Rolliko.Desktop.Input;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.DailyPlay;
using Vantrel.Rolliko.Vocabulary;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// The frames of one window run, each one <see cref="Tick"/>: wait, read input, follow the player's options
/// (<see cref="ApplyOptions"/>), one game frame or replayed frame (<see cref="GameFrame"/>), then the picture of
/// whichever game is shown (<see cref="Present"/>). The fields are what a frame hands to the next.
/// </summary>
internal sealed class WindowLoop : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly TextWriter _stderr;
    private readonly RollikoGame _game;
    private readonly ReplayPacer? _replay;
    private readonly Renderer _renderer;
    private readonly SoundSystem _sounds;
    private readonly WindowKeeper _placement;
    private readonly Session _session;
    private readonly DailyGhost _ghost;
    private readonly RaylibInput _input;
    private readonly PauseControl _pause;
    private readonly FrameStats _stats = new();
    private readonly FramePacer _pacer = new();
    private readonly DeathReplayMeter? _meter;
    private readonly System.Diagnostics.Stopwatch _hidden;
    private bool _sizeLogged;
    private int _appliedFps = int.MinValue;
    private bool? _appliedVSync;
    private bool _iconSet;
    // Shown with its first picture of a scene's art, the start screen whole; the boot frames before it run unseen.
    private bool _shown;
    private TimeSpan _budget;
    private int _displayRate;

    public WindowLoop(DesktopOptions options, TextWriter stderr, RollikoGame game, ReplayPacer? replay, Renderer renderer, SoundSystem sounds,
        WindowKeeper placement, MouseButtonHook.Functions mouseFunctions)
    {
        (_options, _stderr, _game, _replay, _renderer, _sounds, _placement) = (options, stderr, game, replay, renderer, sounds, placement);
        _session = new Session(game, options);
        _ghost = new DailyGhost(options.DataDir, w => game.Runtime.Log.LogWarning(w),
            preferTop: () => game.Profile.HasLeaderboard && game.Runtime.Settings.GetInt(DailyGhost.ChoiceSetting) == 1);
        var edges = ButtonEdgeSource.Open(mouseFunctions, game.Runtime.Log.Log, game.Runtime.Log.LogWarning);
        if (renderer.FontPath is null)
            game.Runtime.Log.LogWarning("no UI font found (" + string.Join(", ", UiFont.Candidates()) + "); the built-in font draws the text");
        _input = new RaylibInput(edges);
        _pause = new PauseControl(WindowEventHook.TryInstall(mouseFunctions));
        if (options.WatchDeath) _meter = new DeathReplayMeter();
        _hidden = System.Diagnostics.Stopwatch.StartNew();
        _budget = renderer.AtlasBudget;
        // A screenshot is the full canvas: its sprites are kept sharp at that size.
        if (options.Screenshot is not null) renderer.MinPixelScale = 1f;
        // The pacer waits; the window library never does.
        Raylib.SetTargetFPS(0);
    }

    public void Dispose() => _ghost.Dispose();

    /// <summary>Frames until the window closes or the run's limit; then the screenshot and the report. The exit code.</summary>
    public int Run()
    {
        using (_session.StopOnSignals())
            while (!Raylib.WindowShouldClose() && !_session.StopRequested && Tick()) { }
        return Finish();
    }

    /// <summary>One frame: wait, read input, run the game, draw whichever game is shown, swap. False once the run is over.</summary>
    private bool Tick()
    {
        // Wait first, then read input: a press waits as little as it can for the picture that shows it.
        _pacer.Wait();
        Raylib.PollInputEvents();
        var delta = _pacer.Started();
        if (Raylib.WindowShouldClose()) return false;
        ApplyOptions();
        var (pixels, box) = ReadInput();
        if (!GameFrame(delta)) return false;
        _sounds.AfterFrame(_game.Runtime);
        // The look back at a knock-out while it plays, with its controls from this game, else the game itself.
        _renderer.Overlay = _game.Watching?.Controls;
        Present(_game.Shown, pixels, box);
        _meter?.Shown(_game, _renderer.DrawnWorld);
        return !_session.WindowedLimitReached();
    }

    // Drawn in the window's own pixels; the pointer comes in the system's units, scaled up to match.
    private (WindowPixels, Letterbox) ReadInput()
    {
        var pixels = WindowPixels.Now();
        var box = Letterbox.Fit(pixels.Width, pixels.Height);
        _input.Poll(_game.Runtime, box, pixels.PerPoint);
        _placement.Track(now: _input.ToggleFullscreen);
        if (_input.ToggleFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _placement.Keep();
        }
        return (pixels, box);
    }

    private int Finish()
    {
        var code = 0;
        _placement.Track(now: true);
        _placement.Keep();
        _stats.Atlas = (_renderer.Atlas.Builds, _renderer.Atlas.Appends, _renderer.Atlas.Width, _renderer.Atlas.Height);
        if (_options.Screenshot is { } shot && !_renderer.SaveCanvas(_game.Shown, shot, _stderr)) code = 1;
        _sounds.Finish(_stderr);
        if (_sounds.Failure is not null) code = 1;
        code = Math.Max(code, _session.WriteReport(_stderr, w =>
        {
            _stats.Write(w, _pause.Write);
            _sounds.Write(w);
            _meter?.Write(w);
        }));
        if (_replay is { Complete: false }) code = 1;
        return code;
    }

    /// <summary>The player's options of the moment: v-sync, text, contrast, and the frame rate they make (the volumes are the mixer's).</summary>
    private void ApplyOptions()
    {
        // V-sync unless turned off or an explicit rate is asked for (--fps is for checks).
        var look = _game.PlayerOptions;
        var vsync = _options.Fps is null && look[Vantrel.Rolliko.Options.VSync] != 0;
        _renderer.TextScale = look.TextFactor;
        _renderer.HighContrast = look.Contrast;
        _renderer.ContrastTints = GameArt.HighContrastTints;
        _renderer.ContrastUnoutlined = GameArt.HighContrastUnoutlined;
        _renderer.ContrastFirstLayer = _game.Runtime.SortingLayers.IndexOf(SortingLayers.Default);
        if (vsync != _appliedVSync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
            _appliedFps = int.MinValue;
        }
        // A replay keeps its own pace; the window only draws.
        // The screen's rate, asked now and then under v-sync (several round trips to the display server): the window
        // may have moved to another screen.
        if (vsync && (_displayRate == 0 || _stats.Frames % 120 == 0)) _displayRate = WindowHost.DisplayRate();
        var want = vsync ? _displayRate
            : _options.Fps ?? (_replay is null && _game.Clock.TargetFrameRate > 0 ? _game.Clock.TargetFrameRate : WindowHost.DefaultFrameRate);
        // Paused, nothing moves: no need to spin.
        if (_game.Runtime.Paused) want = Math.Min(want, WindowHost.PausedFrameRate);
        if (want != _appliedFps)
        {
            _pacer.Rate = want;
            _pacer.FollowDisplay = vsync;
            _appliedFps = want;
            // Art is readied in what a frame at this rate leaves spare.
            _budget = TimeSpan.FromMilliseconds(Math.Clamp(600.0 / want, 2.0, 10.0));
        }
    }

    /// <summary>One frame of the game, or of the replay being watched; false when the replay has played out.</summary>
    private bool GameFrame(float delta)
    {
        if (_replay is not null)
        {
            // The recorded input and pauses drive the game; the watcher's own clicks and keys do not.
            _game.Runtime.Input.Clear();
            if (!_replay.Advance(delta))
            {
                // The frames run before the end still have their sounds to hand over (the report lists them).
                _sounds.AfterFrame(_game.Runtime);
                return false;
            }
            return true;
        }
        // A scripted run (--seconds, --frames) counts game time, which a pause would stop for good: the
        // focus there belongs to whatever drives it, and only P and Esc pause.
        var watchFocus = _options.Seconds is null && _options.Frames is null;
        var leaveFullscreen = _pause.Update(_game.Runtime, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(),
            _input.TogglePause, _input.Escape, _input.AnyPress, watch: watchFocus && _shown, sinceLast: delta, fullscreenSwitched: _input.ToggleFullscreen);
        if (leaveFullscreen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();

        _session.BeforeFrame();
        // Rounded so the replay stores the very delta the game ran on, in a couple of bytes.
        _game.Frame(ReplayFormat.QuantizeDelta(delta));
        // The daily run's best attempt, in step with this one.
        _ghost.Follow(_game);
        _renderer.Ghost = _ghost.Game?.Runtime;
        _renderer.GhostScore = _ghost.Score;
        return true;
    }

    /// <summary>The picture: the window shown with its first art, the frame drawn and swapped, what the first frames wait for.</summary>
    private void Present(GameRuntime shown, WindowPixels pixels, Letterbox box)
    {
        // Unseen, what the first picture shows is readied at once: nothing waits on the screen meanwhile.
        _renderer.AtlasBudget = _shown ? _budget : TimeSpan.FromMilliseconds(250);
        // While a new scene's art is readied nothing is drawn or swapped: the window keeps the last picture.
        var ready = _renderer.Ready(shown, box.Scale);
        if (ready && !_shown && (Renderer.HasArt(shown) || _hidden.Elapsed > TimeSpan.FromSeconds(2)))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _placement.RestoreFullscreen();
            _shown = true;
            pixels = WindowPixels.Now();
            box = Letterbox.Fit(pixels.Width, pixels.Height);
            ready = _renderer.Ready(shown, box.Scale);
        }
        if (ready && _shown)
        {
            Raylib.BeginDrawing();
            _renderer.DrawWindow(shown, pixels.Width, pixels.Height, pixels.PerPoint);
            Rlgl.DrawRenderBatchActive();
            _pacer.Drawn();
            Raylib.SwapScreenBuffer();
            _pacer.Shown();
        }
        if (_shown) _stats.Presented(_renderer.SpritesDrawn, _renderer.Held, _renderer.LabelsDrawn);
        if (!_sizeLogged && _stats.ShownArt)
        {
            // Once the system has said how big the window came out.
            _game.Runtime.Log.Log(pixels.Describe());
            _sizeLogged = true;
        }

        // The icon once the start screen is up: drawing it and reading it back would hold the first frames.
        if (!_iconSet && _stats.ShownArt && !_renderer.Held)
        {
            WindowIcon.Apply();
            _iconSet = true;
        }
    }
}
