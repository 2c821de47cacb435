using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Rolliko.Engine;

/// <summary>A replay file read and checked: its header and its frames, whole or up to where a cut file ends.</summary>
public sealed class Replay
{
    /// <summary>Larger than any real recording; refuses to read a stray huge file.</summary>
    public const long MaxFileBytes = SafeFile.Limits.ReplayBytes;

    // Throws on bytes that are not UTF-8, so a damaged header is caught rather than read as replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _frames;
    private readonly int _framesLength;

    private Replay(ReplayHeader header, byte[] frames, int framesLength, int frameCount, string? cut)
    {
        Header = header;
        _frames = frames;
        _framesLength = framesLength;
        FrameCount = frameCount;
        CutShort = cut;
    }

    public ReplayHeader Header { get; }
    public int FrameCount { get; }
    /// <summary>Why the file ends early (the recording never finished), or null for a whole recording.</summary>
    public string? CutShort { get; }
    public bool IsComplete => CutShort is null;

    public ReplayCursor Frames() => new(_frames, _framesLength);

    /// <summary>Reads <paramref name="path"/>; a damaged, empty, foreign or newer-format file throws <see cref="ReplayException"/>.</summary>
    public static Replay Load(string path)
    {
        // Only a regular file of a replay's size is read: a device or a pipe is refused before it is opened.
        var read = SafeFile.Read(path, SafeFile.Limits.ReplayBytes);
        if (read.Outcome == ReadOutcome.Missing) throw new ReplayException($"the replay '{path}' does not exist");
        if (!read.Ok) throw new ReplayException($"'{path}' is not a replay file: {read.Problem}");
        return Parse(read.Bytes, path);
    }

    /// <summary>Frames inflate to at most this many bytes in all; more is not a recording of ours.</summary>
    public const long MaxRawBytes = SafeFile.Limits.ReplayFramesBytes;

