using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;

namespace Vantrel.Rolliko.DailyPlay;

/// <summary>Who posts to the leaderboard from this install: a random id and secret token made at first use, and a display name.</summary>
public sealed record PlayerIdentity(string Id, string Token, string Name)
{
    public const string FileName = "player.json";

    /// <summary>Reads the data folder's identity, or makes and stores a new one; a damaged file is kept aside, never overwritten.</summary>
    public static PlayerIdentity LoadOrCreate(string folder, Action<string> warn)
    {
        lock (FileGate) return LoadOrMake(folder, warn);
    }

    /// <summary>Gives the identity a new display name (making the identity first if there is none).</summary>
    public static void Rename(string folder, string name, Action<string> warn)
    {
        lock (FileGate)
        {
            var id = LoadOrMake(folder, warn);
            if (id.Name != name) (id with { Name = name }).Save(folder);
        }
    }

    // The sender's thread and the Daily screen's saves both read and write the file: one at a time.
    private static readonly object FileGate = new();

    private static PlayerIdentity LoadOrMake(string folder, Action<string> warn)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                // A pipe or a device at the name is refused unopened, as every file the game reads.
                using var doc = SafeFile.Read(path, SafeFile.Limits.IdentityBytes) is { Ok: true } read ? SafeFile.ParseJson(read.Bytes, out _) : null;
                if (doc is not null)
                {
                    var r = doc.RootElement;
                    if (r.ValueKind == JsonValueKind.Object
                        && r.TryGetProperty("id", out var id) && id.GetString() is { Length: 32 } ids && ids.All(char.IsAsciiHexDigitLower)
                        && r.TryGetProperty("token", out var token) && token.GetString() is { Length: >= 40 } tokens
                        && r.TryGetProperty("name", out var name) && name.GetString() is { } names && NameProblem(names) is null)
                        return new PlayerIdentity(ids, tokens, names);
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException) { }
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); } catch (IOException) { }
            warn($"The leaderboard identity '{path}' was unusable; it was kept as '{aside}' and a new one is made.");
        }
        var idHex = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var fresh = new PlayerIdentity(idHex, Base64Url(RandomNumberGenerator.GetBytes(32)), "Chef " + idHex[..4]);
        fresh.Save(folder);
        return fresh;
    }

    /// <summary>Written whole (a new file renamed over the old), readable by this user only: the token is a secret.</summary>
    public void Save(string folder)
    {
        lock (FileGate) Write(folder);
    }

    private void Write(string folder)
    {
        var path = Path.Combine(folder, FileName);
        // Written field by field: the serializer's reflection would keep the release from trimming fully.
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", Id);
            w.WriteString("token", Token);
            w.WriteString("name", Name);
            w.WriteEndObject();
        }
        AtomicFile.Write(path, buffer.ToArray(), secret: true);
    }

    /// <summary>The leaderboard's rule for names (<see cref="PlayerNames"/>).</summary>
    public static string? NameProblem(string name) => PlayerNames.Problem(name);

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
