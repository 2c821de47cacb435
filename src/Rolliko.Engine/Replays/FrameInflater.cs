using System.IO.Compression;

namespace Rolliko.Engine;

/// <summary>
/// Inflates a replay's frame data one block at a time, each block held to what its frames can take and the whole to
/// <see cref="SafeFile.Limits.ReplayFramesBytes"/> or a smaller bound: a small file whose blocks claim gigabytes stops at the first
/// block that overflows, having spent no more than that.
/// </summary>
internal sealed class FrameInflater : IDisposable
{
    private const int Chunk = 16 * 1024;

    private readonly FeedStream _input = new();
    private readonly int _maxBytes;
    private readonly bool _keep;
    private readonly DeflateStream _inflate;
    private byte[] _out = new byte[Chunk];
    private int _length;
    // What earlier blocks inflated to, when each block's bytes take the place of the one before.
    private long _done;

    /// <param name="maxBytes">the most all blocks together may inflate to.</param>
    /// <param name="keep">true: the blocks' records are joined in one array; false: only the last block's are held.</param>
    public FrameInflater(int maxBytes, bool keep = true)
    {
        _maxBytes = maxBytes;
        _keep = keep;
        _inflate = new DeflateStream(_input, CompressionMode.Decompress);
    }

    /// <summary>Inflates one block's data; returns why it is not a block of <paramref name="frames"/> frames, or null.</summary>
    public string? Add(ReadOnlySpan<byte> data, int frames)
    {
        _input.Feed(data);
        // Every block ends on a flush, so its data inflates to exactly its own records.
        var limit = (int)Math.Min((long)frames * ReplayFormat.MaxFrameBytes, ReplayFormat.MaxBlockBytes);
        if (!_keep)
        {
            _done += _length;
            _length = 0;
        }
        var start = _length;
        while (true)
        {
            var room = limit - (_length - start);
            if (_done + _length + room >= _maxBytes) room = (int)(_maxBytes - _done - _length);
            var want = Math.Min(Chunk, room + 1);
            if (_out.Length - _length < want) Array.Resize(ref _out, (int)Math.Min(Math.Max((long)_out.Length * 2, _length + want), _maxBytes + 1L));
            int n;
            try { n = _inflate.Read(_out, _length, want); }
            catch (InvalidDataException) { return "its frames are not well-formed"; }
            if (n == 0) return null;
            _length += n;
            if (_done + _length > _maxBytes) return $"its frames inflate past their bounds ({_maxBytes:N0} bytes in all)";
            if (_length - start > limit) return $"it inflates past its bounds ({limit:N0} bytes for {frames} frames)";
        }
    }

    /// <summary>The inflated records (all of them, or the last block's) and how many bytes of the array they fill.</summary>
    public (byte[] Data, int Length) Result() => (_out, _length);

    public void Dispose()
    {
        _inflate.Dispose();
        _input.Dispose();
    }

    /// <summary>The compressed input, handed over a block at a time; reads as ended until the next block comes.</summary>
    private sealed class FeedStream : Stream
    {
        private byte[] _data = [];
        private int _at, _end;

        public void Feed(ReadOnlySpan<byte> data)
        {
            if (_data.Length < data.Length) _data = new byte[data.Length];
            data.CopyTo(_data);
            _at = 0;
            _end = data.Length;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = Math.Min(count, _end - _at);
            Array.Copy(_data, _at, buffer, offset, n);
            _at += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
