using System.CommandLine;
using System.Globalization;
using Vantrel.Rolliko.StandIns;

namespace Rolliko.Desktop.Cli;

/// <summary>
/// The rules across flags, and the values a flag may take from the environment instead. They come after the
/// per-flag errors (a command validator would hide those); the first rule broken is the one reported.
/// </summary>
internal static class FlagRules
{
    /// <summary>What the stand-ins' switches resolved to, flag first, else its environment variable.</summary>
    public readonly record struct Services(AdOutcome AdOutcome, int SocialInitFails);

    /// <summary>Null when the flags go together; otherwise the message naming what clashes.</summary>
    public static string? Check(ParseResult r, Flags f, Func<string, string?> env, out Services services)
    {
        services = default;
        if (Combinations(r, f) is { } rule) return rule;
        if (AdOutcomeOf(r, f, env, out var outcome) is { } badOutcome) return badOutcome;
        if (SocialInitFailsOf(r, f, env, out var fails) is { } badFails) return badFails;
        services = new Services(outcome, fails);
        return null;
    }

    private static string? Combinations(ParseResult r, Flags f)
    {
        var headless = r.GetValue(f.Headless);
        var seconds = r.GetValue(f.Seconds);
        var frames = r.GetValue(f.Frames);
        var replay = r.GetValue(f.Replay);
        var speed = r.GetValue(f.Speed);
        if (seconds is not null && frames is not null)
            return "--seconds and --frames cannot be combined; give one of them.";
        if (r.GetValue(f.Record) is not null && r.GetValue(f.NoRecord))
            return "--record and --no-record cannot be combined.";
        // Given looks at what was typed, whatever the value, so --seed 0 clashes too. The flag
        // named follows the order of NotWithReplay, not of typing: --fps 30 --seed 1 reports
        // --seed.
        if (replay is not null && Given(r, f.NotWithReplay) is { } clash)
            return $"--replay plays the recorded input and seed; it cannot be combined with {clash}.";
        if (replay is null && speed is not null)
            return "--speed only applies to --replay.";
        if (replay is not null && headless && speed is not null)
            return "--speed is for watching a replay in the window; --headless plays it as fast as it can.";
        // DesktopOptions.HeadlessFrameCount unwraps Seconds when Frames is null, so a live
        // headless run must have one of the two by then.
        if (headless && replay is null && seconds is null && frames is null)
            return "--headless needs --seconds or --frames (it would never stop otherwise).";
        // A null Fps does not match this pattern, so leaving the flag out passes and the headless
        // default applies.
        if (headless && r.GetValue(f.Fps) is < CommandLine.MinHeadlessFps)
            return $"--headless needs --fps {CommandLine.MinHeadlessFps} or more: a game frame lasts at most 1/{CommandLine.MinHeadlessFps} s, so fewer frames would not cover the time asked for.";
        if (headless && r.GetValue(f.Screenshot) is not null)
            return "--screenshot needs a window; drop --headless or run under xvfb-run.";
        return null;
    }

    private static string? AdOutcomeOf(ParseResult r, Flags f, Func<string, string?> env, out AdOutcome outcome)
    {
        outcome = AdOutcome.Player;
        var text = r.GetValue(f.AdOutcome);
        var from = f.AdOutcome.Name;
        // An empty variable counts as unset. The source's name travels with the text, so the error
        // points at the flag or the variable that held it.
        if (text is null && env(RewardedVideoSettings.OutcomeVariable) is { Length: > 0 } fromEnv)
        {
            text = fromEnv;
            from = RewardedVideoSettings.OutcomeVariable;
        }
        if (text is not null && !RewardedVideoSettings.TryParseOutcome(text, out outcome))
            return $"{from} must be one of {RewardedVideoSettings.OutcomeNames} (got '{text}').";
        return null;
    }

    private static string? SocialInitFailsOf(ParseResult r, Flags f, Func<string, string?> env, out int fails)
    {
        fails = r.GetValue(f.SocialInitFails) ?? 0;
        // The test is for null, not zero: a typed --social-init-fails 0 still wins over a variable
        // set to 3.
        if (r.GetValue(f.SocialInitFails) is not null
            || env(SocialNetworkSettings.FailInitsVariable) is not { Length: > 0 } text) return null;
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail to parse and just the
        // upper bound is left to test. A number too big for an int ends in the same message.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1000)
        {
            fails = n;
            return null;
        }
        return $"{SocialNetworkSettings.FailInitsVariable} must be a whole number from 0 to 1000 (got '{text}').";
    }

    /// <summary>The first of these flags typed on the command line, or null.</summary>
    private static string? Given(ParseResult r, Option[] options)
    {
        // An absent flag has no result, and one filled in from a default has an implicit one;
        // neither counts as typed.
        foreach (var o in options)
            if (r.GetResult(o) is { Implicit: false }) return o.Name;
        return null;
    }
}
