using System.Collections.Concurrent;

namespace Vantrel.Rolliko.Host;

/// <summary>
/// Appends lines to a file from a thread of its own, so the frame thread never waits on the disk (and a busy thread
/// pool never holds the lines back).
/// </summary>
internal sealed class JsonLinesFile : IDisposable
{
    private readonly BlockingCollection<string> _lines = new();
    private readonly Thread _writer;
    private volatile string? _failure;

    public JsonLinesFile(string path)
    {
        Path = path;
        _writer = new Thread(WriteAll) { IsBackground = true, Name = "rolliko-" + System.IO.Path.GetFileName(path) };
        _writer.Start();
    }

    public string Path { get; }

    /// <summary>Why writing stopped, for the frame thread to log; null while all is well.</summary>
    public string? Failure => _failure;

    public void Append(string line)
    {
        if (!_lines.IsAddingCompleted) _lines.Add(line);
    }

    private void WriteAll()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            using var w = new StreamWriter(stream);
            foreach (var line in _lines.GetConsumingEnumerable())
            {
                w.WriteLine(line);
                if (_lines.Count == 0) w.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure = $"Cannot write '{Path}': {e.Message}";
            foreach (var _ in _lines.GetConsumingEnumerable()) { }
        }
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        if (_lines.IsAddingCompleted) return;
        _lines.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(10));
    }
}
