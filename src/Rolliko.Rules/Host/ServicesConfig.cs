using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Host;

/// <summary>
/// The services' identifiers, read from the file shipped beside the game. Checked at start: a bad game id or
/// network name turns the ads off, bad share addresses turn sharing off, and each problem is one clear line.
/// </summary>
public sealed class ServicesConfig
{
    public const string FileName = "services.json";

    public string GameId { get; private init; } = "";
    public string AdNetwork { get; private init; } = "";
    public string ShareContentUrl { get; private init; } = "";
    public string SharePictureUrl { get; private init; } = "";

    /// <summary>Why the ads or sharing are off; empty when everything checked out.</summary>
    public IReadOnlyList<string> Problems { get; private init; } = [];
    public bool AdsEnabled { get; private init; }
    public bool ShareEnabled { get; private init; }

    /// <summary>The file next to the game's own files.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    public static ServicesConfig Load(string path)
    {
        using var doc = SafeFile.ReadJson(path, SafeFile.Limits.ServicesBytes, out var read);
        if (doc is null)
        {
            var why = read.Outcome == ReadOutcome.Missing ? "it does not exist" : read.Problem;
            return Off($"{FileName}: cannot use '{path}' ({why}); rewarded videos and sharing are off.");
        }
        return Parse(doc.RootElement, path);
    }

    public static ServicesConfig Parse(string json, string source = FileName)
    {
        using var doc = SafeFile.ParseJson(System.Text.Encoding.UTF8.GetBytes(json), out var problem);
        if (doc is null) return Off($"{FileName}: '{source}' cannot be used ({problem}); rewarded videos and sharing are off.");
        return Parse(doc.RootElement, source);
    }

    private static ServicesConfig Parse(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return Off($"{FileName}: '{source}' must hold a JSON object; rewarded videos and sharing are off.");

        var problems = new List<string>();
        var gameId = Text(root, "ads", "gameId");
        var network = Text(root, "ads", "network");
        var content = Text(root, "share", "contentUrl");
        var picture = Text(root, "share", "pictureUrl");

        var ads = true;
        if (!IsGameId(gameId))
        {
            problems.Add($"{FileName}: ads.gameId must be 7 decimal digits (got {Shown(root, "ads", "gameId", gameId)}); rewarded videos are off.");
            ads = false;
        }
        if (string.IsNullOrWhiteSpace(network))
        {
            problems.Add($"{FileName}: ads.network must name the ad network (got {Shown(root, "ads", "network", network)}); rewarded videos are off.");
            ads = false;
        }
        var share = true;
        foreach (var (name, value) in new[] { ("contentUrl", content), ("pictureUrl", picture) })
        {
            if (IsWebAddress(value)) continue;
            problems.Add($"{FileName}: share.{name} must be an http or https address (got {Shown(root, "share", name, value)}); sharing is off.");
            share = false;
        }
        return new ServicesConfig
        {
            GameId = ads ? gameId! : "",
            AdNetwork = ads ? network! : "",
            ShareContentUrl = share ? content! : "",
            SharePictureUrl = share ? picture! : "",
            Problems = problems,
            AdsEnabled = ads,
            ShareEnabled = share,
        };
    }

    public static bool IsGameId(string? s)
    {
        if (s is not { Length: 7 }) return false;
        foreach (var c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    private static bool IsWebAddress(string? s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    // Anything but a string that is valid text (a number, an object, a lone surrogate) counts as no value.
    private static string? Text(JsonElement root, string section, string key) =>
        Value(root, section, key) is { } v && SafeFile.TryGetString(v, out var text) ? text : null;

    private static JsonElement? Value(JsonElement root, string section, string key) =>
        root.TryGetProperty(section, out var sec) && sec.ValueKind == JsonValueKind.Object && sec.TryGetProperty(key, out var v) ? v : null;

    private static string Shown(string? s) => s is null ? "nothing" : "\"" + JsonEncodedText.Encode(s) + "\"";

    /// <summary>What the file holds at the key, for the message: the text, or what else is there instead.</summary>
    private static string Shown(JsonElement root, string section, string key, string? text) =>
        text is not null || Value(root, section, key) is not { } v ? Shown(text)
        : v.ValueKind == JsonValueKind.String ? "text that is not valid (a lone UTF-16 surrogate)"
        : v.ValueKind switch { JsonValueKind.Number => "a number", JsonValueKind.Array => "a list", JsonValueKind.Object => "an object", JsonValueKind.Null => "null", _ => "true or false" };

    private static ServicesConfig Off(string problem) => new() { Problems = [problem] };
}
