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
                // Never leave it writing into a game that is going away.
                recording.WaitOut();
            }
            if (!recording.Join()) return 1;

            if (replay is not null) renderer.Badge = $"Replay{speedText}";
            // --mute: the game's own switch reads muted (the speaker shows it) until the player flips it, and no
            // device is opened before then.
            game.Runtime.Audio.MuteUntilSwitched = options.Mute;
            sounds = SoundSystem.Start(SoundSystem.Timing.RealTime, options.AudioOut, deviceAllowed: true, options.AudioStems);
            return Loop(options, stderr, game, replay, renderer, sounds, placement, mouseFunctions.Join());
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
        using var loop = new WindowLoop(options, stderr, game, replay, renderer, sounds, placement, mouseFunctions);
        return loop.Run();
    }

    // The refresh of the screen the window is on; a screen that does not say counts as 60 Hz.
    internal static int DisplayRate()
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
    private static (RollikoGame Game, ReplayPacer? Replay) Made(Task<(RollikoGame, ReplayPacer?)> making) => making.Join();
}
