namespace Rolliko.Engine;

/// <summary>
/// 32-bit integers under text keys. A store is seen at once by every reader; the file is written by a
/// background writer that gathers changes for a moment and replaces the file atomically with the newest
/// snapshot. A write that fails never reaches game code: the values stay in memory and the writer retries.
/// </summary>
public sealed class PersistentSettings : IDisposable
{
    public const string FileName = "settings.json";
    public const string LockFileName = DataFolderLock.FileName;
    /// <summary>A settings file is a few hundred bytes; anything much bigger is not ours.</summary>
    public const int MaxFileBytes = SafeFile.Limits.SettingsBytes;
    public static readonly TimeSpan WriteDelay = SettingsWriter.WriteDelay;

    private readonly object _gate = new();
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    // Values that are not 32-bit integers, kept as their JSON text and written back as they came.
    private readonly SortedDictionary<string, string> _kept = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DebugLog? _log;
    private readonly DataFolderLock? _lock;
    private readonly SettingsWriter? _writer;

    private readonly IReadOnlyCollection<string> _textKeys = [];

    // Frame thread only.
    private int _outagesLogged;
    private bool _problemShown;
    private string? _problem;

    /// <summary>Settings kept only in memory (benchmarks).</summary>
    public PersistentSettings() { }

    /// <exception cref="DataFolderInUseException">another running copy holds the folder.</exception>
    /// <exception cref="DataFolderUnusableException">the lock file is something the game cannot hold.</exception>
    /// <param name="textKeys">keys the game reads as text: a string there is kept without a warning.</param>
    /// <param name="holdWrites">tests: a change reaches the file only when the game saves (<see cref="SaveNow"/>, quit).</param>
    public PersistentSettings(string folder, DebugLog log, ISettingsDisk? disk = null, IReadOnlyCollection<string>? textKeys = null, bool holdWrites = false)
    {
        _textKeys = textKeys ?? [];
        Directory.CreateDirectory(folder);
        _path = Path.Combine(Path.GetFullPath(folder), FileName);
        _log = log;
        _lock = DataFolderLock.Take(folder, log, out var lockProblem);
        SettingsFile.RemoveStaleTemps(_path);
        var saveDisabled = !Load();
        _writer = new SettingsWriter(_gate, _path, disk ?? SettingsDisk.Real, Serialize, saveDisabled, holdWrites);
        // Whatever stops the lock file stops the saves too: say so now, not at the first save.
        if (lockProblem is not null && !saveDisabled) _writer.StartWithProblem(lockProblem);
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
            _writer?.Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _kept.Clear();
            _writer?.Changed();
        }
    }

    /// <summary>Write without the usual wait (level end, game over, pause); still off the calling thread.</summary>
    public void SaveNow() => _writer?.SaveNow();

    /// <summary>
    /// Once per frame on the game's thread: turns the writer's news into log lines (one error per outage).
    /// </summary>
    public void Poll()
    {
        if (_writer is null || _writer.Outages == _outagesLogged) return;
        var (outages, reason) = _writer.State();
        _outagesLogged = outages;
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

    /// <summary>Tests: blocks until every save the game asked for is on disk (or failed), without writing the changes it did not save.</summary>
    public bool Drain(TimeSpan timeout) => _writer?.Drain(timeout) ?? true;

    /// <summary>Blocks until the newest values are on disk or the writer has given up for now (tests).</summary>
    public bool WaitSaved(TimeSpan timeout) => _writer?.WaitSaved(timeout) ?? true;

    /// <summary>Quit: one last write at once, then the folder is free for the next copy.</summary>
    public void Dispose()
    {
        if (_writer is not null)
        {
            _writer.Stop();
            Poll();
        }
        _lock?.Dispose();
    }

    // Under _gate, on the writer thread.
    private void Serialize(MemoryStream to) => SettingsFile.Serialize(to, _values, _kept);

    /// <summary>Reads the file; false when saving must stay off (a bad file that could not be moved aside).</summary>
    private bool Load()
    {
        var path = _path!;
        var read = SafeFile.Read(path, MaxFileBytes);
        if (read.Outcome == ReadOutcome.Missing) return true;

        var problem = read.Ok ? null : read.Problem;
        if (read.Ok)
        {
            var warnings = new List<string>();
            lock (_gate) problem = SettingsFile.Parse(read.Bytes, _values, _kept, warnings, _textKeys);
            foreach (var w in warnings) _log?.LogWarning($"Settings file '{path}': {w}.");
        }

        if (problem is null)
        {
            if (read.ReadOnly)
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
        QuarantinedFile = SettingsFile.Quarantine(path, mayCopy: read.Ok);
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
}

/// <summary>Another running copy of the game holds the data folder (its process id is in the lock file).</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"The data folder '{folder}' is in use by another copy of the game.")
{
    public string Folder { get; } = folder;
}

/// <summary>The data folder's lock file is something the game cannot hold; the message says what and why.</summary>
public sealed class DataFolderUnusableException(string message) : IOException(message);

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
