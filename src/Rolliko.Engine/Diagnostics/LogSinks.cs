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

    /// <summary>
    /// Matches the whole stored message, which for an error may end with the replay's name; a null
    /// level counts all levels.
    /// </summary>
    public int Count(string message, LogLevel? level = null)
    {
        var n = 0;
        foreach (var e in _entries)
            if (e.Message == message && (level is null || e.Level == level)) n++;
        return n;
    }
}

/// <summary>The log on the terminal's error stream, for a host that asks for it (ConsoleLog): the engine's one way there.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The terminal sink a host opts into.")]
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        Console.Error.WriteLine($"[{Label(entry.Level)}] {entry.Message}");
    }

    /// <summary>A line with no game's log to go to (a component outside any scene).</summary>
    internal static void Unlogged(string line) => Console.Error.WriteLine(line);

    internal static string Label(LogLevel l) => l switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly LineFile _file;

    /// <summary>Opens the file at once (so a read-only folder is known at start); lines are written off the calling thread.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new LineFile(SafeFile.OpenForAppend(path), path);
    }

    public void Write(in LogEntry entry) =>
        _file.Append($"{entry.At:O} t={entry.GameTime:F3} [{ConsoleLogSink.Label(entry.Level)}] {entry.Message}");

    public void Dispose() => _file.Dispose();
}
