namespace Rolliko.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double GameTime, DateTime At);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The three-level debug log; every line goes to each active sink.</summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly GameClock _clock;

    public DebugLog(GameClock clock) => _clock = clock;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Log(string message) => Write(LogLevel.Info, message);
    public void LogWarning(string message) => Write(LogLevel.Warning, message);
    public void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>The replay this run is being recorded to; error lines name it, so a bug report can carry the run.</summary>
    public string? ReplayFile { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            ErrorCount++;
            if (ReplayFile is { } replay) message += $" [replay of this run: {replay}]";
        }
        else if (level == LogLevel.Warning) WarningCount++;
        var e = new LogEntry(level, message, _clock.TimeExact, DateTime.UtcNow);
        foreach (var s in _sinks)
        {
            try { s.Write(e); } catch { /* a broken sink must not take the game down */ }
        }
    }
}

public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;
    public void Write(in LogEntry entry) => _entries.Add(entry);
    public void Clear() => _entries.Clear();

    public int Count(string message, LogLevel? level = null)
    {
        var n = 0;
        foreach (var e in _entries)
            if (e.Message == message && (level is null || e.Level == level)) n++;
        return n;
    }
}

public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        Console.Error.WriteLine($"[{Label(entry.Level)}] {entry.Message}");
    }

    internal static string Label(LogLevel l) => l switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry) =>
        _writer.WriteLine($"{entry.At:O} t={entry.GameTime:F3} [{ConsoleLogSink.Label(entry.Level)}] {entry.Message}");

    public void Dispose() => _writer.Dispose();
}
