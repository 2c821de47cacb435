using System.IO.Compression;
using System.Numerics;

namespace Rolliko.Engine;

/// <summary>
/// Records a run as it goes. The frame thread only appends a few bytes to a buffer; about once a second of real time
/// the buffer goes to a writer thread that compresses it and appends it as one block, so a crash loses at most that second.
/// A failing disk never reaches the game: recording stops with one warning, the file is cut back to its last whole
/// block and closed with an end mark where the disk allows, so it plays as a shorter replay.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    public const double BlockSeconds = 1.0;
    private const int BufferSize = ReplayFormat.MaxBlockBytes;

    private readonly record struct Block(byte[] Buffer, int Length, int Frames, bool Final, Action<byte[]>? Snapshot = null);

    private readonly object _gate = new();
    private readonly Queue<Block> _queue = new(8);
    private readonly Stack<byte[]> _free = new(8);
    private readonly Thread _thread;
    private readonly Stream _file;
    private readonly MemoryStream _compressed = new();
    private readonly DeflateStream _deflate;
    private readonly byte[] _blockHead = new byte[ReplayFormat.FramesBlockHead];
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private byte[] _buf = new byte[BufferSize];
    private int _len;
    private int _blockFrames;
    private double _blockSeconds;
    private float _prevDelta = float.NaN;
    private Vector2 _lastPosition = new(float.NaN, float.NaN);
    private uint _appEvents;
    private byte _appCount;
    private bool _stopped;
    private bool _finished;
    private long _written;
    // Where the last whole block ends: a failed write is cut back to here.
    private long _wholeLength;
    // Under _gate: blocks given to the writer thread, and those it has finished.
    private long _blocksHanded, _blocksDone;
    private volatile string? _failure;
    private volatile string? _problem;

    private ReplayWriter(Stream file, string path, ReplayHeader header, DebugLog? log)
    {
        FilePath = path;
        Log = log;
        _file = file;
        try
        {
            _file.Write(ReplayFormat.EncodeHeader(header));
            _wholeLength = _file.Position;
        }
        catch
        {
            _file.Dispose();
            throw;
        }
        _deflate = new DeflateStream(_compressed, CompressionLevel.Optimal, leaveOpen: true);
        for (var i = 0; i < 2; i++) _free.Push(new byte[BufferSize]);
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "replay writer" };
        _thread.Start();
    }

    /// <summary>
    /// Creates the file and writes its header now (start-up, not a frame); throws IOException and the like.
    /// <paramref name="createNew"/> fails rather than replace anything at the name, a link included.
    /// </summary>
    public static ReplayWriter Create(string path, ReplayHeader header, DebugLog? log = null, bool createNew = false)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        // Unbuffered: each block goes out in whole writes, and closing has nothing left over to fail on.
        return new(new FileStream(full, createNew ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0), full, header, log);
    }

    /// <summary>Records into a stream that must seek and truncate like a file (tests put a failing disk here).</summary>
    internal static ReplayWriter Create(Stream file, string name, ReplayHeader header, DebugLog? log = null) => new(file, name, header, log);

    public string FilePath { get; }
    public DebugLog? Log { get; }
    public long Frames { get; private set; }

    /// <summary>Why the recording is incomplete (the disk failed), or null; final once the writer is disposed.</summary>
    public string? Problem => _problem;

    /// <summary>The application was paused or resumed; goes with the next frame.</summary>
    public void ApplicationPause(bool paused)
    {
        if (_appCount >= ReplayFormat.MaxAppEventsPerFrame) return;
        if (paused) _appEvents |= 1u << _appCount;
        _appCount++;
    }

    /// <summary>Frame thread, right after input sampling: what this frame read.</summary>
    public void Record(float realDelta, PointerState pointer)
    {
        if (_stopped) return;
        var f = Capture(realDelta, pointer, ref _lastPosition, _appEvents, _appCount);
        Record(in f);
    }

    /// <summary>What this frame read, as a record: the position only with an edge, and only when it moved.</summary>
    internal static ReplayFrame Capture(float realDelta, PointerState pointer, ref Vector2 lastPosition, uint appEvents, byte appCount)
    {
        var f = new ReplayFrame
        {
            Delta = realDelta,
            WentDown = pointer.WentDown,
            WentUp = pointer.WentUp,
            Held = pointer.IsDown,
            WentUpFirst = pointer.WentUpFirst,
            AppEvents = appEvents,
            AppEventCount = appCount,
        };
        if ((f.WentDown || f.WentUp) && pointer.Position != lastPosition)
        {
            f.HasPosition = true;
            f.Position = lastPosition = pointer.Position;
        }
        foreach (var k in AllKeys)
            if (pointer.KeyWentDown(k)) f.Keys |= 1u << (int)k;
        for (var i = 0; i < pointer.FocusMoveCount; i++) f.AddFocusMove(pointer.FocusMoveAt(i));
        return f;
    }

    /// <summary>Appends one frame as given (tests and tools; the game goes through the pointer overload).</summary>
    public void Record(in ReplayFrame frame)
    {
        if (_stopped) return;
        _appEvents = 0;
        _appCount = 0;
        _len = ReplayFormat.EncodeFrame(_buf, _len, in frame, ref _prevDelta);
        _blockFrames++;
        Frames++;
        _blockSeconds += Math.Clamp(frame.Delta, 0f, GameClock.MaxFrameDelta);
        if (_blockSeconds >= BlockSeconds || _len > _buf.Length - ReplayFormat.MaxFrameBytes) HandOff(final: false);
    }

    /// <summary>Blocks until every block handed off so far is on disk (tests; never the frame thread).</summary>
    internal void WaitForWrites()
    {
        lock (_gate)
            while (_blocksDone < _blocksHanded) Monitor.Wait(_gate);
    }

    /// <summary>
    /// Frame thread: everything recorded so far, as a whole replay file of its own (the blocks so far and an end mark),
    /// handed to <paramref name="done"/> on the writer thread once it is on disk. The recording goes on.
    /// </summary>
    public void Snapshot(Action<byte[]> done)
    {
        if (_stopped || _finished) return;
        HandOff(final: false, done);
    }

    private void HandOff(bool final, Action<byte[]>? snapshot = null)
    {
        if (_failure is { } why)
        {
            Stop(why);
            if (!final) return;
        }
        lock (_gate)
        {
            _queue.Enqueue(new Block(_buf, _len, _blockFrames, final, snapshot));
            _blocksHanded++;
            Monitor.PulseAll(_gate);
            _buf = _free.Count > 0 ? _free.Pop() : new byte[BufferSize];
        }
        _len = 0;
        _blockFrames = 0;
        _blockSeconds = 0;
    }

    private void Stop(string why)
    {
        if (_stopped) return;
        _stopped = true;
        Log?.LogWarning($"Recording the replay '{FilePath}' stopped: {why}. The file keeps what came before.");
    }

    private void WriterLoop()
    {
        while (true)
        {
            Block b;
            lock (_gate)
            {
                while (_queue.Count == 0) Monitor.Wait(_gate);
                b = _queue.Dequeue();
            }
            if (_failure is null)
            {
                try { WriteBlock(b); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    var why = e.HResult == 28 ? "the disk is full" : e.Message;
                    _problem = $"{why}; the replay holds the first {_written} frames";
                    _failure = why;
                    EndAtLastWholeBlock();
                }
            }
            if (b.Snapshot is { } done && _failure is null) TakeSnapshot(done);
            lock (_gate)
            {
                _free.Push(b.Buffer);
                _blocksDone++;
                Monitor.PulseAll(_gate);
            }
            if (b.Final) return;
        }
    }

    // Writer thread, right after a block: the file so far is whole blocks, each sync-flushed, so with an end mark of
    // the frames written it is a finished replay.
    private void TakeSnapshot(Action<byte[]> done)
    {
        byte[] bytes;
        try
        {
            using var read = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var length = (int)Math.Min(read.Length, int.MaxValue - ReplayFormat.EndBlockSize);
            bytes = new byte[length + ReplayFormat.EndBlockSize];
            read.ReadExactly(bytes, 0, length);
            var end = bytes.AsSpan(length);
            ReplayFormat.EncodeEndBlock(end, (int)_written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.LogWarning($"A snapshot of the replay '{FilePath}' could not be read: {e.Message}.");
            return;
        }
        try { done(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.LogWarning($"A snapshot of the replay '{FilePath}' could not be kept: {e.Message}.");
        }
    }

    private void WriteBlock(Block b)
    {
        _deflate.Write(b.Buffer, 0, b.Length);
        if (b.Final) _deflate.Dispose();
        else _deflate.Flush();
        var data = _compressed.GetBuffer().AsSpan(0, (int)_compressed.Length);
        if (b.Frames > 0 || data.Length > 0)
        {
            ReplayFormat.EncodeFramesBlockHead(_blockHead, b.Frames, data);
            _file.Write(_blockHead);
            _file.Write(data);
            _written += b.Frames;
        }
        _compressed.SetLength(0);
        if (b.Final)
        {
            Span<byte> end = stackalloc byte[ReplayFormat.EndBlockSize];
            ReplayFormat.EncodeEndBlock(end, (int)_written);
            _file.Write(end);
        }
        _wholeLength = _file.Position;
    }

    /// <summary>After a failed write: drop the part-written block and mark the end, so the file is a shorter whole replay.</summary>
    private void EndAtLastWholeBlock()
    {
        try
        {
            _file.SetLength(_wholeLength);
            _file.Position = _wholeLength;
            Span<byte> end = stackalloc byte[ReplayFormat.EndBlockSize];
            ReplayFormat.EncodeEndBlock(end, (int)_written);
            _file.Write(end);
        }
        // Still cut back if the mark did not fit: it then plays as a replay cut short, up to its last whole block.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>Writes what is left and the end mark, and closes the file.</summary>
    public void Dispose()
    {
        if (_finished) return;
        _finished = true;
        HandOff(final: true);
        _thread.Join();
        try { _file.Dispose(); }
        catch (IOException) { }
        if (_failure is { } why) Stop(why);
    }
}
