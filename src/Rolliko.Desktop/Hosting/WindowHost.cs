using System.Runtime.CompilerServices;
using Raylib_cs;
using Rolliko.Desktop.Audio;
using Rolliko.Desktop.Cli;
using Rolliko.Desktop.Input;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;
using Vantrel.Rolliko;

namespace Rolliko.Desktop.Hosting;

/// <summary>The game in a resizable portrait window: input in, one game frame, sound, picture.</summary>
internal static class WindowHost
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const int DefaultFrameRate = 60;
    public const int PausedFrameRate = 30;
    public const string Title = "Rolliko";
    /// <summary>Settings key: 1 (the default) follows the display's refresh, 0 runs at the game's own rate.</summary>

    /// <param name="early">The window and the game already on their way (<see cref="EarlyStart"/>), or null.</param>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(DesktopOptions options, TextWriter stderr, EarlyStart? early = null)
    {
        var start = early?.Adopt();
        early?.Dispose();
        start ??= new StartUp { Making = StartMaking(options, stderr) };
        using var _ = start;
        Renderer? renderer = null;
        try { return Run(options, stderr, start, ref renderer); }
        finally { if (renderer is null) start.Font.Dispose(); }
    }

    /// <summary>What a window run starts on before its window shows, each on a worker: the game, the font's glyphs, the warm-up.</summary>
    internal sealed class StartUp : IDisposable
    {
        private readonly CancellationTokenSource _warmUpStop = new();

        public StartUp()
        {
            // On a single core it would only take the frames' own time.
            if (Environment.ProcessorCount > 1) WarmUp.Start(_warmUpStop.Token);
        }

        public Task<(RollikoGame, ReplayPacer?)> Making { get; set; } = null!;
        /// <summary>Its glyphs rasterise on a worker meanwhile; disposed by the renderer, or by the caller if no window opens.</summary>
        public UiFont Font { get; } = new();
        public bool WindowOpen { get; set; }

        public void Dispose()
        {
            _warmUpStop.Cancel();
            _warmUpStop.Dispose();
        }
    }

    /// <summary>The game (or the replay's) made on a worker.</summary>
    public static Task<(RollikoGame, ReplayPacer?)> StartMaking(DesktopOptions options, TextWriter stderr) => Task.Run(() => Make(options, stderr));

    /// <summary>Hidden until the game is there, so a bad data folder still fails before any window shows.</summary>
    public static bool OpenHidden(string title)
    {
        RaylibLog.Install();
        // No VSyncHint: the frame rate is whatever the game asks for.
        // High-DPI: on a scaled display the window has the size it has elsewhere, in as many pixels as it covers.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(StartWidth, StartHeight, title);
        return Raylib.IsWindowReady();
    }

    private static int Run(DesktopOptions options, TextWriter stderr, StartUp start, ref Renderer? renderer)
    {
        var making = start.Making;
        var font = start.Font;
        // A watcher should never mistake a replay for a game they can play.
        var speedText = options.Speed != 1 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" at {options.Speed:0.##}x") : "";
        var title = options.Replay is null ? Title : $"{Title}: replay of {Path.GetFileName(options.Replay)}{speedText}";
        if (start.WindowOpen) Raylib.SetWindowTitle(title);
        else
        {
            // The window library crashes inside window creation on an X server without OpenGL: ask first.
            if (!Display.HasOpenGl(out var noGl))
            {
                // A data folder that cannot be used is still the first thing said.
                using (Made(making).Game) { }
                stderr.WriteLine($"rolliko: the window did not open (no usable OpenGL: {noGl}). Try --headless.");
                return 1;
            }
            if (!OpenHidden(title))
            {
                using (Made(making).Game) { }
                stderr.WriteLine("rolliko: the window did not open (no usable OpenGL?). Try --headless.");
                return 1;
            }
        }
        // Read from the library's file meanwhile.
        var mouseFunctions = Task.Run(MouseButtonHook.Find);
        SoundSystem? sounds = null;
        try
        {
            var (created, replay) = Made(making);
            using var game = created;
            // Recorded from the first frame; not before the window is up, so a window that never opens leaves no
            // empty replay. Its file is made on a worker while the canvas is made and the window placed; nothing
            // else touches the game meanwhile.
            var recording = Task.Run(() => Recording.Start(game, options, windowed: true, stderr));
            WindowKeeper placement;
            try
            {
                renderer = new Renderer(font);
                placement = new WindowKeeper(game.Runtime.Settings);
                Raylib.SetWindowMinSize((int)(WindowPlacement.MinWidth * WindowKeeper.SizeUnit), (int)(WindowPlacement.MinHeight * WindowKeeper.SizeUnit));
                placement.Place();
                // Esc belongs to the game; closing the window quits.
                Raylib.SetExitKey(KeyboardKey.Null);
            }
            finally
            {
                // Never leave it writing into a game that is going away (waits without throwing).
                Task.WaitAny(recording);
            }
            if (!recording.GetAwaiter().GetResult()) return 1;

            if (replay is not null) renderer.Badge = $"Replay{speedText}";
            // --mute: the game's own switch reads muted (the speaker shows it) until the player flips it, and no
            // device is opened before then.
            game.Runtime.Audio.MuteUntilSwitched = options.Mute;
            sounds = SoundSystem.Start(SoundSystem.Timing.RealTime, options.AudioOut, deviceAllowed: true);
            return Loop(options, stderr, game, replay, renderer, sounds, placement, mouseFunctions.GetAwaiter().GetResult());
        }
        finally
        {
            sounds?.Dispose();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(DesktopOptions options, TextWriter stderr, RollikoGame game, ReplayPacer? replay, Renderer renderer, SoundSystem sounds, WindowKeeper placement,
        MouseButtonHook.Functions mouseFunctions)
    {
        var session = new Session(game, options);
        using var ghost = new DailyGhost(options.DataDir, w => game.Runtime.Log.LogWarning(w),
            preferTop: game.Runtime.Settings.GetInt(DailyGhost.ChoiceSetting) == 1);
        var edges = ButtonEdgeSource.Open(mouseFunctions, game.Runtime.Log.Log, game.Runtime.Log.LogWarning);
        var sizeLogged = false;
        if (renderer.FontPath is null)
            game.Runtime.Log.LogWarning("no UI font found (" + string.Join(", ", UiFont.Candidates()) + "); the built-in font draws the text");
        var input = new RaylibInput(edges);
        var pause = new PauseControl();
        var stats = new FrameStats();
        var appliedFps = int.MinValue;
        bool? appliedVSync = null;
        var appliedSfx = -1;
        var iconSet = false;
        var pacer = new FramePacer();
        // Shown with its first picture of a scene's art, the start screen whole; the boot frames before it run unseen.
        var shown = false;
        var hidden = System.Diagnostics.Stopwatch.StartNew();
        var budget = renderer.AtlasBudget;
        var displayRate = 0;
        // A screenshot is the full canvas: its sprites are kept sharp at that size.
        if (options.Screenshot is not null) renderer.MinPixelScale = 1f;
        // The pacer waits; the window library never does.
        Raylib.SetTargetFPS(0);
        using var signals = session.StopOnSignals();
        var code = 0;
        while (!Raylib.WindowShouldClose() && !session.StopRequested)
        {
            // Wait first, then read input: a press waits as little as it can for the picture that shows it.
            pacer.Wait();
            Raylib.PollInputEvents();
            var delta = pacer.Started();
            if (Raylib.WindowShouldClose()) break;

            // V-sync unless turned off or an explicit rate is asked for (--fps is for checks).
            var look = game.PlayerOptions;
            var vsync = options.Fps is null && look[Vantrel.Rolliko.Options.VSync] != 0;
            renderer.TextScale = look.TextFactor;
            renderer.HighContrast = look.Contrast;
            // The effects' volume (every sound the bank plays is an effect).
            var sfx = look[Vantrel.Rolliko.Options.SfxVolume];
            if (sfx != appliedSfx)
            {
                Raylib.SetMasterVolume(sfx / 100f);
                appliedSfx = sfx;
            }
            renderer.ContrastTints = Vantrel.Rolliko.GameArt.HighContrastTints;
            renderer.ContrastUnoutlined = Vantrel.Rolliko.GameArt.HighContrastUnoutlined;
            renderer.ContrastFirstLayer = game.Runtime.SortingLayers.IndexOf(Vantrel.Rolliko.SortingLayers.Default);
            if (vsync != appliedVSync)
            {
                if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                appliedVSync = vsync;
                appliedFps = int.MinValue;
            }
            // A replay keeps its own pace; the window only draws.
            // The screen's rate, asked now and then: the window may have moved to another screen.
            if (displayRate == 0 || stats.Frames % 120 == 0) displayRate = DisplayRate();
            var want = vsync ? displayRate
                : options.Fps ?? (replay is null && game.Clock.TargetFrameRate > 0 ? game.Clock.TargetFrameRate : DefaultFrameRate);
            // Paused, nothing moves: no need to spin.
            if (game.Runtime.Paused) want = Math.Min(want, PausedFrameRate);
            if (want != appliedFps)
            {
                pacer.Rate = want;
                pacer.FollowDisplay = vsync;
                appliedFps = want;
                // Art is readied in what a frame at this rate leaves spare.
                budget = TimeSpan.FromMilliseconds(Math.Clamp(600.0 / want, 2.0, 10.0));
            }

            // Drawn in the window's own pixels; the pointer comes in the system's units, scaled up to match.
            var pixels = WindowPixels.Now();
            var box = Letterbox.Fit(pixels.Width, pixels.Height);
            input.Poll(game.Runtime, box, pixels.PerPoint);
            placement.Track();
            if (input.ToggleFullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                placement.Keep();
            }

            if (replay is not null)
            {
                // The recorded input and pauses drive the game; the watcher's own clicks and keys do not.
                game.Runtime.Input.Clear();
                if (!replay.Advance(delta))
                {
                    // The frames run before the end still have their sounds to hand over (the report lists them).
                    sounds.AfterFrame(game.Runtime);
                    break;
                }
            }
            else
            {
                // A scripted run (--seconds, --frames) counts game time, which a pause would stop for good: the
                // focus there belongs to whatever drives it, and only P and Esc pause.
                var watchFocus = options.Seconds is null && options.Frames is null;
                var leaveFullscreen = pause.Update(game.Runtime, !watchFocus || Raylib.IsWindowFocused(), watchFocus && Raylib.IsWindowMinimized(),
                    input.TogglePause, input.Escape, input.AnyPress);
                if (leaveFullscreen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();

                session.BeforeFrame();
                // Rounded so the replay stores the very delta the game ran on, in a couple of bytes.
                game.Frame(ReplayFormat.QuantizeDelta(delta));
                // The daily run's best attempt, in step with this one.
                ghost.Follow(game);
                renderer.Ghost = ghost.Game?.Runtime;
            }
            sounds.AfterFrame(game.Runtime);

            // Unseen, what the first picture shows is readied at once: nothing waits on the screen meanwhile.
            renderer.AtlasBudget = shown ? budget : TimeSpan.FromMilliseconds(250);
            // While a new scene's art is readied nothing is drawn or swapped: the window keeps the last picture.
            // The look back at a knock-out, while it plays, is drawn in the game's place.
            var ready = renderer.Ready(game.Shown, box.Scale);
            if (ready && !shown && (Renderer.HasArt(game.Runtime) || hidden.Elapsed > TimeSpan.FromSeconds(2)))
            {
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                placement.RestoreFullscreen();
                shown = true;
                pixels = WindowPixels.Now();
                box = Letterbox.Fit(pixels.Width, pixels.Height);
                ready = renderer.Ready(game.Shown, box.Scale);
            }
            if (ready && shown)
            {
                Raylib.BeginDrawing();
                renderer.DrawWindow(game.Shown, pixels.Width, pixels.Height, pixels.PerPoint);
                Rlgl.DrawRenderBatchActive();
                pacer.Drawn();
                Raylib.SwapScreenBuffer();
                pacer.Shown();
            }
            if (shown) stats.Presented(renderer.SpritesDrawn, renderer.Held, renderer.LabelsDrawn);
            if (!sizeLogged && stats.ShownArt)
            {
                // Once the system has said how big the window came out.
                game.Runtime.Log.Log(pixels.Describe());
                sizeLogged = true;
            }

            // The icon once the start screen is up: drawing it and reading it back would hold the first frames.
            if (!iconSet && stats.ShownArt && !renderer.Held)
            {
                WindowIcon.Apply();
                iconSet = true;
            }

            if (session.WindowedLimitReached()) break;
        }

        placement.Keep();
        stats.Atlas = (renderer.Atlas.Builds, renderer.Atlas.Appends, renderer.Atlas.Width, renderer.Atlas.Height);
        if (options.Screenshot is { } shot && !renderer.SaveCanvas(game.Shown, shot, stderr)) code = 1;
        sounds.Finish();
        code = Math.Max(code, session.WriteReport(stderr, w =>
        {
            stats.Write(w);
            sounds.Write(w);
        }));
        if (replay is { Complete: false }) code = 1;
        return code;
    }

    // The refresh of the screen the window is on; a screen that does not say counts as 60 Hz.
    private static int DisplayRate()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 24 and <= 1000 ? hz : DefaultFrameRate;
    }

    private static (RollikoGame Game, ReplayPacer? Replay) Make(DesktopOptions options, TextWriter stderr)
    {
        if (options.Replay is null) return (Session.CreateGame(options), null);
        var (player, file) = Recording.OpenReplay(options, stderr);
        return (player, new ReplayPacer(player, file, options.Speed));
    }

    // The maker's own exception, so the caller's handlers see what they would have seen on this thread.
    private static (RollikoGame Game, ReplayPacer? Replay) Made(Task<(RollikoGame, ReplayPacer?)> making) => making.GetAwaiter().GetResult();
}
