/*
 * Turns the process arguments into checked run options, or into an exit code once the explanatory
 * text has been written. Parse declares the options, rejects single-dash words, runs the library
 * parser, answers help and version, reports conversion errors, and then applies the rules that
 * span several options or read environment variables. The small converters at the bottom turn one
 * option's token into a value or add an error to the parse result. The order matters: values are
 * read after the error list is known to be empty, and the options record is built last.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Rolliko.Engine;
using Vantrel.Rolliko.Host;

namespace Rolliko.Desktop.Cli;

/// <summary>Either checked options to run with, or an exit code (help, version, usage error) with its text already written.</summary>
internal readonly record struct ParseOutcome(DesktopOptions? Options, int ExitCode);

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

    /// <summary>
    /// On success Options is set and the exit code is 0; otherwise Options is null and the text is
    /// already in one of the two writers. The delegates replace the process's own data folder and
    /// environment look-ups; null selects the real ones.
    /// </summary>
    public static ParseOutcome Parse(string[] args, TextWriter stdout, TextWriter stderr, Func<string>? defaultDataDir = null,
        Func<string, string?>? env = null)
    {
        defaultDataDir ??= DataFolders.Default;
        env ??= Environment.GetEnvironmentVariable;

        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for settings, the log and analytics [default: $XDG_DATA_HOME/rolliko or ~/.local/share/rolliko]",
            HelpName = "dir",
            CustomParser = ar => Text(ar, "--data-dir"),
        };
        // Nullable, so an absent flag stays distinct from an explicit 0. The whole int range is
        // accepted, negatives included.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed for the game's random generator [default: random]",
            HelpName = "n",
            CustomParser = ar => Int(ar, "--seed", int.MinValue, int.MaxValue),
        };
        var headless = new Option<bool>("--headless") { Description = "No window: run on a manual clock as fast as possible (needs --seconds or --frames)" };
        // Starts at 1 because a window may be capped at 1 or 2 frames per second; the headless
        // minimum of 3 is a cross-option rule below.
        var fps = new Option<int?>("--fps")
        {
            Description = $"Headless: frames per game second, {MinHeadlessFps} or more [default: {DesktopOptions.DefaultHeadlessFps}]. Window: frame-rate cap",
            HelpName = "n",
            CustomParser = ar => Int(ar, "--fps", 1, MaxFps),
        };
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Quit after this much game time",
            HelpName = "s",
            CustomParser = ar => PositiveNumber(ar, "--seconds"),
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after this many frames",
            HelpName = "n",
            CustomParser = ar => Int(ar, "--frames", 1, int.MaxValue),
        };
        var start = new Option<bool>("--start") { Description = "Press Start as soon as the start screen shows" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the computer play" };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "On exit, save the last frame (1080x1920) as a PNG",
            HelpName = "file.png",
            CustomParser = ar => Text(ar, "--screenshot"),
        };
        var report = new Option<string?>("--report")
        {
            Description = "On exit, write a JSON report (frames, level, score, analytics, errors)",
            HelpName = "file.json",
            CustomParser = ar => Text(ar, "--report"),
        };
        var mute = new Option<bool>("--mute") { Description = "Start with sound off (M toggles)" };
        // Kept as plain text here. The name is checked later, where a value from the environment
        // variable goes through the same check.
        var adOutcome = new Option<string?>("--ad-outcome")
        {
            Description = $"How the offline video service ends every show: {RewardedVideoSettings.OutcomeNames} [default: ${RewardedVideoSettings.OutcomeVariable} or player]",
            HelpName = "outcome",
            CustomParser = ar => Text(ar, "--ad-outcome"),
        };
        var watchVideo = new Option<bool>("--watch-video") { Description = "At the first game over, watch the video to the end, then press Restart" };
        // Null means the flag was absent, which lets the environment variable decide; an explicit
        // 0 overrides that variable.
        var socialFails = new Option<int?>("--social-init-fails")
        {
            Description = $"How many times the offline social network fails to initialise before it works [default: ${SocialNetworkSettings.FailInitsVariable} or 0]",
            HelpName = "n",
            CustomParser = ar => Int(ar, "--social-init-fails", 0, 1000),
        };
        var debug = new Option<bool>("--debug") { Description = "Developer keys: F5 clones the next level now, F6 jumps a level band" };
        var record = new Option<string?>("--record")
        {
            Description = "Record this run's replay to this file [default: window runs record to replays/ in the data folder]",
            HelpName = "file.rpl",
            CustomParser = ar => Text(ar, "--record"),
        };
        var noRecord = new Option<bool>("--no-record") { Description = "Record no replay of this run" };
        var replay = new Option<string?>("--replay")
        {
            Description = "Play a recorded run back, in the window or with --headless",
            HelpName = "file.rpl",
            CustomParser = ar => Text(ar, "--replay"),
        };
        // No default is declared here: the rules below need to tell an absent --speed from a typed
        // "--speed 1", and the 1.0 is filled in when the options are built.
        var speed = new Option<double?>("--speed")
        {
            Description = "With --replay in the window: play this many times faster [default: 1]",
            HelpName = "n",
            CustomParser = ar => PositiveNumber(ar, "--speed"),
        };

        // Validators read the raw token: asking for the value throws when the conversion failed.
        screenshot.Validators.Add(r =>
        {
            // A value with a leading dash is skipped because the option's own converter already
            // reports it; checking the extension too would give two errors for one mistake.
            var v = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
            if (v is not null && !v.StartsWith('-') && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot must name a .png file (got '{v}').");
        });

        // An option has to be in this list to be recognised. The root command adds help and
        // version itself, and the code below relies on finding the version option among its
        // options.
        var root = new RootCommand("Rolliko: a small arcade game. Tap, Space or click to jump.")
        {
            dataDir, seed, headless, fps, seconds, frames, start, autoplay, screenshot, report, mute, debug, adOutcome, watchVideo, socialFails,
            record, noRecord, replay, speed,
        };

        // "-headless" would otherwise be read as a bundle of short flags starting with -h, and show the help.
        foreach (var a in args)
        {
            // Lets through words of up to two characters such as "-h", words without a dash, and
            // double-dash flags. What remains is tested even in value position, so "--report
            // -x.json" stops here.
            if (a.Length <= 2 || a[0] != '-' || a[1] == '-') continue;
            if (double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) continue; // "--seed -12"
            // "-headless" becomes "--headless", which matches a declared name and earns the hint;
            // "-foo" becomes "--foo", matches nothing and gets the plain message.
            var meant = "--" + a[1..];
            var known = root.Options.Any(o => o.Name == meant);
            stderr.WriteLine(known
                ? $"{Program}: unknown option '{a}': options start with two dashes ('{meant}')."
                : $"{Program}: unknown option '{LogText.Escape(a)}'.");
            return UsageError(stderr);
        }

        // @file expansion off: a stray "@x" is an error, not a file read.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Sends the library's help and version text to the caller's writers instead of the
        // console.
        var invocation = new InvocationConfiguration { Output = stdout, Error = stderr };

        // Tested before the error list, so a help request is answered rather than met with a usage
        // error. The library's own exit code is passed on.
        if (result.Action is HelpAction || result.GetResult(root.Options.OfType<VersionOption>().Single()) is not null)
            return new ParseOutcome(null, result.Invoke(invocation));

        // Conversion errors are all listed before the single closing hint, so several mistakes can
        // be corrected in one go.
        if (result.Errors.Count > 0)
        {
            // The messages quote what was typed: escaped, so no control sequence reaches the terminal raw.
            foreach (var e in result.Errors) stderr.WriteLine($"{Program}: {LogText.Escape(e.Message)}");
            return UsageError(stderr);
        }

        // Rules across options come after the per-option errors; a command validator would hide those.
        var isHeadless = result.GetValue(headless);
        // For these nullable values, null means the option was not given, and the rules below use
        // that as their presence test.
        var secondsValue = result.GetValue(seconds);
        var framesValue = result.GetValue(frames);
        var screenshotValue = result.GetValue(screenshot);
        var replayValue = result.GetValue(replay);
        var recordValue = result.GetValue(record);
        // Holds the first broken rule. The chain stops at its first match and the later checks
        // require this to be null, so one run reports one rule.
        string? rule = null;
        if (secondsValue is not null && framesValue is not null)
            rule = "--seconds and --frames cannot be combined; give one of them.";
        else if (recordValue is not null && result.GetValue(noRecord))
            rule = "--record and --no-record cannot be combined.";
        else if (replayValue is not null && ReplayConflict(result, seed, fps, start, autoplay, watchVideo, record, debug, adOutcome, socialFails) is { } clash)
            rule = $"--replay plays the recorded input and seed; it cannot be combined with {clash}.";
        else if (replayValue is null && result.GetValue(speed) is not null)
            rule = "--speed only applies to --replay.";
        else if (replayValue is not null && isHeadless && result.GetValue(speed) is not null)
            rule = "--speed is for watching a replay in the window; --headless plays it as fast as it can.";
        else if (isHeadless && replayValue is null && secondsValue is null && framesValue is null)
            rule = "--headless needs --seconds or --frames (it would never stop otherwise).";
        else if (isHeadless && result.GetValue(fps) is < MinHeadlessFps)
            rule = $"--headless needs --fps {MinHeadlessFps} or more: a game frame lasts at most 1/{MinHeadlessFps} s, so fewer frames would not cover the time asked for.";
        else if (isHeadless && screenshotValue is not null)
            rule = "--screenshot needs a window; drop --headless or run under xvfb-run.";
        // The stand-ins' switches: a flag, else its environment variable.
        var outcomeText = result.GetValue(adOutcome);
        // Remembers which source supplied the text, so the error names the flag or the variable
        // the user has to change.
        var outcomeFrom = "--ad-outcome";
        // The flag wins over the variable, and an empty variable counts as unset.
        if (outcomeText is null && env(RewardedVideoSettings.OutcomeVariable) is { Length: > 0 } fromEnv)
        {
            outcomeText = fromEnv;
            outcomeFrom = RewardedVideoSettings.OutcomeVariable;
        }
        // Stands when neither source gives a text, since the parse below is then short-circuited.
        var outcome = AdOutcome.Player;
        if (rule is null && outcomeText is not null && !RewardedVideoSettings.TryParseOutcome(outcomeText, out outcome))
            rule = $"{outcomeFrom} must be one of {RewardedVideoSettings.OutcomeNames} (got '{outcomeText}').";
        var fails = result.GetValue(socialFails);
        if (rule is null && fails is null && env(SocialNetworkSettings.FailInitsVariable) is { Length: > 0 } failsText)
        {
            // NumberStyles.None takes digits alone: "12" gives 12, while "-1", "+1", " 3" and
            // "1001" break the rule. The bound matches the flag's own range.
            if (int.TryParse(failsText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1000) fails = n;
            else rule = $"{SocialNetworkSettings.FailInitsVariable} must be a whole number from 0 to 1000 (got '{failsText}').";
        }
        if (rule is not null)
        {
            stderr.WriteLine($"{Program}: {rule}");
            return UsageError(stderr);
        }

        // Reached with no errors and no broken rule. The default data folder is looked up here,
        // and just when --data-dir was absent.
        var options = new DesktopOptions
        {
            DataDir = result.GetValue(dataDir) ?? defaultDataDir(),
            Seed = result.GetValue(seed),
            Headless = isHeadless,
            Fps = result.GetValue(fps),
            Seconds = secondsValue,
            Frames = framesValue,
            Start = result.GetValue(start),
            Autoplay = result.GetValue(autoplay),
            Screenshot = screenshotValue,
            Report = result.GetValue(report),
            Mute = result.GetValue(mute),
            AdOutcome = outcome,
            WatchVideo = result.GetValue(watchVideo),
            SocialInitFails = fails ?? 0,
            Debug = result.GetValue(debug),
            Record = recordValue,
            NoRecord = result.GetValue(noRecord),
            Replay = replayValue,
            Speed = result.GetValue(speed) ?? 1.0,
        };
        return new ParseOutcome(options, 0);
    }

    // Every usage error ends the same way, after its own lines.
    private static ParseOutcome UsageError(TextWriter stderr)
    {
        stderr.WriteLine("Run with --help to see the options.");
        return new ParseOutcome(null, ExitUsage);
    }

    /// <summary>
    /// Returns the name of the first listed option that was actually typed, or null. Implicit
    /// results, which the parser supplies itself, do not count. With both --fps and --seed given,
    /// --seed is named because it comes first in the caller's list.
    /// </summary>
    private static string? ReplayConflict(ParseResult r, params Option[] options)
    {
        foreach (var o in options)
            if (r.GetResult(o) is { Implicit: false }) return o.Name;
        return null;
    }

    /// <summary>
    /// An option without a value yields "", which the converters below reject with their own
    /// message.
    /// </summary>
    private static string Last(ArgumentResult ar) => ar.Tokens.Count > 0 ? ar.Tokens[^1].Value : "";

    // Invariant culture throughout: "2.5" means two and a half whatever the user's locale.
    private static int? Int(ArgumentResult ar, string flag, int min, int max)
    {
        var s = Last(ar);
        // Both bounds are inclusive. Only a leading sign is allowed beside digits, so "2.5",
        // "1,000" and values beyond int fail like any other bad text.
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        // Leaves out bounds that merely mirror the limits of int: --seed gets no range, --frames
        // gets "at least 1", and --fps gets "from 1 to 1000".
        ar.AddError(min == int.MinValue
            ? $"{flag} must be a whole number (got '{s}')."
            : max == int.MaxValue
                ? $"{flag} must be a whole number of at least {min} (got '{s}')."
                : $"{flag} must be a whole number from {min} to {max} (got '{s}').");
        return null;
    }

    private static double? PositiveNumber(ArgumentResult ar, string flag)
    {
        var s = Last(ar);
        // Accepts exponents, so "1e3" is 1000. Zero, negatives, NaN, infinities and values above
        // 10,000,000 are refused.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0 && v <= 1e7) return v;
        ar.AddError($"{flag} must be a number greater than 0, like 2.5 (got '{s}').");
        return null;
    }

    // A text option would otherwise swallow the next flag ("--report --mute").
    private static string? Text(ArgumentResult ar, string flag)
    {
        var s = Last(ar);
        if (s.Length == 0 || s.StartsWith('-'))
        {
            // The error ends the run before the null is used. A file whose name starts with a dash
            // can still be given as "./-name".
            ar.AddError($"{flag} needs a value (got '{s}').");
            return null;
        }
        return s;
    }
}
