using System.Text.Json;

namespace Rolliko.Engine;

/// <summary>32-bit integers under text keys. Every write reaches the disk at once and atomically.</summary>
public sealed class PersistentSettings
{
    public const string FileName = "settings.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DebugLog? _log;

    /// <summary>Settings kept only in memory (benchmarks).</summary>
    public PersistentSettings() { }

    public PersistentSettings(string folder, DebugLog log)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>Where a corrupt file was moved to at start, if one was.</summary>
    public string? QuarantinedFile { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key and value as they stand now, in key order.</summary>
    public List<KeyValuePair<string, int>> Snapshot() => new(_values);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Flush();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Flush();
    }

    private void Load()
    {
        if (_path is null) return;
        foreach (var stale in Directory.EnumerateFiles(Path.GetDirectoryName(_path)!, FileName + ".tmp-*"))
        {
            try { File.Delete(stale); } catch (IOException) { }
        }
        if (!File.Exists(_path)) return;
        string? problem = null;
        try
        {
            var text = File.ReadAllText(_path);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "it is not a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    {
                        problem = $"the value of '{p.Name}' is not a 32-bit integer";
                        break;
                    }
                    _values[p.Name] = v;
                }
        }
        catch (JsonException e) { problem = "it is not valid JSON (" + e.Message + ")"; }
        catch (IOException e) { problem = "it could not be read (" + e.Message + ")"; }
        catch (UnauthorizedAccessException e) { problem = "it could not be read (" + e.Message + ")"; }

        if (problem is null) return;
        _values.Clear();
        QuarantinedFile = Quarantine(_path);
        if (QuarantinedFile is null)
        {
            // The bad file could not be kept aside: leave it as it is and save nothing over it.
            _readOnly = true;
            _log?.LogError($"Settings file '{_path}' was unusable ({problem}) and could not be moved aside; the game starts from defaults and saves nothing this session.");
            return;
        }
        _log?.LogWarning($"Settings file '{_path}' was unusable: {problem}. It was kept as '{QuarantinedFile}' and the game starts from defaults.");
    }

    private bool _readOnly;

    private static string? Quarantine(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try { File.Move(path, target); return target; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { File.Copy(path, target); return target; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private void Flush()
    {
        if (_path is null || _readOnly) return;
        var tmp = $"{_path}.tmp-{Environment.ProcessId}";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in _values) w.WriteNumber(k, v);
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path, overwrite: true);
    }
}
