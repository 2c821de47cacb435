using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Rolliko.Engine;

/// <summary>
/// One running copy per data folder: an exclusive lock on rolliko.lock, released by the system if the copy dies.
/// The file is opened without following a link and without waiting on a pipe; what cannot be held as a lock
/// (a pipe, a folder, a file of another user's that we cannot open) stops the game with a message rather than
/// letting two copies write the same settings.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rolliko.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock. Null with a <paramref name="problem"/> when the folder cannot hold a lock file at all
    /// (full or read-only: nothing can be saved either, which the player is told, and the game still runs).
    /// </summary>
    /// <exception cref="DataFolderInUseException">another running copy holds it.</exception>
    /// <exception cref="DataFolderUnusableException">the lock file is not something the game can hold.</exception>
    public static DataFolderLock? Take(string folder, DebugLog? log, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        return UnixFile.Supported ? TakeUnix(folder, path, log, ref problem) : TakePortable(folder, path, ref problem);
    }

    private static DataFolderLock? TakeUnix(string folder, string path, DebugLog? log, ref string? problem)
    {
        var (handle, readOnly) = OpenOrRefuse(folder, path, log, ref problem);
        if (handle is null) return null;
        try
        {
            if (!UnixFile.TryLock(handle)) throw new DataFolderInUseException(Path.GetFullPath(folder));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        // Unbuffered: a pid that cannot be written on a full disk must not fail again when the file closes.
        var file = new FileStream(handle, readOnly ? FileAccess.Read : FileAccess.ReadWrite, bufferSize: 0);
        if (!readOnly) WritePid(file);
        return new DataFolderLock(file);
    }

    /// <summary>The lock file opened, for writing when it can be; null when the folder cannot hold one (the problem says why).</summary>
    private static (SafeFileHandle? Handle, bool ReadOnly) OpenOrRefuse(string folder, string path, DebugLog? log, ref string? problem)
    {
        try { return (OpenUnix(path, log), false); }
        catch (UnauthorizedAccessException) when (UnixFile.OwnerOf(path) is { } owner)
        {
            // Someone else's lock file: a lock taken on it for reading still keeps two copies apart.
            try { return (SafeFile.OpenNoFollow(path, write: false, create: false), true); }
            catch (UnauthorizedAccessException)
            {
                throw new DataFolderUnusableException(
                    $"the lock file '{path}' belongs to {UserName(owner)} and this user cannot open it: a copy of the game running as that user may be using this folder, and two copies would overwrite each other's progress. Use another --data-dir, or remove the file if no such copy runs");
            }
        }
        catch (UnsafeFileException e)
        {
            throw new DataFolderUnusableException($"the lock file '{path}' cannot be used: {e.Message}. Remove it and start again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = SettingsWriter.Describe(e, Path.Combine(folder, PersistentSettings.FileName));
            return (null, false);
        }
    }

    /// <summary>Opens or creates the lock file; a link at its name is replaced by a regular file (its target is never touched).</summary>
    private static SafeFileHandle OpenUnix(string path, DebugLog? log)
    {
        try { return SafeFile.OpenNoFollow(path, write: true, create: true); }
        catch (UnsafeFileException e) when (e.HResult == UnixFile.Eloop)
        {
            var what = new FileInfo(path).LinkTarget is { } target ? $"a link (to '{target}')" : "a hard link to another file";
            File.Delete(path);
            log?.LogWarning($"The lock file '{path}' was {what}; it was replaced by a file of its own and the link's target was left as it was.");
            return SafeFile.OpenNoFollow(path, write: true, create: true);
        }
    }

    private static DataFolderLock? TakePortable(string folder, string path, ref string? problem)
    {
        FileStream? file = null;
        try
        {
            // FileShare.None is an exclusive lock on the open file; the handle comes checked, a link refused.
            file = new FileStream(SafeFile.OpenNoFollow(path, write: true, create: true), FileAccess.ReadWrite, bufferSize: 0);
        }
        catch (UnsafeFileException e)
        {
            throw new DataFolderUnusableException($"the lock file '{path}' cannot be used: {e.Message}. Remove it and start again");
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataFolderInUseException(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = SettingsWriter.Describe(e, Path.Combine(folder, PersistentSettings.FileName));
            return null;
        }
        if (file is null) return null;
        WritePid(file);
        return new DataFolderLock(file);
    }

    private static void WritePid(FileStream file)
    {
        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
        }
        catch (IOException) { /* the lock holds even if the note of who holds it could not be written */ }
    }

    // EWOULDBLOCK on Linux and macOS; a sharing or lock violation on Windows.
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static string UserName(uint uid)
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var parts = line.Split(':');
                if (parts.Length > 2 && parts[2] == uid.ToString(CultureInfo.InvariantCulture)) return $"the user '{parts[0]}' (id {uid})";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"user id {uid}";
    }

    // The lock file stays: deleting it could let two later copies each lock a file of their own.
    public void Dispose()
    {
        try { _file.Dispose(); }
        catch (IOException) { }
    }
}
