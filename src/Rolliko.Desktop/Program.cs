using Rolliko.Desktop.Cli;
using Rolliko.Desktop.Hosting;
using Rolliko.Engine;

namespace Rolliko.Desktop;

internal static class Program
{
    public const int ExitNoDisplay = 1;

    private static int Main(string[] args)
    {
        // A window run opens its window while the flags are read and the game is made.
        using var early = EarlyStart.Begin(args, Console.Out, Console.Error);
        var parsed = early?.Parsed ?? CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not { } options) return parsed.ExitCode;
        return Run(options, Console.Error, early);
    }

    internal static int Run(DesktopOptions options, TextWriter stderr, EarlyStart? early = null)
    {
        // Found now rather than after a long run that could then not be reported.
        if (!Session.CanWrite(options.Report, "report", stderr) || !Session.CanWrite(options.Screenshot, "screenshot", stderr)
            || !Session.CanWrite(options.AudioOut, "sound file", stderr) || !Session.CanWriteStems(options.AudioStems, stderr)) return 1;
        using var post = new DailyPost(options, stderr);
        try
        {
            var code = RunHost(options, stderr, early);
            // The game is gone and its recording finished: a daily run goes to the outbox and the leaderboard.
            post.Finish();
            return code;
        }
        catch (ReplayException e)
        {
            stderr.WriteLine($"{CommandLine.Program}: {e.Message}.");
            return 1;
        }
        catch (DataFolderInUseException e)
        {
            // One copy per data folder: two would overwrite each other's progress.
            stderr.WriteLine($"{CommandLine.Program}: {e.Message} Close that copy, or give this one another folder with --data-dir.");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Start-up touches only the data folder: not creatable or not writable.
            stderr.WriteLine($"{CommandLine.Program}: cannot use the data folder '{options.DataDir}': {e.Message}");
            return 1;
        }
    }

    private static int RunHost(DesktopOptions options, TextWriter stderr, EarlyStart? early)
    {
        if (options.Headless)
        {
            early?.Dispose();
            return HeadlessHost.Run(options, stderr);
        }
        if (!Display.IsAvailable(out var why))
        {
            stderr.WriteLine($"{CommandLine.Program}: cannot open a window: {why}.");
            stderr.WriteLine("Run it on a desktop or under a virtual display (xvfb-run -a), or use --headless with --seconds or --frames.");
            return ExitNoDisplay;
        }
        // Its own method, so the headless path never loads the window library.
        return WindowHost.Run(options, stderr, early);
    }
}
