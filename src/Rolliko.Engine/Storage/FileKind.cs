/*
 * Classifies what a path names from its metadata, so a caller can refuse a pipe, device or folder
 * before opening it. Of tries the Linux statx call first and falls back to the portable .NET file
 * API when that call cannot be bound or the system is not Linux. Both routes look at the entry
 * itself and then, for a link, at its final target, so IsLink describes the entry while Type, Size
 * and ReadOnly describe the target.
 */
using System.Runtime.InteropServices;

namespace Rolliko.Engine;

internal enum FileType { Missing, Regular, Directory, Fifo, Device, Socket, BrokenLink, Other }

/// <summary>What sits at a path, asked without opening it: opening a FIFO would wait for a writer forever.</summary>
internal readonly record struct FileKind(FileType Type, long Size, bool ReadOnly, bool IsLink)
{
    public string Describe()
    {
        var what = Type switch
        {
            FileType.Directory => "a folder",
            FileType.Fifo => "a named pipe",
            FileType.Device => "a device",
            FileType.Socket => "a socket",
            FileType.BrokenLink => "nothing (a broken link)",
            _ => "not a regular file",
        };
        return IsLink && Type != FileType.BrokenLink ? $"it is a link to {what}, not a regular file" : $"it is {what}, not a regular file";
    }

    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return Linux(path); }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        // This route is coarser: Classify knows only devices and regular files, so a pipe or
        // socket is not reported as one.
        return Portable(path);
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7ff;
    private const int Enoent = 2, Enotdir = 20, Eloop = 40;

    // The path goes as UTF-8, which is what the kernel takes; the analyzer only knows the Windows character sets.
#pragma warning disable CA2101
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore CA2101

    private static FileKind Linux(string path)
    {
        var buffer = new byte[256];
        if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxBasicStats, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is Enoent or Enotdir) return new(FileType.Missing, 0, false, false);
            // The errno travels as the HResult, where PersistentSettings.Describe looks for such
            // numbers.
            throw new IOException($"cannot look at '{path}' (error {errno})", errno);
        }
        var mode = BitConverter.ToUInt16(buffer, 28);
        // The top four bits of the mode hold the entry type, and 0xA000 is a symbolic link.
        if ((mode & 0xF000) != 0xA000) return FromMode(mode, BitConverter.ToInt64(buffer, 40), false);
        if (statx(AtFdCwd, path, 0, StatxBasicStats, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // A dangling or circular link is not Missing: the name is still taken, which
            // EntryExists relies on.
            if (errno is Enoent or Enotdir or Eloop) return new(FileType.BrokenLink, 0, false, true);
            throw new IOException($"cannot look at '{path}' (error {errno})", errno);
        }
        return FromMode(BitConverter.ToUInt16(buffer, 28), BitConverter.ToInt64(buffer, 40), true);
    }

    private static FileKind FromMode(ushort mode, long size, bool link)
    {
        // Mode 0x81A4 (rw-r--r--) masks to 0x8000, Regular, and has 0x80 set, so it is writable;
        // 0x8124 (r--r--r--) gives ReadOnly.
        var type = (mode & 0xF000) switch
        {
            0x8000 => FileType.Regular,
            0x4000 => FileType.Directory,
            0x1000 => FileType.Fifo,
            0x2000 or 0x6000 => FileType.Device,
            0xC000 => FileType.Socket,
            _ => FileType.Other,
        };
        // The owner's write bit: a file made read-only on purpose stays as it is, even for root.
        return new(type, size, (mode & 0x80) == 0, link);
    }

    private static FileKind Portable(string path)
    {
        var info = new FileInfo(path);
        var link = info.LinkTarget is not null;
        if (link)
        {
            FileSystemInfo? target;
            // A link cycle makes the resolve throw, which counts as broken, like Eloop in Linux.
            try { target = File.ResolveLinkTarget(path, returnFinalTarget: true); }
            catch (IOException) { return new(FileType.BrokenLink, 0, false, true); }
            if (target is null || !target.Exists) return new(FileType.BrokenLink, 0, false, true);
            if (target is DirectoryInfo || target.Attributes.HasFlag(FileAttributes.Directory)) return new(FileType.Directory, 0, false, true);
            var t = new FileInfo(target.FullName);
            return new(Classify(t.Attributes), t.Length, t.IsReadOnly, true);
        }
        // Must come before the Exists test: FileInfo.Exists is false for a folder, which would
        // then pass as Missing.
        if (Directory.Exists(path)) return new(FileType.Directory, 0, false, false);
        if (!info.Exists) return new(FileType.Missing, 0, false, false);
        return new(Classify(info.Attributes), info.Length, info.IsReadOnly, false);
    }

    private static FileType Classify(FileAttributes a) => a.HasFlag(FileAttributes.Device) ? FileType.Device : FileType.Regular;
}
