using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Text;

namespace Rolliko.Engine;

public enum ReplayHost : byte { Headless = 0, Window = 1 }

/// <summary>What a run started from: everything the game reads before the first frame.</summary>
public sealed class ReplayHeader
{
    public required string GameVersion { get; init; }
    /// <summary>Tells two builds of one version apart; a replay may drift on another build.</summary>
    public string BuildId { get; init; } = "";
    public int Seed { get; init; }
    public ReplayHost Host { get; init; }
    /// <summary>Headless: frames per game second. Window: the frame-rate cap, 0 when the game's own request ruled.</summary>
    public int FramesPerSecond { get; init; }
    /// <summary>The stored settings as the run found them (level, best score …); a replay starts from these.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Settings { get; init; } = [];
    /// <summary>Command-line choices the game itself reads (none of the front end's).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Options { get; init; } = [];
}

/// <summary>One frame as the game read it: the real delta fed to the loop and what input sampling produced.</summary>
public struct ReplayFrame
{
    public float Delta;
    public bool WentDown;
    public bool WentUp;
    /// <summary>The pointer is held after this frame's edges.</summary>
    public bool Held;
    /// <summary>Both edges, and the release belongs to an earlier press (a release, then a new press).</summary>
    public bool WentUpFirst;
    public bool HasPosition;
    public Vector2 Position;
    /// <summary>One bit per <see cref="Key"/> that went down.</summary>
    public uint Keys;
    /// <summary>Application pause (bit set) and resume (bit clear) events before this frame, oldest in bit 0.</summary>
    public uint AppEvents;
    public byte AppEventCount;
    /// <summary>Keyboard and gamepad focus moves before this frame, three bits each, oldest in the lowest bits.</summary>
    public uint FocusMoves;
    public byte FocusMoveCount;

    public readonly FocusMove FocusMoveAt(int i) => (FocusMove)((FocusMoves >> (3 * i)) & 7);

    public void AddFocusMove(FocusMove move)
    {
        if (FocusMoveCount >= PointerState.MaxFocusMoves) return;
        FocusMoves |= (uint)move << (3 * FocusMoveCount);
        FocusMoveCount++;
    }
}

/// <summary>A replay that cannot be played: the message says why, in words for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// Replay file layout (all numbers little-endian):
/// <code>
/// magic    8 bytes  "RKREPLAY"
/// format   u16      FormatVersion; a reader stops at a format newer than its own
/// length   u32      header payload length
/// payload           game version (str), build id (str), seed (i32), host (u8), fps (i32),
///                   settings count (u32) then key (str) value (i32) pairs, options count (u32) then str/str pairs
/// crc      u32      CRC-32 of format, length and payload
/// blocks            'F' frames (u32), data length (u32), data CRC (u32), CRC of these 13 bytes (u32), data
///                   'E' total frames (u32), CRC of these 5 bytes (u32): the recording finished
/// </code>
/// str is u16 length then UTF-8. The data of all 'F' blocks, joined, is one raw deflate stream, sync-flushed at
/// every block end, so a file cut after any whole block still plays up to there. Inflated, it is one record per frame:
/// <code>
/// flags u8: 1 went down, 2 went up, 4 held after, 8 position follows, 0x30 delta kind, 0x40 keys follow, 0x80 app events follow
/// order     u8, only with both edges: 1 = the release came first (it ended an earlier press)
/// delta     kind 0: same as the frame before; 0x10: varint count of 1/65536 s; 0x20: f32
/// position  f32 x, f32 y (canvas pixels): sent with an edge when it moved since the last one sent
/// keys      varint, one bit per key; bit 31: focus moves follow
/// focus     u8 count (1..8), then varint of 3 bits per move (FocusMove), oldest in the lowest bits
/// app       u8 count (1..32), then varint bits (set = pause, clear = resume), oldest first
/// </code>
/// </summary>
public static class ReplayFormat
{
    // The focus moves came later inside format 1: a file from before never sets their bit, so it reads as it did,
    // and a build from before refuses a newer file by its game version anyway.
    public const ushort FormatVersion = 1;
    public const string FileExtension = ".rpl";
    public static ReadOnlySpan<byte> Magic => "RKREPLAY"u8;
    public const byte FramesBlock = (byte)'F';
    public const byte EndBlock = (byte)'E';
    public const int FramesBlockHead = 17;
    public const int EndBlockSize = 9;

