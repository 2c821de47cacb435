using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Rolliko.Engine;

public enum ReadOutcome { Read, Missing, Refused }

/// <summary>What a guarded read found: the bytes, or why the file was not used.</summary>
public readonly record struct FileRead(ReadOutcome Outcome, byte[] Bytes, string Problem, bool ReadOnly)
{
    public bool Ok => Outcome == ReadOutcome.Read;
    internal static FileRead Missing => new(ReadOutcome.Missing, [], "it does not exist", false);
    internal static FileRead Refused(string why) => new(ReadOutcome.Refused, [], why, false);
}

/// <summary>A file that could not be opened for writing as the game needs it; the message is for the player.</summary>
public sealed class UnsafeFileException(string message, int errno = 0) : IOException(message, errno);

/// <summary>
/// The one way the game reads its files, and opens the ones it appends to. Whatever sits at a path — a link to a
/// device, a named pipe, a folder, a file of gigabytes, bytes that are not text — ends as a short reason in words,
/// never as a hang, an exception or memory spent on it. Only a regular file of a size named in <see cref="Limits"/>
/// is read, with a bound; a file the game writes in place is opened without following a link.
/// </summary>
public static class SafeFile
{
    /// <summary>Every size the game accepts from disk, in one place.</summary>
    public static class Limits
    {
        /// <summary>settings.json: a few hundred bytes in practice.</summary>
        public const int SettingsBytes = 64 * 1024;
        /// <summary>services.json beside the game: four identifiers.</summary>
        public const int ServicesBytes = 64 * 1024;
        /// <summary>friends.json: a service answer of a few thousand friends.</summary>
        public const int FriendsBytes = 1 << 20;
        /// <summary>One daily run waiting for the leaderboard: its claim and its recording, as the server takes it.</summary>
        public const int OutboxBytes = 12 << 20;
        /// <summary>player.json: the leaderboard identity, three short strings.</summary>
        public const int IdentityBytes = 4096;
        /// <summary>The game's font files (shipped or the system's).</summary>
        public const int FontBytes = 32 << 20;
        /// <summary>A replay file: about 90 KB an hour at 60 frames a second, a few MB at 1000; this is over 20 hours at 1000.</summary>
        public const int ReplayBytes = 32 << 20;
        /// <summary>A replay's frames once inflated: a still frame is one byte, so this is about 18 hours at 1000 frames a second.</summary>
        public const int ReplayFramesBytes = 64 << 20;
        /// <summary>Nesting of any JSON the game reads; ours is two levels deep.</summary>
        public const int JsonDepth = 32;
    }

    // Throws on bytes that are not UTF-8 rather than reading them as replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The whole file when it is a regular file of at most <paramref name="maxBytes"/>; links are followed for reading.</summary>
    public static FileRead Read(string path, int maxBytes) => Read(path, maxBytes, probe: false);

    /// <summary>Up to <paramref name="count"/> bytes from the start of a regular file of any size.</summary>
    public static FileRead ReadStart(string path, int count) => Read(path, count, probe: true);