    /// <param name="maxRawBytes">the most the frames may inflate to (an upload's bound); a file past it is refused.</param>
    public static Replay Parse(ReadOnlySpan<byte> bytes, string name, long maxRawBytes = MaxRawBytes)
    {
        var header = ReadHeader(bytes, name, out var framesAt);

        // Blocks: each checked on its own, so a cut file keeps every whole block before the cut.
        using var frameBytes = new FrameInflater((int)Math.Min(maxRawBytes, SafeFile.Limits.ReplayFramesBytes));
        var at = framesAt;
        long declaredFrames = 0;
        string? cut = null;
        var ended = false;
        while (at < bytes.Length)
        {
            var kind = bytes[at];
            if (kind == ReplayFormat.EndBlock)
            {
                if (bytes.Length - at < ReplayFormat.EndBlockSize) { cut = "in its end mark"; break; }
                var end = bytes.Slice(at, ReplayFormat.EndBlockSize);
                if (Crc32.HashToUInt32(end[..5]) != BinaryPrimitives.ReadUInt32LittleEndian(end[5..])
                    || BinaryPrimitives.ReadInt32LittleEndian(end[1..]) != declaredFrames)
                    throw Damaged(name, $"in the block at byte {at}");
                at += ReplayFormat.EndBlockSize;
                if (at != bytes.Length) throw Damaged(name, $"data after the end mark at byte {at}");
                ended = true;
                break;
            }
            if (kind != ReplayFormat.FramesBlock) throw Damaged(name, $"in the block at byte {at}");
            if (bytes.Length - at < ReplayFormat.FramesBlockHead) { cut = $"at byte {at}"; break; }
            var head = bytes.Slice(at, ReplayFormat.FramesBlockHead);
            if (Crc32.HashToUInt32(head[..13]) != BinaryPrimitives.ReadUInt32LittleEndian(head[13..])) throw Damaged(name, $"in the block at byte {at}");
            var frames = BinaryPrimitives.ReadInt32LittleEndian(head[1..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(head[5..]);
            if (frames < 0 || frames > ReplayFormat.MaxBlockBytes || length < 0) throw Damaged(name, $"in the block at byte {at}");
            if (bytes.Length - at - ReplayFormat.FramesBlockHead < length) { cut = $"at byte {at}"; break; }
            var data = bytes.Slice(at + ReplayFormat.FramesBlockHead, length);
            if (Crc32.HashToUInt32(data) != BinaryPrimitives.ReadUInt32LittleEndian(head[9..])) throw Damaged(name, $"in the block at byte {at}");
            if (frameBytes.Add(data, frames) is { } why) throw Damaged(name, $"in the block at byte {at}: {why}");
            declaredFrames += frames;
            at += ReplayFormat.FramesBlockHead + length;
        }
        if (!ended) cut ??= "after its last whole block";
        var (raw, rawLength) = frameBytes.Result();

        // Every record must decode, and their number must be what the blocks said.
        var count = 0;
        var cursor = new ReplayCursor(raw, rawLength);
        while (cursor.HasMore)
        {
            if (!cursor.TryNext(out _)) throw Damaged(name, $"at frame {count + 1}");
            count++;
        }
        if (count != declaredFrames) throw Damaged(name, "in its frames");
        if (cut is not null && count == 0) throw new ReplayException($"the replay '{name}' is cut short {cut} and holds no frames");
        return new Replay(header, raw, rawLength, count, cut is null ? null : $"the replay '{name}' is cut short {cut} (the recording did not finish); it holds {count} frames");
    }

    /// <summary>The magic, the format and the header, checked; <paramref name="framesAt"/> is where the blocks begin.</summary>
    internal static ReplayHeader ReadHeader(ReadOnlySpan<byte> bytes, string name, out int framesAt)
    {
        if (bytes.Length == 0) throw new ReplayException($"the replay '{name}' is empty");
        var magic = ReplayFormat.Magic;
        var n = Math.Min(bytes.Length, magic.Length);
        if (!bytes[..n].SequenceEqual(magic[..n])) throw new ReplayException($"'{name}' is not a Rolliko replay");
        if (bytes.Length < magic.Length + 6) throw Cut(name, "inside its header");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[magic.Length..]);
        if (format > ReplayFormat.FormatVersion)
            throw new ReplayException($"the replay '{name}' was made by a newer Rolliko (replay format {format}; this one reads format {ReplayFormat.FormatVersion} and older)");
        if (format == 0) throw Damaged(name, "in its header");
        var payloadLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[(magic.Length + 2)..]);
        if (payloadLength < 0 || payloadLength > 1 << 20) throw Damaged(name, "in its header");
        var headerEnd = magic.Length + 6 + payloadLength;
        if (bytes.Length < headerEnd + 4) throw Cut(name, "inside its header");
        var headerCrc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[headerEnd..]);
        if (Crc32.HashToUInt32(bytes[magic.Length..headerEnd]) != headerCrc) throw Damaged(name, "in its header");

