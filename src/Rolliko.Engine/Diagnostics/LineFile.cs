using System.Collections.Concurrent;

namespace Rolliko.Engine;

/// <summary>
/// Appends lines to a file from a thread of its own, so the frame thread never waits on the disk (and a busy thread
/// pool never holds the lines back). The log, the analytics stand-in and the social stand-in write through it.
/// </summary>
public sealed class LineFile : IDisposable
{
    private readonly BlockingCollection<string> _lines = new();
    private readonly Thread _writer;
    private readonly Stream? _opened;
    private volatile string? _failure;

    /// <summary>Opens <paramref name="path"/> (appending) on the writer thread; a failure shows in <see cref="Failure"/>.</summary>
    public LineFile(string path) : this(path, null) { }

    /// <summary>Writes to a stream the caller has already opened, so that opening can fail where it is asked.</summary>
    public LineFile(Stream opened, string path) : this(path, opened) { }

    private LineFile(string path, Stream? opened)
    {
        Path = path;
        _opened = opened;
        _writer = new Thread(WriteAll) { IsBackground = true, Name = "rolliko-" + System.IO.Path.GetFileName(path) };
        _writer.Start();
    }

    public string Path { get; }

    /// <summary>Why writing stopped, for the frame thread to report; null while all is well.</summary>
    public string? Failure => _failure;

    public void Append(string line)
    {
        if (!_lines.IsAddingCompleted) _lines.Add(line);
    }

    private void WriteAll()
    {
        try
        {
            Stream stream;
            if (_opened is not null) stream = _opened;
            else
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                stream = SafeFile.OpenForAppend(Path);
            }
            using var w = new StreamWriter(stream);
            foreach (var line in _lines.GetConsumingEnumerable())
            {
                w.Write(line);
                w.Write('\n');
                if (_lines.Count == 0) w.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: stop here rather than leave a trail of cut lines; what is queued is dropped.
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
