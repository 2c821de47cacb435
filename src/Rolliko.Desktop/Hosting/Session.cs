using System.Runtime.InteropServices;
using Rolliko.Desktop.Cli;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.Wiring;

namespace Rolliko.Desktop.Hosting;

/// <summary>What both hosts share around the game: the scripted start, the stop rule and the report.</summary>
internal sealed class Session
{
    public const string StartScreen = "StartScreen";
    public const string StartControl = "Start";
    public const string ShadowVariable = "ROLLIKO_LOOK_BACK_SHADOW";

    private readonly RollikoGame _game;
    private readonly DesktopOptions _options;
    private bool _startPending;
    private readonly WatchVideoScript? _watchVideo;
    private readonly WatchDeathScript? _watchDeath;
    private volatile bool _stopRequested;

    public Session(RollikoGame game, DesktopOptions options)
    {
        _game = game;
        _options = options;
        _startPending = options.Start;
        if (options.WatchVideo) _watchVideo = new WatchVideoScript(game);
        if (options.WatchDeath) _watchDeath = new WatchDeathScript(game);
        DailyPost.Current?.Track(game);
    }

    public RollikoGame Game => _game;

    public void RequestStop() => _stopRequested = true;
    public bool StopRequested => _stopRequested;

    /// <summary>Before each frame: press Start once the start screen is up (retried until the control is there).</summary>
    public void BeforeFrame()
    {
        if (_startPending && _game.IsShown(StartScreen) && _game.QueueTapOn(StartControl)) _startPending = false;
        DailyPost.Current?.BeforeFrame();
        _watchVideo?.BeforeFrame();
        _watchDeath?.BeforeFrame();
    }

    /// <summary>Windowed stop rule: frames run, or game-clock seconds fed in (real deltas, clamped, unscaled).</summary>
    public bool WindowedLimitReached()
    {
        var clock = _game.Clock;
        if (_options.Frames is { } f) return clock.FrameCount >= f;
        if (_options.Seconds is { } s) return clock.UnscaledTimeExact >= s - 1e-9;
        return false;
    }

    /// <summary>Writes the report if asked; returns an exit code.</summary>
    public int WriteReport(TextWriter stderr, Action<System.Text.Json.Utf8JsonWriter>? extra = null)
    {
        // The recording is finished first, so the report can say whether all of it reached the disk.
        _game.Runtime.Recorder?.Dispose();
        if (_options.Report is not { } path) return 0;
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllText(full, _game.ReportJson(extra));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"{CommandLine.Program}: cannot write the report to '{path}': {e.Message}");
            return 1;
        }
    }

    /// <summary>Whether an output file can be written, tried without leaving anything behind or truncating it.</summary>
    public static bool CanWrite(string? path, string what, TextWriter stderr)
    {
        if (path is null) return true;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            using (new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"{CommandLine.Program}: cannot write the {what} to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>The stems' folder made if need be, and both its files writable.</summary>
    public static bool CanWriteStems(string? dir, TextWriter stderr)
    {
        if (dir is null) return true;
        if (File.Exists(dir))
        {
            stderr.WriteLine($"{CommandLine.Program}: cannot write the sound stems to '{dir}': it is a file, not a folder");
            return false;
        }
        return CanWrite(Path.Combine(dir, Audio.SoundSystem.MusicStem), "music stem", stderr)
            && CanWrite(Path.Combine(dir, Audio.SoundSystem.EffectsStem), "effects stem", stderr);
    }

    /// <summary>Ctrl+C and SIGTERM end the run the normal way: the loop stops, then the report and screenshot are written.</summary>
    public IDisposable StopOnSignals()
    {
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; RequestStop(); };
        Console.CancelKeyPress += onCancel;
        var term = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; RequestStop(); });
        return new Unsubscribe(() =>
        {
            Console.CancelKeyPress -= onCancel;
            term?.Dispose();
        });
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public static RollikoGame CreateGame(DesktopOptions o) => RollikoGame.Create(new RollikoGameOptions
    {
        DataFolder = o.DataDir,
        Seed = o.Seed ?? Environment.TickCount,
        Autoplay = o.Autoplay,
        AutoplayFor = o.AutoplayFor,
        // The look back's shadow where someone can press Replay: a window, or a headless run told to press it
        // (ROLLIKO_LOOK_BACK_SHADOW=0 leaves it out, for the bench's side by side).
        LookBackShadow = (!o.Headless || o.WatchDeath) && Environment.GetEnvironmentVariable(ShadowVariable) != "0",
        DailyDate = o.Daily ?? DailyRun.TodayUtc(),
        DailyFromStart = o.Daily is not null,
        Ads = new Vantrel.Rolliko.StandIns.RewardedVideoSettings { Outcome = o.AdOutcome },
        Social = new Vantrel.Rolliko.StandIns.SocialNetworkSettings { FailInits = o.SocialInitFails },
        Debug = o.Debug,
        ShareData = o.ShareData,
    });
}
