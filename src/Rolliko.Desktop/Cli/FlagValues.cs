using System.CommandLine.Parsing;
using System.Globalization;

namespace Rolliko.Desktop.Cli;

/// <summary>How one flag's value is read and checked on its own; each error names the flag and quotes what was typed.</summary>
internal static class FlagValues
{
    private static string Last(ArgumentResult ar) => ar.Tokens.Count > 0 ? ar.Tokens[^1].Value : "";

    // Invariant culture throughout: "2.5" means two and a half whatever the user's locale.
    public static int? Int(ArgumentResult ar, string flag, int min, int max)
    {
        var s = Last(ar);
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        ar.AddError(min == int.MinValue
            ? $"{flag} must be a whole number (got '{s}')."
            : max == int.MaxValue
                ? $"{flag} must be a whole number of at least {min} (got '{s}')."
                : $"{flag} must be a whole number from {min} to {max} (got '{s}').");
        return null;
    }

    public static double? PositiveNumber(ArgumentResult ar, string flag)
    {
        var s = Last(ar);
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0 && v <= 1e7) return v;
        ar.AddError($"{flag} must be a number greater than 0, like 2.5 (got '{s}').");
        return null;
    }

    // A text option would otherwise swallow the next flag ("--report --mute").
    public static string? Text(ArgumentResult ar, string flag)
    {
        var s = Last(ar);
        if (s.Length == 0 || s.StartsWith('-'))
        {
            ar.AddError($"{flag} needs a value (got '{s}').");
            return null;
        }
        return s;
    }

    /// <summary>--daily's date: none given is today's UTC date.</summary>
    public static DateOnly? Date(ArgumentResult ar)
    {
        if (ar.Tokens.Count == 0) return Vantrel.Rolliko.Daily.DailyRun.TodayUtc();
        var s = Last(ar);
        if (Vantrel.Rolliko.Daily.DailyRun.TryParse(s, out var d)) return d;
        ar.AddError($"--daily takes a date like 2027-01-31 (got '{s}').");
        return null;
    }

    public static string? PlayerName(ArgumentResult ar)
    {
        var s = Last(ar);
        if (Vantrel.Rolliko.DailyPlay.PlayerIdentity.NameProblem(s) is not { } problem) return s;
        ar.AddError($"--name: {problem} (got '{s}').");
        return null;
    }

    /// <summary>--telemetry's answer: yes or no.</summary>
    public static string? YesNo(ArgumentResult ar)
    {
        var s = Last(ar);
        if (s is "yes" or "no") return s;
        ar.AddError($"--telemetry takes yes or no (got '{s}').");
        return null;
    }

    /// <summary>An absolute http or https address.</summary>
    public static string? Url(ArgumentResult ar)
    {
        var s = Last(ar);
        if (Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return s;
        ar.AddError($"--leaderboard needs an http:// or https:// address (got '{s}').");
        return null;
    }

    /// <summary>A file flag whose name must end so (".png").</summary>
    // Reads the raw token: asking for the value throws when the conversion failed.
    public static Action<OptionResult> EndsWith(string extension) => r =>
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
        if (v is not null && !v.StartsWith('-') && !v.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            r.AddError($"{r.Option.Name} must name a {extension} file (got '{v}').");
    };
}
