using System.Threading.Channels;

namespace Vantrel.Rolliko.Host;

/// <summary>Appends lines to a file from a background task, so the frame thread never waits on the disk.</summary>
internal sealed class JsonLinesFile : IDisposable
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private volatile string? _failure;

    public JsonLinesFile(string path)
    {
        Path = path;
        _writer = Task.Run(WriteAll);
    }

    public string Path { get; }

    /// <summary>Why writing stopped, for the frame thread to log; null while all is well.</summary>
    public string? Failure => _failure;

    public void Append(string line) => _lines.Writer.TryWrite(line);

    private async Task WriteAll()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            await using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            await using var w = new StreamWriter(stream);
            while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_lines.Reader.TryRead(out var line)) await w.WriteLineAsync(line).ConfigureAwait(false);
                await w.FlushAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure = $"Cannot write '{Path}': {e.Message}";
            while (_lines.Reader.TryRead(out _)) { }
        }
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        _lines.Writer.TryComplete();
        try { _writer.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