        framesAt = headerEnd + 4;
        return ParseHeader(bytes[(magic.Length + 6)..headerEnd]) ?? throw Damaged(name, "in its header");
    }

    internal static ReplayException Damaged(string name, string where) =>
        new($"the replay '{name}' is damaged ({where}); it cannot be played");

    internal static ReplayException Cut(string name, string where) =>
        new($"the replay '{name}' is cut short {where}; it cannot be played");

    /// <summary>
    /// Reads the fields in the order EncodeHeader writes them. Null means a field is missing or out
    /// of range, and Parse reports that as damage.
    /// </summary>
    private static ReplayHeader? ParseHeader(ReadOnlySpan<byte> p)
    {
        var at = 0;
        if (!Str(p, ref at, out var version) || !Str(p, ref at, out var build) || !I32(p, ref at, out var seed)) return null;
        if (at >= p.Length) return null;
        var host = p[at++];
        if (host > (byte)ReplayHost.Window || !I32(p, ref at, out var fps) || !I32(p, ref at, out var nSettings)) return null;
        // A pair takes at least six bytes, so a count above the payload length is impossible;
        // refusing it keeps the list from reserving absurd capacity.
        if (nSettings < 0 || nSettings > p.Length) return null;
        var settings = new List<KeyValuePair<string, int>>(nSettings);
        for (var i = 0; i < nSettings; i++)
        {
            if (!Str(p, ref at, out var k) || !I32(p, ref at, out var v)) return null;
            settings.Add(new(k, v));
        }
        if (!I32(p, ref at, out var nOptions) || nOptions < 0 || nOptions > p.Length) return null;
        var options = new List<KeyValuePair<string, string>>(nOptions);
        for (var i = 0; i < nOptions; i++)
        {
            if (!Str(p, ref at, out var k) || !Str(p, ref at, out var v)) return null;
            options.Add(new(k, v));
        }
        // A newer writer of the same format may append fields; they are skipped.
        return new ReplayHeader
        {
            GameVersion = version, BuildId = build, Seed = seed, Host = (ReplayHost)host, FramesPerSecond = fps,
            Settings = settings, Options = options,
        };
    }

    /// <summary>
    /// Reads a u16 length, then that many UTF-8 bytes: 3, 0, 'a', 'b', 'c' gives "abc" and moves at
    /// by 5. On failure at may already be past the length, so the caller must give up.
    /// </summary>
    private static bool Str(ReadOnlySpan<byte> p, ref int at, out string s)
    {
        s = "";
        if (at + 2 > p.Length) return false;
        var n = BinaryPrimitives.ReadUInt16LittleEndian(p[at..]);
        at += 2;
        if (at + n > p.Length) return false;
        try { s = StrictUtf8.GetString(p.Slice(at, n)); }
        catch (DecoderFallbackException) { return false; }
        at += n;
        return true;
    }

    /// <summary>
    /// On failure v is 0 and at stays where it was.
    /// </summary>
    private static bool I32(ReadOnlySpan<byte> p, ref int at, out int v)
    {
        v = 0;
        if (at + 4 > p.Length) return false;
        v = BinaryPrimitives.ReadInt32LittleEndian(p[at..]);
        at += 4;
        return true;
    }
}

/// <summary>Walks a replay's frames in order without allocating.</summary>
public struct ReplayCursor
{
    private readonly byte[] _data;
    private readonly int _length;
    private int _at;
    /// <summary>
    /// The last delta decoded, which a "same as before" record repeats. It starts as NaN so that
    /// such a record is rejected when it comes first.
    /// </summary>
    private float _prevDelta;

    internal ReplayCursor(byte[] data, int length)
    {
        _data = data;
        _length = length;
        _at = 0;
        _prevDelta = float.NaN;
    }

    public readonly bool HasMore => _at < _length;

    public bool TryNext(out ReplayFrame frame) => ReplayFormat.TryDecodeFrame(_data.AsSpan(0, _length), ref _at, ref _prevDelta, out frame);
}

/// <summary>Feeds recorded frames to a runtime through the same inputs a player's hands use.</summary>
public static class ReplayInput
{
    /// <summary>
    /// Kept once because Enum.GetValues builds a new array per call, and this is walked during
    /// playback.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>Before the frame: the pause/resume events, then the pointer edges and keys that frame sampled, into the input queue.</summary>
    public static void Apply(GameRuntime runtime, in ReplayFrame f)
    {
        ApplyPauses(runtime, in f);
        ApplyInput(runtime, in f);
    }

    public static void ApplyPauses(GameRuntime runtime, in ReplayFrame f)
    {
        // Oldest first from bit 0: a count of 3 with bits 101 pauses, resumes, then pauses again.
        for (var i = 0; i < f.AppEventCount; i++) runtime.SetApplicationPaused((f.AppEvents & (1u << i)) != 0);
    }

    public static void ApplyInput(GameRuntime runtime, in ReplayFrame f)
    {
        var input = runtime.Input;
        // The focus first: the press that follows carries its own recorded place.
        for (var i = 0; i < f.FocusMoveCount; i++) input.MoveFocus(f.FocusMoveAt(i));
        if (f.HasPosition) input.MoveTo(f.Position);
        if (f.WentDown && f.WentUp)
        {
            // Both edges in one frame, in their order, ending held or not as the run did.
            if (f.WentUpFirst)
            {
                input.Release();
                input.Press();
                if (!f.Held) input.Release();
            }
            else
            {
                input.Press();
                input.Release();
                if (f.Held) input.Press();
            }
        }
        else if (f.WentDown) input.Press();
        else if (f.WentUp) input.Release();
        if (f.Keys != 0)
            foreach (var k in AllKeys)
                if ((f.Keys & (1u << (int)k)) != 0) input.PressKey(k);
    }
}
