using System.Net;
using System.Text;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.DailyPlay;

namespace Vantrel.Rolliko.Posting;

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
    private volatile PlayDataUplink? _uplink;
    private readonly Uri _events;
    private readonly Uri _forget;

    /// <summary>The play data goes out with the runs: its batches are made on this thread, once a minute.</summary>
    public void Attach(PlayDataUplink uplink)
    {
        _uplink = uplink;
        Wake();
    }

    public OutboxSender(string dataFolder, Uri server, Action<string> log, HttpMessageHandler? handler = null)
    {
        _dataFolder = dataFolder;
        _runs = new Uri(server, "v1/runs");
        _events = new Uri(server, "v1/events");
        _forget = new Uri(server, "v1/events/forget");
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
            using var top = JsonDocument.Parse(Get($"daily/{day}/top?n=1", ct));
            if (top.RootElement.ValueKind != JsonValueKind.Array || top.RootElement.GetArrayLength() == 0) return;
            var id = top.RootElement[0].GetProperty("runId").GetInt64();
            var bytes = Get($"daily/{day}/runs/{id}/replay", ct);
            if (bytes.Length > MaxFileBytes) return;
            AtomicFile.Write(j.File, bytes);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException
            or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _log($"The leaderboard's top run could not be fetched for the ghost: {e.Message}");
        }
    }

    // The sender's thread asks and waits for the answer: the client's own synchronous call, as a post is sent.
    private byte[] Get(string path, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(_runs, path));
        using var res = _http.Send(req, ct);
        res.EnsureSuccessStatusCode();
        using var body = res.Content.ReadAsStream(ct);
        using var copy = new MemoryStream();
        body.CopyTo(copy);
        return copy.ToArray();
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
                while (!_wake && !ct.IsCancellationRequested)
                {
                    if (_uplink is null) Monitor.Wait(_gate);
                    // The play data's minute is up: a batch may be due.
                    else if (!Monitor.Wait(_gate, PlayDataUplink.Period)) break;
                }
                _wake = false;
            }
            _uplink?.Collect(final: false);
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
        if (file.EndsWith(PlayDataUplink.BatchExtension, StringComparison.Ordinal) || file.EndsWith(PlayDataUplink.DeleteExtension, StringComparison.Ordinal))
            return SendPlayData(file, ct);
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

    /// <summary>
    /// A play data batch (under the install's secret, as it is now) or a delete request (under the secret it carries);
    /// a batch of an install since renewed is dropped, its data being what the player asked to delete.
    /// </summary>
    private bool SendPlayData(string file, CancellationToken ct)
    {
        var read = SafeFile.Read(file, SafeFile.Limits.OutboxBytes);
        if (read.Outcome == ReadOutcome.Missing) return true;
        if (!read.Ok)
        {
            Aside(file, read.Problem);
            return true;
        }
        var forget = file.EndsWith(PlayDataUplink.DeleteExtension, StringComparison.Ordinal);
        string? install, secret = null;
        byte[] body;
        try
        {
            using var doc = JsonDocument.Parse(read.Bytes);
            install = doc.RootElement.GetProperty("install").GetString();
            if (forget)
            {
                secret = doc.RootElement.GetProperty("secret").GetString();
                using var ms = new MemoryStream();
                using (var w = new Utf8JsonWriter(ms))
                {
                    w.WriteStartObject();
                    w.WriteString("install", install);
                    w.WriteEndObject();
                }
                body = ms.ToArray();
            }
            else body = read.Bytes;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Aside(file, "it is not play data of ours");
            return true;
        }
        if (!forget)
        {
            var now = InstallIdentity.LoadOrCreate(_dataFolder, _log);
            if (now.Id != install)
            {
                File.Delete(file);
                return true;
            }
            secret = now.Secret;
        }
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, forget ? _forget : _events) { Content = new ByteArrayContent(body) };
            req.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            req.Headers.Add(InstallHeader, install);
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", secret);
            using var res = _http.Send(req, ct);
            var status = (int)res.StatusCode;
            if (res.IsSuccessStatusCode)
            {
                File.Delete(file);
                PlayDataSent++;
                return true;
            }
            if (status >= 500 || res.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout) return false;
            string why;
            using (var reader = new StreamReader(res.Content.ReadAsStream(ct))) why = reader.ReadToEnd();
            _log($"The leaderboard refused the play data '{Path.GetFileName(file)}' ({status}): {(global::Rolliko.Engine.LogText.Escape(why.Length > 300 ? why[..300] : why))}");
            File.Delete(file);
            Refused++;
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>The install a play data post comes from (its secret is the bearer token).</summary>
    public const string InstallHeader = "X-Rolliko-Install";

    public int PlayDataSent { get; private set; }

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