    private static FileRead Read(string path, int maxBytes, bool probe)
    {
        FileKind kind;
        try { kind = FileKind.Of(path); }
        catch (IOException e) { return FileRead.Refused($"it could not be looked at ({e.Message})"); }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException) { return FileRead.Refused($"it could not be looked at ({e.Message})"); }
        if (kind.Type == FileType.Missing) return FileRead.Missing;
        // Asked before opening: opening a pipe waits for a writer, opening a device can do anything.
        if (kind.Type != FileType.Regular) return FileRead.Refused(kind.Describe());
        if (!probe && kind.Size > maxBytes) return FileRead.Refused(TooBig(kind.Size, maxBytes));
        try
        {
            using var handle = OpenForReading(path);
            var buffer = new byte[(int)Math.Min(kind.Size, maxBytes) + (probe ? 0 : 1)];
            var total = 0;
            while (total < buffer.Length)
            {
                var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n == 0) break;
                total += n;
            }
            if (!probe && total > maxBytes) return FileRead.Refused($"it grew past {maxBytes:N0} bytes while it was read");
            return new FileRead(ReadOutcome.Read, total == buffer.Length ? buffer : buffer[..total], "", kind.ReadOnly);
        }
        catch (UnsafeFileException e) { return FileRead.Refused(e.Message); }
        catch (FileNotFoundException) { return FileRead.Missing; }
        catch (DirectoryNotFoundException) { return FileRead.Missing; }
        catch (UnauthorizedAccessException) { return FileRead.Refused("it cannot be read (permission denied)"); }
        catch (IOException e) { return FileRead.Refused($"it could not be read ({e.Message})"); }
    }

    /// <summary>A regular file at the path itself, not a link to one (what the game may delete as its own).</summary>
    public static bool IsPlainFile(string path)
    {
        try
        {
            var kind = FileKind.Of(path);
            return kind.Type == FileType.Regular && !kind.IsLink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>Null when the path is a folder of its own or nothing yet; else why the game will not write into it.</summary>
    public static string? FolderProblem(string path)
    {
        try
        {
            var kind = FileKind.Of(path);
            if (kind.Type == FileType.Missing || (kind.Type == FileType.Directory && !kind.IsLink)) return null;
            return kind.Type == FileType.Directory ? "it is a link to a folder elsewhere" : kind.Describe().Replace("a regular file", "a folder", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return e.Message; }
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped); bytes that are not UTF-8 refuse it.</summary>
    public static FileRead ReadText(string path, int maxBytes, out string text)
    {
        text = "";
        var r = Read(path, maxBytes);
        if (!r.Ok) return r;
        if (!TryDecode(r.Bytes, out text)) return r with { Outcome = ReadOutcome.Refused, Problem = "it is not UTF-8 text" };
        return r;
    }

    /// <summary>UTF-8 bytes as text, a leading byte-order mark dropped; false for anything that is not UTF-8.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out string text)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try { text = StrictUtf8.GetString(bytes); return true; }
        catch (DecoderFallbackException) { text = ""; return false; }
    }

    /// <summary>Parses JSON with the game's nesting limit; the reason is in words when it is not JSON.</summary>
    public static JsonDocument? ParseJson(ReadOnlyMemory<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) { problem = "it is empty"; return null; }
        // The parser checks text only when a value is taken out: a bad byte in a key would throw there instead.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) { problem = "it is not UTF-8 text"; return null; }
        try { return JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = Limits.JsonDepth }); }
        catch (JsonException e) { problem = "it is not valid JSON (" + e.Message + ")"; return null; }
        catch (ArgumentException e) { problem = "it is not valid JSON (" + e.Message + ")"; return null; }
    }

    /// <summary>A JSON file read and parsed; null with the reason when it is missing, refused or not JSON.</summary>
    public static JsonDocument? ReadJson(string path, int maxBytes, out FileRead read)
    {
        read = Read(path, maxBytes);
        if (!read.Ok) return null;
        var doc = ParseJson(read.Bytes, out var problem);
        if (doc is null) read = read with { Outcome = ReadOutcome.Refused, Problem = problem };
        return doc;
    }

    /// <summary>A JSON string as text; false for a lone UTF-16 surrogate, which no .NET string API takes back out.</summary>
    public static bool TryGetString(JsonElement e, out string text)
    {
        text = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try { text = e.GetString()!; }
        catch (InvalidOperationException) { return false; }
        return !HasLoneSurrogate(text);
    }

    /// <summary>A member's name; false when it holds a lone UTF-16 surrogate.</summary>
    public static bool TryGetName(JsonProperty p, out string name)
    {
        name = "";
        try { name = p.Name; }
        catch (InvalidOperationException) { return false; }
        return !HasLoneSurrogate(name);
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>
    /// Opens a file to append to, creating it if missing: never through a link, never a pipe or device (a log in the
    /// data folder must not write into whatever a link points at).
    /// </summary>
    public static FileStream OpenForAppend(string path)
    {
        var handle = OpenNoFollow(path, write: true, create: true, append: true);
        try { return new FileStream(handle, FileAccess.Write, bufferSize: 0); }
        catch { handle.Dispose(); throw; }
    }

    /// <summary>
    /// Opens a regular file without following a link at its name and without waiting on a pipe; throws
    /// <see cref="UnsafeFileException"/> saying what is there instead.
    /// </summary>
    internal static SafeFileHandle OpenNoFollow(string path, bool write, bool create, bool append = false)
    {
        if (UnixFile.Supported) return UnixFile.Open(path, write, create, append);
        // Elsewhere: asked first; the system has no pipes at file names to wait on.
        var kind = FileKind.Of(path);
        if (kind.IsLink || kind.Type is not (FileType.Regular or FileType.Missing)) throw new UnsafeFileException(kind.Describe());
        if (append) return File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return File.OpenHandle(path, create ? FileMode.OpenOrCreate : FileMode.Open,
            write ? FileAccess.ReadWrite : FileAccess.Read, write ? FileShare.None : FileShare.ReadWrite);
    }

    private static SafeFileHandle OpenForReading(string path)
    {
        if (UnixFile.Supported) return UnixFile.OpenToRead(path);
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }

    internal static string TooBig(long size, long max) => $"it is {size:N0} bytes, more than the {max:N0} such a file can have";
}