    /// <summary>A frames block's head: kind, frame count, data length, the data's checksum, then the head's own.</summary>
    public static void EncodeFramesBlockHead(Span<byte> head, int frames, ReadOnlySpan<byte> data)
    {
        head[0] = FramesBlock;
        BinaryPrimitives.WriteInt32LittleEndian(head[1..], frames);
        BinaryPrimitives.WriteInt32LittleEndian(head[5..], data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[9..], Crc32.HashToUInt32(data));
        BinaryPrimitives.WriteUInt32LittleEndian(head[13..], Crc32.HashToUInt32(head[..13]));
    }

    /// <summary>The end mark: kind, the whole file's frame count, its checksum.</summary>
    public static void EncodeEndBlock(Span<byte> end, int frames)
    {
        end[0] = EndBlock;
        BinaryPrimitives.WriteInt32LittleEndian(end[1..], frames);
        BinaryPrimitives.WriteUInt32LittleEndian(end[5..], Crc32.HashToUInt32(end[..5]));
    }

    /// <summary>The unit a window's real delta is rounded to, so it is stored exactly in two bytes or so.</summary>
    public const float DeltaUnit = 1f / 65536f;
    /// <summary>
    /// A frames block never inflates past this (the writer's buffer): every record is at least one byte, so it is
    /// also the most frames a block can hold.
    /// </summary>
    public const int MaxBlockBytes = 16 * 1024;
    /// <summary>A frame record is never longer than this.</summary>
    public const int MaxFrameBytes = 1 + 1 + 5 + 8 + 5 + 1 + 5 + 1 + 5;
    public const int MaxAppEventsPerFrame = 32;

    internal const byte FlagDown = 1, FlagUp = 2, FlagHeld = 4, FlagPosition = 8, DeltaMask = 0x30,
        DeltaSame = 0, DeltaUnits = 0x10, DeltaFloat = 0x20, FlagKeys = 0x40, FlagApp = 0x80;
    internal const uint KeysFocusFollows = 1u << 31;

    /// <summary>Rounds a real delta to <see cref="DeltaUnit"/>; the window feeds this to the game so a replay can store it exactly.</summary>
    public static float QuantizeDelta(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return 0f;
        if (seconds > GameClock.MaxFrameDelta) seconds = GameClock.MaxFrameDelta;
        return MathF.Round(seconds * 65536f) * DeltaUnit;
    }

