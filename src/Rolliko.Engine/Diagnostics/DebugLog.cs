namespace Rolliko.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double GameTime, DateTime At);

/// <summary>The three-level debug log; every line goes to each active sink.</summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly GameClock _clock;

    public DebugLog(GameClock clock) => _clock = clock;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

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
        var e = new LogEntry(level, LogText.Escape(message), _clock.TimeExact, DateTime.UtcNow);
        foreach (var s in _sinks)
        {
            try { s.Write(e); } catch { /* a broken sink must not take the game down */ }
        }
    }
}
