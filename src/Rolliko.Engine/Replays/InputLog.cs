using System.Numerics;

namespace Rolliko.Engine;

/// <summary>
/// Every frame's input of this game, kept in memory from the first frame: what a replay file would hold, whether
/// or not one is written. The game plays its own recent past back from it (the replay of a knock-out). Frames are
/// packed as in the file, a few bytes each, into blocks that are added as it grows (nothing per frame).
/// </summary>
public sealed class InputLog
{
    private const int BlockSize = 64 * 1024;

    private readonly List<byte[]> _blocks = [new byte[BlockSize]];
    private readonly List<int> _firstFrameOf = [0];
    private int _len;
    private float _prevDelta = float.NaN;
    private Vector2 _lastPosition = new(float.NaN, float.NaN);
    private uint _appEvents;
    private byte _appCount;

    /// <summary>What the game was started from; set before the first frame.</summary>
    public ReplayHeader? Header { get; set; }
    public int Frames { get; private set; }
    /// <summary>Set when the log can no longer be trusted (tests break it on purpose; nothing else does).</summary>
    public bool Damaged { get; set; }

    public void ApplicationPause(bool paused)
    {
        if (_appCount >= ReplayFormat.MaxAppEventsPerFrame) return;
        if (paused) _appEvents |= 1u << _appCount;
        _appCount++;
    }

    public void Record(float realDelta, PointerState pointer)
    {
        var f = ReplayWriter.Capture(realDelta, pointer, ref _lastPosition, _appEvents, _appCount);
        _appEvents = 0;
        _appCount = 0;
        if (_len > BlockSize - ReplayFormat.MaxFrameBytes)
        {
            _blocks.Add(new byte[BlockSize]);
            _firstFrameOf.Add(Frames);
            _len = 0;
            // Each block starts afresh, so it can be read on its own.
            _prevDelta = float.NaN;
        }
        _len = ReplayFormat.EncodeFrame(_blocks[^1], _len, in f, ref _prevDelta);
        Frames++;
    }

    /// <summary>The frames from <paramref name="first"/> to <paramref name="last"/> (excluded), or false when the log cannot give them.</summary>
    public bool TryRead(int first, int last, List<ReplayFrame> into)
    {
        into.Clear();
        if (Damaged || first < 0 || last > Frames || first > last) return false;
        var c = CursorAt(first);
        while (into.Count < last - first && TryNext(c, out var f)) into.Add(f);
        return into.Count == last - first;
    }

    /// <summary>Where a reader of the log stands: it reads on from there, a frame at a time, as the log grows.</summary>
    public sealed class Cursor
    {
        internal int Block, At, Frame;
        internal float Prev = float.NaN;
        internal bool Broken;

        /// <summary>Frames read so far (the next one's number).</summary>
        public int Position => Frame;
    }

    /// <summary>A reader at frame <paramref name="frame"/>: from the start of its block, so only that block is read past.</summary>
    public Cursor CursorAt(int frame)
    {
        var b = _firstFrameOf.BinarySearch(Math.Clamp(frame, 0, Frames));
        if (b < 0) b = ~b - 1;
        var c = new Cursor { Block = b, Frame = _firstFrameOf[b] };
        while (c.Frame < frame && TryNext(c, out _)) { }
        return c;
    }

    /// <summary>The next frame after <paramref name="c"/>, if the log has it yet.</summary>
    public bool TryNext(Cursor c, out ReplayFrame f)
    {
        f = default;
        if (Damaged || c.Broken || c.Frame >= Frames) return false;
        if (c.Block + 1 < _blocks.Count && c.Frame >= _firstFrameOf[c.Block + 1])
        {
            c.Block++;
            c.At = 0;
            c.Prev = float.NaN;
        }
        var data = _blocks[c.Block].AsSpan(0, c.Block == _blocks.Count - 1 ? _len : _blocks[c.Block].Length);
        if (!ReplayFormat.TryDecodeFrame(data, ref c.At, ref c.Prev, out f))
        {
            c.Broken = true;
            return false;
        }
        c.Frame++;
        return true;
    }
}