    internal static byte[] EncodeHeader(ReplayHeader h)
    {
        var payload = new List<byte>(256);
        Str(payload, h.GameVersion);
        Str(payload, h.BuildId);
        I32(payload, h.Seed);
        payload.Add((byte)h.Host);
        I32(payload, h.FramesPerSecond);
        I32(payload, h.Settings.Count);
        foreach (var (k, v) in h.Settings) { Str(payload, k); I32(payload, v); }
        I32(payload, h.Options.Count);
        foreach (var (k, v) in h.Options) { Str(payload, k); Str(payload, v); }

        var bytes = new byte[Magic.Length + 2 + 4 + payload.Count + 4];
        Magic.CopyTo(bytes);
        var at = Magic.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 2), payload.Count);
        payload.CopyTo(bytes, at + 6);
        var crcEnd = at + 6 + payload.Count;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(crcEnd), Crc32.HashToUInt32(bytes.AsSpan(at, crcEnd - at)));
        return bytes;
    }

    private static void Str(List<byte> to, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > ushort.MaxValue) throw new ArgumentException("text too long for a replay header", nameof(s));
        to.Add((byte)b.Length);
        to.Add((byte)(b.Length >> 8));
        to.AddRange(b);
    }

    private static void I32(List<byte> to, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        foreach (var x in b) to.Add(x);
    }

    /// <summary>Writes one frame record at <paramref name="at"/>; returns the new end. The buffer has room for <see cref="MaxFrameBytes"/>.</summary>
    internal static int EncodeFrame(byte[] buf, int at, in ReplayFrame f, ref float prevDelta)
    {
        var flagsAt = at++;
        byte flags = 0;
        if (f.WentDown) flags |= FlagDown;
        if (f.WentUp) flags |= FlagUp;
        if (f.Held) flags |= FlagHeld;
        if (f.WentDown && f.WentUp) buf[at++] = f.WentUpFirst ? (byte)1 : (byte)0;

        if (f.Delta.Equals(prevDelta)) flags |= DeltaSame;
        else
        {
            var units = f.Delta * 65536f;
            if (units >= 0f && units < 16777216f && units == MathF.Floor(units))
            {
                flags |= DeltaUnits;
                at = Varint(buf, at, (uint)units);
            }
            else
            {
                flags |= DeltaFloat;
                BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(at), f.Delta);
                at += 4;
            }
            prevDelta = f.Delta;
        }
        if (f.HasPosition)
        {
            flags |= FlagPosition;
            BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(at), f.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(at + 4), f.Position.Y);
            at += 8;
        }
        var keys = f.Keys & ~KeysFocusFollows;
        if (f.FocusMoveCount > 0) keys |= KeysFocusFollows;
        if (keys != 0)
        {
            flags |= FlagKeys;
            at = Varint(buf, at, keys);
        }
        if (f.FocusMoveCount > 0)
        {
            buf[at++] = f.FocusMoveCount;
            at = Varint(buf, at, f.FocusMoves);
        }
        if (f.AppEventCount > 0)
        {
            flags |= FlagApp;
            buf[at++] = f.AppEventCount;
            at = Varint(buf, at, f.AppEvents);
        }
        buf[flagsAt] = flags;
        return at;
    }

    private static int Varint(byte[] buf, int at, uint v)
    {
        while (v >= 0x80)
        {
            buf[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[at++] = (byte)v;
        return at;
    }

    /// <summary>Reads one frame record; false when the bytes are not a well-formed record.</summary>
    internal static bool TryDecodeFrame(ReadOnlySpan<byte> src, ref int at, ref float prevDelta, out ReplayFrame f)
    {
        f = default;
        if (at >= src.Length) return false;
        var flags = src[at++];
        f.WentDown = (flags & FlagDown) != 0;
        f.WentUp = (flags & FlagUp) != 0;
        f.Held = (flags & FlagHeld) != 0;
        if (f.WentDown && f.WentUp)
        {
            if (at >= src.Length || src[at] > 1) return false;
            f.WentUpFirst = src[at++] == 1;
        }
        switch (flags & DeltaMask)
        {
            case DeltaSame:
                if (float.IsNaN(prevDelta)) return false;
                break;
            case DeltaUnits:
                if (!TryVarint(src, ref at, out var units) || units >= 16777216u) return false;
                prevDelta = units * DeltaUnit;
                break;
            case DeltaFloat:
                if (at + 4 > src.Length) return false;
                prevDelta = BinaryPrimitives.ReadSingleLittleEndian(src[at..]);
                at += 4;
                if (!float.IsFinite(prevDelta)) return false;
                break;
            default:
                return false;
        }
        f.Delta = prevDelta;
        if ((flags & FlagPosition) != 0)
        {
            if (at + 8 > src.Length) return false;
            f.HasPosition = true;
            f.Position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(src[at..]), BinaryPrimitives.ReadSingleLittleEndian(src[(at + 4)..]));
            at += 8;
            if (!float.IsFinite(f.Position.X) || !float.IsFinite(f.Position.Y)) return false;
        }
        if ((flags & FlagKeys) != 0 && !TryVarint(src, ref at, out f.Keys)) return false;
        if ((f.Keys & KeysFocusFollows) != 0)
        {
            f.Keys &= ~KeysFocusFollows;
            if (at >= src.Length) return false;
            f.FocusMoveCount = src[at++];
            if (f.FocusMoveCount is 0 or > PointerState.MaxFocusMoves || !TryVarint(src, ref at, out f.FocusMoves)) return false;
            if (f.FocusMoves >> (3 * f.FocusMoveCount) != 0) return false;
            for (var i = 0; i < f.FocusMoveCount; i++)
                if (f.FocusMoveAt(i) > FocusMove.Right) return false;
        }
        if ((flags & FlagApp) != 0)
        {
            if (at >= src.Length) return false;
            f.AppEventCount = src[at++];
            if (f.AppEventCount is 0 or > MaxAppEventsPerFrame || !TryVarint(src, ref at, out f.AppEvents)) return false;
        }
        return true;
    }

    private static bool TryVarint(ReadOnlySpan<byte> src, ref int at, out uint v)
    {
        v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= src.Length) return false;
            var b = src[at++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }
}
