using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rolliko.Engine;

/// <summary>
/// Opening files on Linux the way the runtime cannot: without following a link (O_NOFOLLOW), without waiting for a
/// pipe's writer (O_NONBLOCK), and checking what was opened on the descriptor itself, so nothing swapped in between
/// the look and the open gets through.
/// </summary>
internal static class UnixFile
{
    public static bool Supported { get; } = OperatingSystem.IsLinux() && Probe();

    private const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    // The one flag whose value differs between the two processors the game ships for.
    private static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7ff;
    private const int LockEx = 2, LockNb = 4;
    public const int Eacces = 13, Eloop = 40, Ewouldblock = 11, Enxio = 6, Enoent = 2, Enotdir = 20, Eisdir = 21, Erofs = 30, Enospc = 28, Eperm = 1;

#pragma warning disable CA2101 // the path goes as UTF-8, which is what the kernel takes
    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore CA2101

    [DllImport("libc", SetLastError = true, EntryPoint = "flock")]
    private static extern int SysFlock(int fd, int operation);

    [DllImport("libc", SetLastError = true, EntryPoint = "geteuid")]
    private static extern uint SysGetEuid();

    private static bool Probe()
    {
        try { _ = SysGetEuid(); return true; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>For reading: a link is followed (it is only read), a pipe or device is refused after the open.</summary>
    public static SafeFileHandle OpenToRead(string path) => OpenChecked(path, ORdOnly | ONonBlock | OCloExec, 0);

    public static SafeFileHandle Open(string path, bool write, bool create, bool append)
    {
        var flags = (write ? (append ? OWrOnly | OAppend : ORdWr) : ORdOnly) | ONoFollow | ONonBlock | OCloExec;
        if (create) flags |= OCreat;
        return OpenChecked(path, flags, 0b110_100_100);
    }

    private static SafeFileHandle OpenChecked(string path, int flags, int mode)
    {
        var fd = SysOpen(path, flags, mode);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                Eloop => new UnsafeFileException("it is a link, and the game does not write through links", errno),
                Enxio => new UnsafeFileException("it is a named pipe or a socket, not a regular file", errno),
                Eisdir => new UnsafeFileException("it is a folder, not a regular file", errno),
                Enoent or Enotdir => new FileNotFoundException($"'{path}' does not exist"),
                Eacces or Eperm => new UnauthorizedAccessException($"permission denied on '{path}'"),
                _ => new IOException(Errno.Describe(errno), errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var mode2 = ModeOf(handle, out _, out var names);
            // A hard link writes into the other name's file as surely as a symbolic one.
            if ((flags & (OWrOnly | ORdWr)) != 0 && (mode2 & 0xF000) == 0x8000 && names > 1)
                throw new UnsafeFileException("it is a hard link to another file, and the game does not write through links", Eloop);
            if ((mode2 & 0xF000) != 0x8000)
                throw new UnsafeFileException((mode2 & 0xF000) switch
                {
                    0x1000 => "it is a named pipe, not a regular file",
                    0x2000 or 0x6000 => "it is a device, not a regular file",
                    0x4000 => "it is a folder, not a regular file",
                    0xC000 => "it is a socket, not a regular file",
                    _ => "it is not a regular file",
                });
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The file type and permission bits of an open file, and its owner.</summary>
    public static int ModeOf(SafeFileHandle handle, out uint owner, out uint names)
    {
        var buffer = new byte[256];
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (SysStatx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxBasicStats, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw new IOException(Errno.Describe(errno), errno);
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        names = BitConverter.ToUInt32(buffer, 16);
        owner = BitConverter.ToUInt32(buffer, 20);
        return BitConverter.ToUInt16(buffer, 28);
    }

    /// <summary>The owner of whatever is at the path (a link itself, not its target); null when nothing is there.</summary>
    public static uint? OwnerOf(string path)
    {
        var buffer = new byte[256];
        return SysStatx(-100, path, 0x100, StatxBasicStats, buffer) == 0 ? BitConverter.ToUInt32(buffer, 20) : null;
    }

    /// <summary>An exclusive lock on the open file, released by the system when the process ends; false when another holds it.</summary>
    public static bool TryLock(SafeFileHandle handle)
    {
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (SysFlock((int)handle.DangerousGetHandle(), LockEx | LockNb) == 0) return true;
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Ewouldblock) return false;
            throw new IOException(Errno.Describe(errno), errno);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }
}

/// <summary>A system error number in words a player can read.</summary>
internal static class Errno
{
    public static string Describe(int errno) => errno switch
    {
        UnixFile.Enospc => "the disk is full",
        UnixFile.Erofs => "the folder is read-only",
        UnixFile.Eacces or UnixFile.Eperm => "permission denied",
        UnixFile.Eloop => "too many links",
        _ => $"system error {errno}",
    };
}
