using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace Rolliko.Server;

/// <summary>What a client posts: the claim, who makes it, and the recording that must prove it.</summary>
public sealed class RunPost
{
    [JsonPropertyName("player")] public string? Player { get; set; }
    [JsonPropertyName("token")] public string? Token { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("clientRunId")] public string? ClientRunId { get; set; }
    [JsonPropertyName("date")] public string? Date { get; set; }
    [JsonPropertyName("score")] public int? Score { get; set; }
    [JsonPropertyName("level")] public int? Level { get; set; }
    [JsonPropertyName("gameVersion")] public string? GameVersion { get; set; }
    /// <summary>The recording, base64.</summary>
    [JsonPropertyName("replay")] public string? Replay { get; set; }
}

/// <summary>The checks a post passes before it is queued, each with the answer a client can act on.</summary>
public static class Claims
{
    /// <summary>
    /// The longest recording taken: a recording grows with the frame rate (about 25 bytes a second at 60 fps, some 420 at
    /// the game's highest, 1000), so 8 MiB holds more than five hours at 1000 frames a second.
    /// </summary>
    public const int MaxReplayBytes = 8 * 1024 * 1024;
    /// <summary>The body: the recording in base64 plus the claim's few fields.</summary>
    public const long MaxBodyBytes = (MaxReplayBytes + 2) / 3 * 4 + 16 * 1024;
    /// <summary>What a recording's frames may inflate to on the server; a legitimate five-hour run is far below.</summary>
    public const long MaxInflatedReplayBytes = 64L * 1024 * 1024;

    public const string PlayerHeader = "X-Rolliko-Player";

    public static bool IsPlayerId(string? s) => s is { Length: 32 } && s.All(char.IsAsciiHexDigitLower);

    public static bool IsClientRunId(string? s) =>
        s is { Length: >= 1 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A display name, by the game's own rule, so the Daily screen refuses exactly what the server would.</summary>
    public static string? NameProblem(string? name) => Vantrel.Rolliko.Daily.PlayerNames.Problem(name);

    /// <summary>A daily run is taken on its day and the day after (UTC), so a run finished at midnight still counts.</summary>
    public static string? DateProblem(DateOnly date, DateTimeOffset now)
    {
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        if (date > today) return $"the date {Format(date)} is in the future (it is {Format(today)} UTC)";
        if (date < today.AddDays(-1)) return $"the date {Format(date)} is over: only today's and yesterday's daily runs are taken";
        return null;
    }

    public static string Format(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryDate(string? s, out DateOnly d) =>
        DateOnly.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out d);

    /// <summary>The token a client holds is 32 random bytes; only its SHA-256 is kept.</summary>
    public static byte[]? TokenHash(string? token)
    {
        if (token is not { Length: >= 16 and <= 256 }) return null;
        Span<byte> raw = stackalloc byte[192];
        if (!Convert.TryFromBase64String(Base64Url(token), raw, out var n) || n < 16) return null;
        return SHA256.HashData(raw[..n]);
    }

    private static string Base64Url(string s)
    {
        var b = s.Replace('-', '+').Replace('_', '/');
        return (b.Length % 4) switch { 2 => b + "==", 3 => b + "=", _ => b };
    }
}
