using Raylib_cs;
using Rolliko.Desktop.Cli;
using Rolliko.Engine;
using Vantrel.Rolliko;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// A window run, the usual one, waits on three things that each take a while: reading the flags, making the game
/// and opening the window. Here the window opens, hidden, on the main thread while a worker reads the flags and
/// starts making the game. Only for flags that can hardly ask for anything else; when they turn out to (help, a
/// mistake, a headless run), the hidden window closes unseen and the flags' own answer stands.
/// </summary>
internal sealed class EarlyStart : IDisposable
{
    private readonly Task<(ParseOutcome Parsed, Task<(RollikoGame, ReplayPacer?)>? Making)> _work;
    private readonly WindowHost.StartUp _start;
    private bool _done;

    private EarlyStart(Task<(ParseOutcome, Task<(RollikoGame, ReplayPacer?)>?)> work, WindowHost.StartUp start) => (_work, _start) = (work, start);

    /// <summary>Flags that plainly ask for no window keep the plain start.</summary>
    public static bool Likely(string[] args)
    {
        foreach (var a in args)
            if (a is "--headless" or "--help" or "-h" or "-?" or "/?" or "/h" or "--version") return false;
        return true;
    }

    /// <summary>Null when the flags or the display rule it out; otherwise the window is open (hidden) on return.</summary>
    public static EarlyStart? Begin(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Likely(args) || !Display.IsAvailable(out _) || !Display.HasOpenGl(out _)) return null;
        var start = new WindowHost.StartUp();
        var work = Task.Run(() =>
        {
            var parsed = CommandLine.Parse(args, stdout, stderr);
            // The checks a run makes before any game, here only as a gate: they speak later, on the main thread.
            var making = parsed.Options is { Headless: false } o && Session.CanWrite(o.Report, "report", TextWriter.Null)
                && Session.CanWrite(o.Screenshot, "screenshot", TextWriter.Null)
                && Session.CanWrite(o.AudioOut, "sound file", TextWriter.Null)
                && Session.CanWriteStems(o.AudioStems, TextWriter.Null)
                ? WindowHost.StartMaking(o, stderr)
                : null;
            return (parsed, making);
        });
        start.WindowOpen = WindowHost.OpenHidden(WindowHost.Title);
        return new EarlyStart(work, start);
    }

    public ParseOutcome Parsed => _work.Join().Parsed;

    /// <summary>The open window and the game being made, for the window run; null leaves the plain start to it.</summary>
    public WindowHost.StartUp? Adopt()
    {
        if (_done || !_start.WindowOpen || _work.Join().Making is not { } making) return null;
        _done = true;
        _start.Making = making;
        return _start;
    }

    public void Dispose()
    {
        if (_done) return;
        _done = true;
        if (_start.WindowOpen) Raylib.CloseWindow();
        _start.Dispose();
        _start.Font.Dispose();
        // Made for a run that did not happen (the path that skipped it has said why): let the data folder go.
        if (_work.Join().Making is { } making)
        {
            try { making.Join().Item1.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayException) { }
        }
    }
}
