using System.Security.Cryptography;
using System.Text.Json;
using Vantrel.Rolliko.DailyPlay;
using Vantrel.Rolliko.Sharing;

namespace Vantrel.Rolliko.Posting;

/// <summary>
/// Turns the play data queue into outbox files, on the sender's thread (and once more at quit): a batch at most once a
/// minute while playing, each named by its batch id so a batch sent twice is stored once; a delete request as a file
/// of its own. A "no" from the player removes the batches not yet sent.
/// </summary>
public sealed class PlayDataUplink
{
    public const string BatchExtension = ".events.json";
    public const string DeleteExtension = ".forget.json";
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(1);
    /// <summary>The most items one batch holds (the server takes no more).</summary>
    public const int MaxItems = 500;

    private readonly string _dataFolder;
    private readonly PlayData _play;
    private readonly Action<string> _log;
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();
    private DateTime _lastBatch;

    public PlayDataUplink(string dataFolder, PlayData play, Action<string> log, Func<DateTime>? now = null)
    {
        _dataFolder = dataFolder;
        _play = play;
        _log = log;
        _now = now ?? (() => DateTime.UtcNow);
        _lastBatch = _now();
    }

    /// <summary>Writes what is due; <paramref name="final"/> at quit writes everything queued. True when a file was written.</summary>
    public bool Collect(bool final)
    {
        lock (_gate)
        {
            var wrote = false;
            try
            {
                if (_play.TakeDeleteRequests() > 0)
                {
                    WriteDelete();
                    wrote = true;
                }
                var now = _now();
                if ((final || now - _lastBatch >= Period) && !_play.Queue.IsEmpty)
                {
                    _lastBatch = now;
                    var id = InstallIdentity.LoadOrCreate(_dataFolder, _log);
                    while (!_play.Queue.IsEmpty)
                    {
                        WriteBatch(id);
                        wrote = true;
                        if (!final) break;
                    }
                }
                // After the batches: one made from items taken just before a "no" goes too.
                if (_play.TakeDropRequest()) DropBatches(null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"The play data cannot be put in the outbox: {e.Message}");
            }
            return wrote;
        }
    }

    private void WriteBatch(InstallIdentity id)
    {
        var batch = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("batch", batch);
            w.WriteString("install", id.Id);
            w.WriteString("gameVersion", GameReplays.Version);
            w.WriteStartArray("events");
            for (var n = 0; n < MaxItems && _play.Queue.TryDequeue(out var item); n++) WriteItem(w, item);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        AtomicFile.Write(Path.Combine(Outbox.Folder(_dataFolder), batch + BatchExtension), ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    private static void WriteItem(Utf8JsonWriter w, PlayData.Item item)
    {
        w.WriteStartObject();
        w.WriteNumber("at", item.AtMs);
        if (item.Event is { } e)
        {
            w.WriteString("type", "analytics");
            w.WriteString("session", item.Session);
            w.WriteString("event", e.Name);
            w.WriteStartObject("fields");
            e.WriteFields(w);
            w.WriteEndObject();
        }
        else item.Record!.Write(w);
        w.WriteEndObject();
    }

    // The request carries the old install's secret (it proves the request); the install gets a new id for what follows.
    private void WriteDelete()
    {
        var old = InstallIdentity.LoadOrCreate(_dataFolder, _log);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("install", old.Id);
            w.WriteString("secret", old.Secret);
            w.WriteEndObject();
        }
        AtomicFile.Write(Path.Combine(Outbox.Folder(_dataFolder), old.Id + DeleteExtension), ms.GetBuffer().AsSpan(0, (int)ms.Length), secret: true);
        DropBatches(old.Id);
        InstallIdentity.Renew(_dataFolder);
    }

    /// <summary>Removes the batches not yet sent: every one, or those of one install.</summary>
    private void DropBatches(string? install)
    {
        var dir = Outbox.Folder(_dataFolder);
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, "*" + BatchExtension))
        {
            if (install is not null && BatchInstall(f) is { } of && of != install) continue;
            try { File.Delete(f); } catch (IOException) { }
        }
    }

    /// <summary>The install a batch file was written for; null when it cannot be read.</summary>
    public static string? BatchInstall(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.TryGetProperty("install", out var i) ? i.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }
}
