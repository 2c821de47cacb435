using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Rolliko.Engine;

namespace Rolliko.Desktop.Cli;

/// <summary>Either checked options to run with, or an exit code (help, version, usage error) with its text already written.</summary>
internal readonly record struct ParseOutcome(DesktopOptions? Options, int ExitCode);

/// <summary>
/// Reads the command line in three steps: each flag on its own (<see cref="Flags"/>, <see cref="FlagValues"/>), the
/// rules across flags (<see cref="FlagRules"/>), then the checked values into <see cref="DesktopOptions"/> (<see cref="ToOptions"/>).
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Prefixes the error lines, so messages on a shared terminal show where they came from.
    /// </summary>
    public const string Program = "rolliko";
    public const int ExitUsage = 2;

    /// <summary>
    /// Inclusive upper bound for --fps in both modes. The lower bound differs by mode, so the
    /// headless one is checked after parsing, once --headless is known.
    /// </summary>
    public const int MaxFps = 1000;
    /// <summary>The game clock's longest frame is 1/3 s.</summary>
    public const int MinHeadlessFps = 3;

    public static ParseOutcome Parse(string[] args, TextWriter stdout, TextWriter stderr, Func<string>? defaultDataDir = null,
        Func<string, string?>? env = null)
    {
        defaultDataDir ??= DataFolders.Default;
        env ??= Environment.GetEnvironmentVariable;

        var flags = new Flags();
        var root = new RootCommand("Rolliko: a small arcade game. Tap, Space or click to jump.");
        foreach (var o in flags.All) root.Add(o);

        if (SingleDash(args, root) is { } single)
        {
            stderr.WriteLine(single);
            return UsageError(stderr);
        }

        // @file expansion off: a stray "@x" is an error, not a file read.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var invocation = new InvocationConfiguration { Output = stdout, Error = stderr };

        if (result.Action is HelpAction || result.GetResult(root.Options.OfType<VersionOption>().Single()) is not null)
            return new ParseOutcome(null, result.Invoke(invocation));

        if (result.Errors.Count > 0)
        {
            // The messages quote what was typed: escaped, so no control sequence reaches the terminal raw.
            foreach (var e in result.Errors) stderr.WriteLine($"{Program}: {LogText.Escape(e.Message)}");
            return UsageError(stderr);
        }

        if (FlagRules.Check(result, flags, env, out var services) is { } rule)
        {
            stderr.WriteLine($"{Program}: {rule}");
            return UsageError(stderr);
        }
        return new ParseOutcome(ToOptions(result, flags, services, defaultDataDir) with { ShareData = ShareAnswer(result.GetValue(flags.Telemetry) is { } t ? t == "yes" : null, env) }, 0);
    }

    /// <summary>The checked flags as the options a run goes by.</summary>
    private static DesktopOptions ToOptions(ParseResult r, Flags f, FlagRules.Services services, Func<string> defaultDataDir) => new()
    {
        DataDir = r.GetValue(f.DataDir) ?? defaultDataDir(),
        Seed = r.GetValue(f.Seed),
        Headless = r.GetValue(f.Headless),
        Fps = r.GetValue(f.Fps),
        Seconds = r.GetValue(f.Seconds),
        Frames = r.GetValue(f.Frames),
        Start = r.GetValue(f.Start),
        Autoplay = r.GetValue(f.Autoplay) || r.GetValue(f.AutoplayFor) is not null,
        AutoplayFor = r.GetValue(f.AutoplayFor),
        Daily = r.GetValue(f.Daily),
        Leaderboard = r.GetValue(f.Leaderboard),
        PlayerName = r.GetValue(f.Name),
        Screenshot = r.GetValue(f.Screenshot),
        Report = r.GetValue(f.Report),
        AudioOut = r.GetValue(f.AudioOut),
        AudioStems = r.GetValue(f.AudioStems),
        Mute = r.GetValue(f.Mute),
        AdOutcome = services.AdOutcome,
        WatchVideo = r.GetValue(f.WatchVideo),
        WatchDeath = r.GetValue(f.WatchDeath),
        SocialInitFails = services.SocialInitFails,
        Debug = r.GetValue(f.Debug),
        Record = r.GetValue(f.Record),
        NoRecord = r.GetValue(f.NoRecord),
        Replay = r.GetValue(f.Replay),
        Speed = r.GetValue(f.Speed) ?? 1.0,
    };

    /// <summary>DO_NOT_TRACK set (to anything but 0) is a no, whatever was answered or given; else --telemetry's answer.</summary>
    public static bool? ShareAnswer(bool? flag, Func<string, string?> env) =>
        env("DO_NOT_TRACK") is { Length: > 0 } dnt && dnt != "0" ? false : flag;

    // "-headless" would otherwise be read as a bundle of short flags starting with -h, and show the help.
    private static string? SingleDash(string[] args, RootCommand root)
    {
        foreach (var a in args)
        {
            if (a.Length <= 2 || a[0] != '-' || a[1] == '-') continue;
            if (double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) continue; // "--seed -12"
            var meant = "--" + a[1..];
            return root.Options.Any(o => o.Name == meant)
                ? $"{Program}: unknown option '{a}': options start with two dashes ('{meant}')."
                : $"{Program}: unknown option '{LogText.Escape(a)}'.";
        }
        return null;
    }

    // Every usage error ends the same way, after its own lines.
    private static ParseOutcome UsageError(TextWriter stderr)
    {
        stderr.WriteLine("Run with --help to see the options.");
        return new ParseOutcome(null, ExitUsage);
    }
}
