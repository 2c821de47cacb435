namespace Rolliko.Engine;

public interface ILogSink
{
    void Write(in LogEntry entry);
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
    private bool _broken;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        if (_broken) return;
        try { _writer.Write($"{entry.At:O} t={entry.GameTime:F3} [{ConsoleLogSink.Label(entry.Level)}] {entry.Message}\n"); }
        catch (IOException)
        {
            // A full disk: stop here rather than leave a trail of cut lines; the console still has them.
            _broken = true;
        }
    }

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
