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

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(DesktopOptions options, TextWriter stderr)
    {
        // Its glyphs rasterise on a worker meanwhile; disposed by the renderer, or here if no window opens.
        var font = new UiFont();
        Renderer? renderer = null;
        try { return Run(options, stderr, font, ref renderer); }
        finally { if (renderer is null) font.Dispose(); }
    }

    private static int Run(DesktopOptions options, TextWriter stderr, UiFont font, ref Renderer? renderer)
    {
        // The game first: a bad data folder fails before any window flashes up.
        ReplayPacer? replay = null;
        RollikoGame created;
        if (options.Replay is not null)
        {
            var (player, file) = Recording.OpenReplay(options, stderr);
            (created, replay) = (player, new ReplayPacer(player, file, options.Speed));
        }
        else created = Session.CreateGame(options);
        using var game = created;
        var session = new Session(game, options);

        // The window library crashes inside window creation on an X server without OpenGL: ask first.
        if (!Display.HasOpenGl(out var noGl))
        {
            stderr.WriteLine($"rolliko: the window did not open (no usable OpenGL: {noGl}). Try --headless.");
            return 1;
        }
        RaylibLog.Install();
        // No VSyncHint: the frame rate is whatever the game asks for.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var placement = new WindowKeeper(game.Runtime.Settings);
        // A watcher should never mistake a replay for a game they can play.
        var speedText = options.Speed != 1 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" at {options.Speed:0.##}x") : "";
        Raylib.InitWindow(placement.OpenWidth, placement.OpenHeight, replay is null ? Title : $"{Title}: replay of {Path.GetFileName(options.Replay)}{speedText}");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("rolliko: the window did not open (no usable OpenGL?). Try --headless.");
            return 1;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        WindowIcon.Apply();
        placement.Restore();
        // Esc belongs to the game; closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Recorded from the first frame; not before the window is up, so a window that never opens leaves no empty replay.
        if (!Recording.Start(game, options, windowed: true, stderr))
        {
            Raylib.CloseWindow();
            return 1;
        }

        renderer = new Renderer(font);
        if (replay is not null) renderer.Badge = $"Replay{speedText}";
        var sounds = new SoundBank();
        // --mute: the game's own switch reads muted (the speaker shows it) until the player flips it.
        game.Runtime.Audio.MuteUntilSwitched = options.Mute;
        var hook = MouseButtonHook.TryInstall(w => game.Runtime.Log.LogWarning(w));
        if (font.Path is null)
            game.Runtime.Log.LogWarning("no UI font found (" + string.Join(", ", UiFont.Candidates()) + "); the built-in font draws the text");
        var input = new RaylibInput(hook);
        var pause = new PauseControl();
        var stats = new FrameStats();
        var appliedFps = int.MinValue;
        var signals = session.StopOnSignals();
        var code = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !session.StopRequested)
            {
                // A replay keeps its own pace; the window only draws.
                var want = options.Fps ?? (replay is null && game.Clock.TargetFrameRate > 0 ? game.Clock.TargetFrameRate : DefaultFrameRate);
                // Paused, nothing moves: no need to spin.
                if (game.Runtime.Paused) want = Math.Min(want, PausedFrameRate);
                if (want != appliedFps) { Raylib.SetTargetFPS(want); appliedFps = want; }

                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Poll(game.Runtime, box);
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
                    if (!replay.Advance(Raylib.GetFrameTime())) break;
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
                    game.Frame(ReplayFormat.QuantizeDelta(Raylib.GetFrameTime()));
                }
                sounds.PlayQueued(game.Runtime.Audio);

                renderer.Draw(game.Runtime);
                Raylib.BeginDrawing();
                renderer.Present(box);
                Raylib.EndDrawing();
                stats.Presented(renderer.SpritesDrawn);

                if (session.WindowedLimitReached()) break;
            }

            placement.Keep();
            stats.Atlas = (renderer.Atlas.Builds, renderer.Atlas.Appends, renderer.Atlas.Width, renderer.Atlas.Height);
            if (options.Screenshot is { } shot && !renderer.SaveCanvas(shot, stderr)) code = 1;
            code = Math.Max(code, session.WriteReport(stderr, stats.Write));
            if (replay is { Complete: false }) code = 1;
        }
        finally
        {
            signals.Dispose();
            sounds.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }
}
