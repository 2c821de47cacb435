using System.Buffers.Binary;
using System.IO.Hashing;

namespace Rolliko.Engine;

/// <summary>
/// A recording read straight from its file's bytes a block at a time, never inflated whole: <see cref="Scan"/> checks it
/// as <see cref="Replay.Parse"/> does (the same answers, the same messages) and measures it without running a game;
/// <see cref="Frames"/> then walks its frames again, holding one block's records at a time.
/// </summary>
public sealed class StreamedReplay
{
    private readonly byte[] _bytes;
    private readonly int _framesAt;
    private readonly int _blocksEnd;
    private readonly int _maxRawBytes;

    private StreamedReplay(byte[] bytes, ReplayHeader header, int framesAt, int blocksEnd, int maxRawBytes, int frames, double seconds, int still, string? cut)
    {
        _bytes = bytes;
        Header = header;
        _framesAt = framesAt;
        _blocksEnd = blocksEnd;
        _maxRawBytes = maxRawBytes;
        FrameCount = frames;
        Seconds = seconds;
        StillFrames = still;
        CutShort = cut;
    }

    public ReplayHeader Header { get; }
    public int FrameCount { get; }
    /// <summary>The game time the frames' deltas add up to.</summary>
    public double Seconds { get; }
    /// <summary>Frames that carry no input and no pause or resume, and whose delta is zero: nothing moves in them.</summary>
    public int StillFrames { get; }
    public string? CutShort { get; }
    public bool IsComplete => CutShort is null;

    /// <summary>Checks and measures <paramref name="bytes"/> (kept, not copied); throws <see cref="ReplayException"/> as <see cref="Replay.Parse"/> would.</summary>
    public static StreamedReplay Scan(byte[] bytes, string name, long maxRawBytes = Replay.MaxRawBytes)
    {
        var header = Replay.ReadHeader(bytes, name, out var framesAt);
        var max = (int)Math.Min(maxRawBytes, SafeFile.Limits.ReplayFramesBytes);
        using var inflater = new FrameInflater(max, keep: false);
        var decoder = new Decoder();
        var count = 0;
        var seconds = 0.0;
        var still = 0;
        var badFrame = 0;
        var walk = new BlockWalk(bytes, framesAt, name);
        void Take(bool last)
        {
            while (true)
            {
                if (!decoder.TryTake(last, out var f, out var bad))
                {
                    if (bad) badFrame = count + 1;
                    return;
                }
                count++;
                seconds += f.Delta;
                if (f.Delta == 0f && !f.WentDown && !f.WentUp && f.Keys == 0 && f.AppEventCount == 0 && f.FocusMoveCount == 0 && !f.HasPosition) still++;
            }
        }
        while (walk.Next(inflater))
        {
            if (badFrame != 0) continue;
            var (data, length) = inflater.Result();
            decoder.Feed(data.AsSpan(0, length));
            Take(last: false);
        }
        // The records left at the end are read as a whole file's last ones are.
        if (badFrame == 0) Take(last: true);
        if (badFrame != 0) throw Replay.Damaged(name, $"at frame {badFrame}");
        if (count != walk.DeclaredFrames) throw Replay.Damaged(name, "in its frames");
        var cut = walk.Cut;
        if (cut is not null && count == 0) throw new ReplayException($"the replay '{name}' is cut short {cut} and holds no frames");
        return new StreamedReplay(bytes, header, framesAt, walk.BlocksEnd, max, count, seconds, still,
            cut is null ? null : $"the replay '{name}' is cut short {cut} (the recording did not finish); it holds {count} frames");
    }

    /// <summary>The frames in order, one block inflated at a time.</summary>
    public StreamedCursor Frames() => new(_bytes, _framesAt, _blocksEnd, _maxRawBytes);

    /// <summary>The blocks after the header, checked one by one exactly as <see cref="Replay.Parse"/> checks them.</summary>
    internal sealed class BlockWalk(byte[] bytes, int at, string name, int end = int.MaxValue)
    {
        private int _at = at;
        private bool _over;
        private readonly int _end = Math.Min(end, bytes.Length);

        public long DeclaredFrames { get; private set; }
        public string? Cut { get; private set; }
        /// <summary>Where the last whole frames block ends.</summary>
        public int BlocksEnd { get; private set; } = at;

