using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.DailyPlay;

namespace Vantrel.Rolliko.Posting;

/// <summary>
/// Who sends play data: a random id and secret of this install, in a file of their own (replays copy the settings and
/// the leaderboard has the player's identity; neither holds these), so the server never joins the two.
/// </summary>
public sealed record InstallIdentity(string Id, string Secret)
{
    public const string FileName = "install.json";

    private static readonly object FileGate = new();

    /// <summary>The data folder's install, or a new one; a damaged file is kept aside, never overwritten. Off the frame thread.</summary>
    public static InstallIdentity LoadOrCreate(string folder, Action<string> warn)
    {
        lock (FileGate)
        {
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path))
            {
                if (Read(path) is { } known) return known;
                var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                try { File.Move(path, aside); } catch (IOException) { }
                warn($"The play data identity '{path}' was unusable; it was kept as '{aside}' and a new one is made.");
            }
            return Make(folder);
        }
    }

    /// <summary>A new id and secret in place of the old (after a delete request, so later data is not joined to what went).</summary>
    public static InstallIdentity Renew(string folder)
    {
        lock (FileGate) return Make(folder);
    }

    private static InstallIdentity? Read(string path)
    {
        try
        {
            using var doc = SafeFile.Read(path, SafeFile.Limits.IdentityBytes) is { Ok: true } read ? SafeFile.ParseJson(read.Bytes, out _) : null;
            if (doc?.RootElement is { ValueKind: JsonValueKind.Object } r
                && r.TryGetProperty("id", out var id) && id.GetString() is { } ids && IsId(ids)
                && r.TryGetProperty("secret", out var secret) && secret.GetString() is { Length: >= 40 and <= 100 } secrets)
                return new InstallIdentity(ids, secrets);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException) { }
        return null;
    }

    private static InstallIdentity Make(string folder)
    {
        var fresh = new InstallIdentity(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", fresh.Id);
            w.WriteString("secret", fresh.Secret);
            w.WriteEndObject();
        }
        AtomicFile.Write(Path.Combine(folder, FileName), buffer.ToArray(), secret: true);
        return fresh;
    }

    public static bool IsId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);
}
