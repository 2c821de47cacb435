using System.Text.Json;
using Vantrel.Rolliko.DailyPlay;

namespace Vantrel.Rolliko.Posting;

/// <summary>
/// Daily runs waiting for the leaderboard: one file each in outbox/ of the data folder (the claim and the recording),
/// written whole, and removed only when the server gave a final answer.
/// </summary>
public static class Outbox
{
    public const string FolderName = "outbox";
    public const string Extension = ".run.json";

    public sealed record Claim(string ClientRunId, string Date, int Score, int Level, string GameVersion);

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>Puts a finished run in the outbox; the file name is its client run id, so a run is there once.</summary>
    public static string Put(string dataFolder, Claim claim, ReadOnlySpan<byte> recording)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("clientRunId", claim.ClientRunId);
            w.WriteString("date", claim.Date);
            w.WriteNumber("score", claim.Score);
            w.WriteNumber("level", claim.Level);
            w.WriteString("gameVersion", claim.GameVersion);
            w.WriteBase64String("replay", recording);
            w.WriteEndObject();
        }
        var path = Path.Combine(Folder(dataFolder), claim.ClientRunId + Extension);
        AtomicFile.Write(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
        return path;
    }

    public static List<string> Pending(string dataFolder)
    {
        var dir = Folder(dataFolder);
        if (!Directory.Exists(dir)) return [];
        // Runs, play data batches and delete requests: each file's name says which.
        var list = Directory.EnumerateFiles(dir, "*.json")
            .Where(f => !Path.GetFileName(f).StartsWith('.')
                && (f.EndsWith(Extension, StringComparison.Ordinal) || f.EndsWith(PlayDataUplink.BatchExtension, StringComparison.Ordinal)
                    || f.EndsWith(PlayDataUplink.DeleteExtension, StringComparison.Ordinal)))
            .ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