        /// <summary>Inflates the next frames block into <paramref name="inflater"/>; false at the end mark, a cut or the end.</summary>
        public bool Next(FrameInflater inflater)
        {
            if (_over) return false;
            var span = bytes.AsSpan(0, _end);
            if (_at >= span.Length)
            {
                Finish("after its last whole block");
                return false;
            }
            var kind = span[_at];
            if (kind == ReplayFormat.EndBlock)
            {
                if (span.Length - _at < ReplayFormat.EndBlockSize) { Finish("in its end mark"); return false; }
                var endMark = span.Slice(_at, ReplayFormat.EndBlockSize);
                if (Crc32.HashToUInt32(endMark[..5]) != BinaryPrimitives.ReadUInt32LittleEndian(endMark[5..])
                    || BinaryPrimitives.ReadInt32LittleEndian(endMark[1..]) != DeclaredFrames)
                    throw Replay.Damaged(name, $"in the block at byte {_at}");
                _at += ReplayFormat.EndBlockSize;
                if (_at != span.Length) throw Replay.Damaged(name, $"data after the end mark at byte {_at}");
                _over = true;
                return false;
            }
            if (kind != ReplayFormat.FramesBlock) throw Replay.Damaged(name, $"in the block at byte {_at}");
            if (span.Length - _at < ReplayFormat.FramesBlockHead) { Finish($"at byte {_at}"); return false; }
            var head = span.Slice(_at, ReplayFormat.FramesBlockHead);
            if (Crc32.HashToUInt32(head[..13]) != BinaryPrimitives.ReadUInt32LittleEndian(head[13..])) throw Replay.Damaged(name, $"in the block at byte {_at}");
            var frames = BinaryPrimitives.ReadInt32LittleEndian(head[1..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(head[5..]);
            if (frames < 0 || frames > ReplayFormat.MaxBlockBytes || length < 0) throw Replay.Damaged(name, $"in the block at byte {_at}");
            if (span.Length - _at - ReplayFormat.FramesBlockHead < length) { Finish($"at byte {_at}"); return false; }
            var data = span.Slice(_at + ReplayFormat.FramesBlockHead, length);
            if (Crc32.HashToUInt32(data) != BinaryPrimitives.ReadUInt32LittleEndian(head[9..])) throw Replay.Damaged(name, $"in the block at byte {_at}");
            if (inflater.Add(data, frames) is { } why) throw Replay.Damaged(name, $"in the block at byte {_at}: {why}");
            DeclaredFrames += frames;
            _at += ReplayFormat.FramesBlockHead + length;
            BlocksEnd = _at;
            return true;
        }

        private void Finish(string cut)
        {
            Cut = cut;
            _over = true;
        }
    }

    /// <summary>
    /// Frame records from blocks fed one after another, as one stream: a record is read only once it has all the bytes a
    /// record can take, or at the very end, so it decodes as it would from the joined blocks.
    /// </summary>
    internal sealed class Decoder
    {
        private readonly byte[] _buf = new byte[ReplayFormat.MaxBlockBytes * 2 + ReplayFormat.MaxFrameBytes * 2];
        private int _at, _end;
        private float _prevDelta = float.NaN;

        public int Left => _end - _at;

        public void Feed(ReadOnlySpan<byte> data)
        {
            if (_at > 0)
            {
                Array.Copy(_buf, _at, _buf, 0, _end - _at);
                _end -= _at;
                _at = 0;
            }
            data.CopyTo(_buf.AsSpan(_end));
            _end += data.Length;
        }

        /// <summary>The next frame; false when more bytes are needed (unless <paramref name="last"/>), at the end, or at a bad record.</summary>
        public bool TryTake(bool last, out ReplayFrame frame, out bool bad)
        {
            bad = false;
            frame = default;
            if (_at >= _end || !last && _end - _at < ReplayFormat.MaxFrameBytes) return false;
            var at = _at;
            if (!ReplayFormat.TryDecodeFrame(_buf.AsSpan(0, _end), ref at, ref _prevDelta, out frame))
            {
                bad = true;
                return false;
            }
            _at = at;
            return true;
        }
    }
}

/// <summary>Walks a scanned recording's frames in order; one block's records in memory at a time.</summary>
public sealed class StreamedCursor : IDisposable
{
    private readonly FrameInflater _inflater;
    private readonly StreamedReplay.BlockWalk _walk;
    private readonly StreamedReplay.Decoder _decoder = new();
    private bool _blocksDone;

    internal StreamedCursor(byte[] bytes, int framesAt, int blocksEnd, int maxRawBytes)
    {
        _inflater = new FrameInflater(maxRawBytes, keep: false);
        _walk = new StreamedReplay.BlockWalk(bytes, framesAt, "scanned", blocksEnd);
    }

    public bool TryNext(out ReplayFrame frame)
    {
        while (true)
        {
            if (_decoder.TryTake(_blocksDone, out frame, out var bad)) return true;
            // A scanned recording has no bad record; were there one, its frames would end there.
            if (_blocksDone || bad) return false;
            if (_walk.Next(_inflater))
            {
                var (data, length) = _inflater.Result();
                _decoder.Feed(data.AsSpan(0, length));
            }
            else _blocksDone = true;
        }
    }

    public void Dispose() => _inflater.Dispose();
}
