using Rolliko.Desktop.Cli;
using Vantrel.Rolliko;

namespace Rolliko.Desktop.Hosting;

/// <summary>What both hosts share around the game: the scripted start, the stop rule and the report.</summary>
internal sealed class Session
{
    public const string StartScreen = "StartScreen";
    public const string StartControl = "Start";

    private readonly RollikoGame _game;
    private readonly DesktopOptions _options;
    private bool _startPending;
    private volatile bool _stopRequested;

    public Session(RollikoGame game, DesktopOptions options)
    {
        _game = game;
        _options = options;
        _startPending = options.Start;
    }

    public RollikoGame Game => _game;

    public void RequestStop() => _stopRequested = true;
    public bool StopRequested => _stopRequested;

    /// <summary>Before each frame: press Start once the start screen is up (retried until the control is there).</summary>
    public void BeforeFrame()
    {
        if (_startPending && _game.IsShown(StartScreen) && _game.QueueTapOn(StartControl)) _startPending = false;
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
    public int WriteReport(TextWriter stderr)
    {
        if (_options.Report is not { } path) return 0;
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllText(full, _game.ReportJson());
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"{CommandLine.Program}: cannot write the report to '{path}': {e.Message}");
            return 1;
        }
    }

    public static RollikoGame CreateGame(DesktopOptions o) => RollikoGame.Create(new RollikoGameOptions
    {
        DataFolder = o.DataDir,
        Seed = o.Seed ?? Environment.TickCount,
        Autoplay = o.Autoplay,
        Ads = new Vantrel.Rolliko.Host.RewardedVideoSettings { Outcome = o.AdOutcome },
        Social = new Vantrel.Rolliko.Host.SocialNetworkSettings { FailInits = o.SocialInitFails },
    });
}
