using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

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

/// <summary>A file written whole or not at all: a new temporary file, flushed to disk, then renamed over the target.</summary>
internal static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> content, bool secret = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (secret && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var f = new FileStream(temp, options))
            {
                f.Write(content);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}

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
        var list = Directory.EnumerateFiles(dir, "*" + Extension).Where(f => !Path.GetFileName(f).StartsWith('.')).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}

/// <summary>
/// Posts the outbox to the leaderboard on a thread of its own (never the frame thread): retries with growing waits on
/// network errors, 5xx and 429, and removes a file only on a final answer (accepted, or refused for good).
/// </summary>
public sealed class OutboxSender : IDisposable
{
    /// <summary>An outbox file larger than the server could take is not a run of ours.</summary>
    public const long MaxFileBytes = SafeFile.Limits.OutboxBytes;

    private readonly string _dataFolder;
    private readonly Uri _runs;
    private readonly Action<string> _log;
    private readonly HttpClient _http;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private bool _wake = true;
    private bool _idle;
    private PlayerIdentity? _identity;

    public OutboxSender(string dataFolder, Uri server, Action<string> log, HttpMessageHandler? handler = null)
    {
        _dataFolder = dataFolder;
        _runs = new Uri(server, "v1/runs");
        _log = log;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(20);
        _thread = new Thread(Loop) { IsBackground = true, Name = "leaderboard sender" };
        _thread.Start();
    }

    private (DateOnly Date, string File)? _fetchTop;

    /// <summary>Fetch the leaderboard's top run of the date into <paramref name="file"/> (for the ghost), on the sender's thread.</summary>
    public void FetchTop(DateOnly date, string file)
    {
        lock (_gate) _fetchTop = (date, file);
        Wake();
    }

    private void TakeTop(CancellationToken ct)
    {
        (DateOnly Date, string File)? job;
        lock (_gate)
        {
            job = _fetchTop;
            _fetchTop = null;
        }
        if (job is not { } j) return;
        try
        {
            var day = DailyRun.Format(j.Date);
            using var top = JsonDocument.Parse(_http.GetStringAsync(new Uri(_runs, $"daily/{day}/top?n=1"), ct).GetAwaiter().GetResult());
            if (top.RootElement.ValueKind != JsonValueKind.Array || top.RootElement.GetArrayLength() == 0) return;
            var id = top.RootElement[0].GetProperty("runId").GetInt64();
            var bytes = _http.GetByteArrayAsync(new Uri(_runs, $"daily/{day}/runs/{id}/replay"), ct).GetAwaiter().GetResult();
            if (bytes.Length > MaxFileBytes) return;
            AtomicFile.Write(j.File, bytes);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException
            or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _log($"The leaderboard's top run could not be fetched for the ghost: {e.Message}");
        }
    }

    public int Sent { get; private set; }

    /// <summary>The wait the server last asked for with Retry-After (a 429 or 503), until the sender has waited it.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>Longer than this is not waited in one go: a wrong clock or a typo on the server must not park runs for days.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromHours(6);
    public int Refused { get; private set; }

    /// <summary>Something new is in the outbox.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            _wake = true;
            _idle = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the outbox is empty or the time is up (at quit: what is left goes at the next start).</summary>
    public bool Drain(TimeSpan within)
    {
        Wake();
        var until = DateTime.UtcNow + within;
        lock (_gate)
        {
            while (!_idle)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _idle;
            }
            return true;
        }
    }

    private void Loop()
    {
        var ct = _stop.Token;
        var wait = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            lock (_gate)
            {
                while (!_wake && !ct.IsCancellationRequested) Monitor.Wait(_gate);
                _wake = false;
            }
            var again = false;
            TakeTop(ct);
            try
            {
                foreach (var file in Outbox.Pending(_dataFolder))
                {
                    if (ct.IsCancellationRequested) return;
                    if (!Send(file, ct)) { again = true; break; }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"The leaderboard outbox cannot be read: {e.Message}");
                again = true;
            }
            if (!again)
            {
                wait = TimeSpan.FromSeconds(1);
                lock (_gate)
                {
                    if (!_wake) _idle = true;
                    Monitor.PulseAll(_gate);
                }
                continue;
            }
            // Back off: the server is away or busy; the files stay for the next try (or the next start). A server that says
            // when to come back (its verification budget for this player is spent) is taken at its word.
            var pause = RetryAfter is { } told && told > wait ? told : wait;
            RetryAfter = null;
            if (ct.WaitHandle.WaitOne(pause)) return;
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromMinutes(2).Ticks));
            lock (_gate) _wake = true;
        }
    }

    /// <summary>Posts one file; true when it got a final answer (and is gone), false to try again later.</summary>
    private bool Send(string file, CancellationToken ct)
    {
        var read = SafeFile.Read(file, SafeFile.Limits.OutboxBytes);
        if (read.Outcome == ReadOutcome.Missing) return true;
        if (!read.Ok)
        {
            Aside(file, read.Problem);
            return true;
        }
        var content = read.Bytes;
        // Read for each run: the name may have changed on the Daily screen since the last one.
        _identity = PlayerIdentity.LoadOrCreate(_dataFolder, _log);
        string body;
        try
        {
            using var doc = JsonDocument.Parse(content);
            var r = doc.RootElement;
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("player", _identity.Id);
                w.WriteString("token", _identity.Token);
                w.WriteString("name", _identity.Name);
                foreach (var p in r.EnumerateObject()) p.WriteTo(w);
                w.WriteEndObject();
            }
            body = Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
        }
        catch (JsonException)
        {
            Aside(file, "it is not the JSON of a run");
            return true;
        }
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, _runs) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            req.Headers.Add("X-Rolliko-Player", _identity.Id);
            using var res = _http.Send(req, ct);
            var status = (int)res.StatusCode;
            if (res.IsSuccessStatusCode)
            {
                File.Delete(file);
                Sent++;
                return true;
            }
            if (status >= 500 || res.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout)
            {
                var after = res.Headers.RetryAfter is { Delta: { } d } ? d
                    : res.Headers.RetryAfter is { Date: { } at } ? at - DateTimeOffset.UtcNow
                    : (TimeSpan?)null;
                if (after is { } a && a > TimeSpan.Zero) RetryAfter = a < MaxRetryAfter ? a : MaxRetryAfter;
                return false;
            }
            // Refused for good (a bad claim, another version, a stale date): resending cannot change the answer.
            string why;
            using (var reader = new StreamReader(res.Content.ReadAsStream(ct))) why = reader.ReadToEnd();
            var said = global::Rolliko.Engine.LogText.Escape(why.Length > 300 ? why[..300] : why);
            _log($"The leaderboard refused the run '{Path.GetFileName(file)}' ({status}): {said}");
            File.Delete(file);
            Refused++;
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (ct.IsCancellationRequested) return false;
            return false;
        }
    }

    private void Aside(string file, string why)
    {
        var aside = file + ".bad";
        try { File.Move(file, aside, overwrite: true); } catch (IOException) { }
        _log($"The outbox file '{file}' was set aside as '{aside}': {why}.");
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_gate) Monitor.PulseAll(_gate);
        _thread.Join(TimeSpan.FromSeconds(2));
        _http.Dispose();
    }
}
