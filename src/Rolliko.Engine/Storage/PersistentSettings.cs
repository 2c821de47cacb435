using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Rolliko.Engine;

/// <summary>
/// 32-bit integers under text keys. A store is seen at once by every reader; the file is written by a
/// background writer that gathers changes for a moment and replaces the file atomically with the newest
/// snapshot. A write that fails never reaches game code: the values stay in memory and the writer retries.
/// </summary>
public sealed class PersistentSettings : IDisposable
{
    public const string FileName = "settings.json";
    public const string LockFileName = "rolliko.lock";
    /// <summary>A settings file is a few hundred bytes; anything much bigger is not ours.</summary>
    public const int MaxFileBytes = 64 * 1024;
    public static readonly TimeSpan WriteDelay = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);
    /// <summary>How long quitting waits for the last write.</summary>
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromHours(1);

    private readonly object _gate = new();
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    // Values that are not 32-bit integers, kept as their JSON text and written back as they came.
    private readonly SortedDictionary<string, string> _kept = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DebugLog? _log;
    private readonly ISettingsDisk _disk = SettingsDisk.Real;
    private readonly FileStream? _lock;
    private readonly Thread? _writer;
    private readonly string _tempPrefix = "";
    private readonly bool _saveDisabled;

    // Under _gate.
    private long _version, _written;
    private long _dueAt = long.MaxValue;
    private bool _stopping;
    private TimeSpan _backoff = FirstRetry;
    private int _tempCounter;

    // Written by the writer, read on the frame thread by Poll.
    private volatile string? _failure;
    private volatile int _outages;
    private int _outagesLogged;
    private long _attempts;
    private bool _problemShown;
    private string? _problem;

    /// <summary>Settings kept only in memory (benchmarks).</summary>
    public PersistentSettings() { }

    /// <exception cref="DataFolderInUseException">another running copy holds the folder.</exception>
    public PersistentSettings(string folder, DebugLog log, ISettingsDisk? disk = null)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(Path.GetFullPath(folder), FileName);
        _log = log;
        if (disk is not null) _disk = disk;
        _tempPrefix = $"{_path}.tmp-{Environment.ProcessId}-";
        _lock = TakeLock(folder, out var lockProblem);
        RemoveStaleTemps();
        _saveDisabled = !Load();
        if (lockProblem is not null && !_saveDisabled)
        {
            // Whatever stops the lock file stops the saves too: say so now, not at the first save.
            _failure = lockProblem;
            _outages++;
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    public string? FilePath => _path;

    /// <summary>Where an unusable file was moved to at start, if one was.</summary>
    public string? QuarantinedFile { get; private set; }

    /// <summary>Why progress is not reaching the disk right now (null when it is).</summary>
    public string? SaveProblem => _problem;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>A text value the game does not write but a player may put in the file (a server's address), else null.</summary>
    public string? GetText(string key)
    {
        string? raw;
        lock (_gate) if (!_kept.TryGetValue(key, out raw)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(raw);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.String ? doc.RootElement.GetString() : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Every key and value as they stand now, in key order.</summary>
    public List<KeyValuePair<string, int>> Snapshot()
    {
        lock (_gate) return new(_values);
    }

    /// <summary>Takes effect at once; the file follows within about <see cref="WriteDelay"/>.</summary>
    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _values[key] = value;
            _kept.Remove(key);
            Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _kept.Clear();
            Changed();
        }
    }

    /// <summary>Write without the usual wait (level end, game over, pause); still off the calling thread.</summary>
    public void SaveNow()
    {
        lock (_gate)
        {
            if (_version == _written) return;
            _dueAt = Stopwatch.GetTimestamp();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Once per frame on the game's thread: turns the writer's news into log lines (one error per outage).
    /// </summary>
    public void Poll()
    {
        if (_outages == _outagesLogged) return;
        string? reason;
        // Both together: the writer changes them as a pair under the lock.
        lock (_gate)
        {
            _outagesLogged = _outages;
            reason = _failure;
        }
        if (reason is not null)
        {
            _problem = reason;
            _log?.LogError($"Cannot save settings to '{_path}': {reason}. The game keeps them in memory and keeps trying.");
        }
        else
        {
            _problem = null;
            _log?.Log($"Settings are saved again to '{_path}'.");
        }
    }

    /// <summary>The problem to tell the player about, once per session.</summary>
    public bool TakeProblemToShow(out string reason)
    {
        reason = _problem ?? "";
        if (_problem is null || _problemShown) return false;
        _problemShown = true;
        return true;
    }

    /// <summary>Blocks until the newest values are on disk or the writer has given up for now (tests).</summary>
    public bool WaitSaved(TimeSpan timeout)
    {
        var end = Stopwatch.GetTimestamp() + Ticks(timeout);
        lock (_gate)
        {
            if (_writer is null) return true;
            if (_saveDisabled) return false;
            _dueAt = Math.Min(_dueAt, Stopwatch.GetTimestamp());
            Monitor.PulseAll(_gate);
            // Done when the newest values are written, or when an attempt made since this call failed (an
            // outage already under way counts: the retry is pulled forward above, not waited out).
            var seenAttempts = _attempts;
            while (_version != _written && (_attempts == seenAttempts || _failure is null))
            {
                var left = end - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_gate, Span(left));
            }
            return _version == _written;
        }
    }

    /// <summary>Quit: one last write at once, then the folder is free for the next copy.</summary>
    public void Dispose()
    {
        if (_writer is not null)
        {
            lock (_gate)
            {
                _stopping = true;
                _dueAt = Stopwatch.GetTimestamp();
                Monitor.PulseAll(_gate);
            }
            _writer.Join(QuitWait);
            Poll();
        }
        // The lock file stays: deleting it could let two later copies each lock a file of their own.
        try { _lock?.Dispose(); }
        catch (IOException) { }
    }

    private void Changed()
    {
        _version++;
        var due = Stopwatch.GetTimestamp() + Ticks(WriteDelay);
        if (due < _dueAt)
        {
            _dueAt = due;
            Monitor.PulseAll(_gate);
        }
    }

    private static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    // At least one tick: Monitor.Wait throws on a negative span.
    private static TimeSpan Span(long stopwatchTicks) => TimeSpan.FromTicks(Math.Max(1, stopwatchTicks * TimeSpan.TicksPerSecond / Stopwatch.Frequency));

    // ---- writer thread ----

    private void WriterLoop()
    {
        var buffer = new MemoryStream();
        while (true)
        {
            long version;
            bool last;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping && (_version == _written || _saveDisabled)) return;
                    var now = Stopwatch.GetTimestamp();
                    if (_stopping || _dueAt <= now) break;
                    if (_dueAt == long.MaxValue) Monitor.Wait(_gate);
                    else Monitor.Wait(_gate, Span(_dueAt - now));
                }
                last = _stopping;
                _dueAt = long.MaxValue;
                version = _version;
                if (version == _written || _saveDisabled) continue;
                buffer.SetLength(0);
                Serialize(buffer);
            }

            var failure = TryWrite(buffer);
            lock (_gate)
            {
                _attempts++;
                if (failure is null)
                {
                    _written = Math.Max(_written, version);
                    _backoff = FirstRetry;
                    if (_failure is not null) { _failure = null; _outages++; }
                }
                else
                {
                    if (_failure is null) { _failure = failure; _outages++; }
                    _dueAt = Math.Min(_dueAt, Stopwatch.GetTimestamp() + Ticks(_backoff));
                    _backoff = _backoff * 2 > LastRetry ? LastRetry : _backoff * 2;
                }
                Monitor.PulseAll(_gate);
                if (last && (failure is not null || _version == _written)) return;
            }
        }
    }

    private void Serialize(MemoryStream to)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        using var ints = _values.GetEnumerator();
        using var kept = _kept.GetEnumerator();
        bool hasInt = ints.MoveNext(), hasKept = kept.MoveNext();
        while (hasInt || hasKept)
        {
            if (hasInt && (!hasKept || string.CompareOrdinal(ints.Current.Key, kept.Current.Key) < 0))
            {
                w.WriteNumber(ints.Current.Key, ints.Current.Value);
                hasInt = ints.MoveNext();
            }
            else
            {
                w.WritePropertyName(kept.Current.Key);
                w.WriteRawValue(kept.Current.Value, skipInputValidation: true);
                hasKept = kept.MoveNext();
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Returns null when written, else why not in words a player can read.</summary>
    private string? TryWrite(MemoryStream content)
    {
        string? temp = null;
        try
        {
            Stream? file = null;
            // Created exclusively: a file or a link planted at the name is never written through.
            for (var attempt = 0; file is null; attempt++)
            {
                var name = _tempPrefix + Interlocked.Increment(ref _tempCounter).ToString(CultureInfo.InvariantCulture);
                try { file = _disk.CreateNew(name); temp = name; }
                catch (IOException) when (attempt < 8 && EntryExists(name)) { }
            }
            using (file)
            {
                content.Position = 0;
                content.CopyTo(file);
                if (file is FileStream fs) fs.Flush(flushToDisk: true);
                else file.Flush();
            }
            _disk.Replace(temp!, _path!);
            temp = null;
            return null;
        }
        catch (Exception e)
        {
            return Describe(e);
        }
        finally
        {
            if (temp is not null)
            {
                try { _disk.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private string Describe(Exception e)
    {
        if (Directory.Exists(_path)) return $"'{FileName}' is a folder";
        // On Unix the runtime keeps errno as the HResult of a plain IOException.
        return e.HResult switch
        {
            28 => "the disk is full",
            30 => "the data folder is read-only",
            _ when e is UnauthorizedAccessException => "the data folder is not writable",
            _ => e.Message,
        };
    }

    // ---- start-up ----

    private FileStream? TakeLock(string folder, out string? problem)
    {
        problem = null;
        var lockPath = Path.Combine(folder, LockFileName);
        FileStream lockFile;
        try
        {
            // FileShare.None is an exclusive lock on the open file, released by the system if the copy dies.
            // Unbuffered: a pid that cannot be written on a full disk must not fail again when the file closes.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataFolderInUseException(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only folder: nothing can be saved, which the player is told; the game still runs.
            problem = Describe(e);
            return null;
        }
        try
        {
            lockFile.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            lockFile.Write(pid);
            lockFile.Flush();
        }
        catch (IOException) { /* the lock holds even if the note of who holds it could not be written */ }
        return lockFile;
    }

    // EWOULDBLOCK on Linux and macOS; a sharing or lock violation on Windows.
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Temporary files of this copy's name, or of a copy that is no longer running.</summary>
    private void RemoveStaleTemps()
    {
        var folder = Path.GetDirectoryName(_path)!;
        IEnumerable<string> temps;
        try { temps = Directory.GetFiles(folder, FileName + ".tmp-*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var temp in temps)
        {
            if (!IsStale(temp)) continue;
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsStale(string temp)
    {
        try
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > StaleTempAge) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        var tail = Path.GetFileName(temp)[(FileName.Length + ".tmp-".Length)..];
        var dash = tail.IndexOf('-');
        var pidText = dash < 0 ? tail : tail[..dash];
        if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return true;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
        catch (InvalidOperationException) { return true; }
    }

    /// <summary>Reads the file; false when saving must stay off (a bad file that could not be moved aside).</summary>
    private bool Load()
    {
        var path = _path!;
        var kind = FileKind.Of(path);
        if (kind.Type == FileType.Missing) return true;

        string? problem = null;
        byte[]? bytes = null;
        if (kind.Type != FileType.Regular) problem = kind.Describe();
        else if (kind.Size > MaxFileBytes) problem = $"it is {kind.Size:N0} bytes, far more than a settings file holds";
        else
        {
            try { bytes = ReadSmall(path, out problem); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "it could not be read (" + e.Message + ")"; }
        }
        if (bytes is not null) problem = Parse(bytes);

        if (problem is null)
        {
            if (kind.ReadOnly)
            {
                _problem = $"'{FileName}' is read-only";
                _log?.LogWarning($"Settings file '{path}' is read-only: the game reads it but saves nothing over it.");
                return false;
            }
            return true;
        }

        lock (_gate)
        {
            _values.Clear();
            _kept.Clear();
        }
        QuarantinedFile = Quarantine(path, kind.Type == FileType.Regular && kind.Size <= MaxFileBytes);
        if (QuarantinedFile is null)
        {
            // The bad file could not be kept aside: leave it as it is and save nothing over it.
            _problem = $"'{FileName}' is unusable and could not be moved aside";
            _log?.LogError($"Settings file '{path}' was unusable ({problem}) and could not be moved aside; the game starts from defaults and saves nothing this session.");
            return false;
        }
        _log?.LogWarning($"Settings file '{path}' was unusable: {problem}. It was kept as '{QuarantinedFile}' and the game starts from defaults.");
        return true;
    }

    private static byte[]? ReadSmall(string path, out string? problem)
    {
        problem = null;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[MaxFileBytes + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = f.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > MaxFileBytes)
        {
            problem = "it grew past the size a settings file can have";
            return null;
        }
        return buffer[..total];
    }

    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { return bytes.Length == 0 ? "it is empty" : "it is not valid JSON (" + e.Message + ")"; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            var warnings = new List<string>();
            lock (_gate)
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    _values.Remove(p.Name);
                    _kept.Remove(p.Name);
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                    {
                        _values[p.Name] = v;
                    }
                    else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d)
                             && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                    {
                        _values[p.Name] = (int)d;
                        warnings.Add($"the value of '{p.Name}' ({p.Value.GetRawText()}) is read as {(int)d}");
                    }
                    else
                    {
                        _kept[p.Name] = p.Value.GetRawText();
                        if (p.Value.ValueKind == JsonValueKind.Number)
                            warnings.Add($"the value of '{p.Name}' ({p.Value.GetRawText()}) is not a whole 32-bit number; it is kept as it is and the game uses its default");
                        else
                            warnings.Add($"'{p.Name}' holds {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a number; it is kept as it is and a setting of that name uses its default");
                    }
                }
            }
            foreach (var w in warnings) _log?.LogWarning($"Settings file '{_path}': {w}.");
        }
        return null;
    }

    private static string? Quarantine(string path, bool mayCopy)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; EntryExists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            // Moves the entry itself: a link stays a link, a folder a folder, a huge file is not copied.
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!mayCopy) return null;
        try { File.Copy(path, target); return target; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool EntryExists(string path) => FileKind.Of(path).Type != FileType.Missing;
}

/// <summary>Another running copy of the game holds the data folder (its process id is in the lock file).</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"The data folder '{folder}' is in use by another copy of the game.")
{
    public string Folder { get; } = folder;
}

/// <summary>The file operations of the settings writer; tests put faults in here.</summary>
public interface ISettingsDisk
{
    /// <summary>Creates the file exclusively: fails if anything, a link included, already has the name.</summary>
    Stream CreateNew(string path);
    /// <summary>Renames over the target in one step.</summary>
    void Replace(string source, string target);
    void Delete(string path);
}

public sealed class SettingsDisk : ISettingsDisk
{
    public static readonly SettingsDisk Real = new();

    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);
    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);
    public void Delete(string path) => File.Delete(path);
}
