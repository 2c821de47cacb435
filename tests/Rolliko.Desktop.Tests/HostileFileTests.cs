/*
 * Plants awkward files in a temporary data folder, lets the game meet them, and compares a
 * fingerprint of a neighbouring folder taken before and after. Most situations are rows of one
 * table: the theory looks a row up by name, plants it, runs the built game as a process and checks
 * exit code, stderr and what is left behind. Three further tests cover recording into a linked
 * folder, rotation of old replays and a lock owned by another user. Baselines have to be taken
 * after planting and before the game code runs, or the comparison proves nothing.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Rolliko.Desktop.Cli;
using Rolliko.Desktop.Hosting;
using Rolliko.Engine;

namespace Rolliko.Desktop.Tests;

/// <summary>
/// What a disk, a sync tool or another user can leave in the data folder, planted on the real file system and met by
/// the built game: each ends in its message and exit code, keeps what it should, and changes nothing outside.
/// </summary>
public sealed class HostileFileTests
{
    /// <summary>
    /// Its name inside the outside folder. Links planted in the data folder lead to it, so a write
    /// that follows one shows up in that folder's fingerprint.
    /// </summary>
    private const string Victim = "victim.txt";

    /// <param name="Plant">puts the hostile thing in place: (data folder, a folder outside it holding <see cref="Victim"/>)</param>
    /// <param name="Args">the command line ({data} is the data folder); a headless run of 30 frames when null</param>
    /// <param name="Kept">what must hold afterwards: (data folder, the report when the run wrote one)</param>
    public sealed record Planted(Action<string, string> Plant, int Exit, string Message, string[]? Args = null, Action<string, JsonElement?>? Kept = null);

    /// <summary>
    /// The key is both the test's displayed name and the lookup key, so it must be unique. The rows
    /// for an unreadable settings file expect exit 0 and the thing itself moved aside intact, while
    /// a pipe or folder as the lock, or a bad replay, expects exit 1. A new row that reads the
    /// report in Kept needs a run that writes one.
    /// </summary>
    private static readonly Dictionary<string, Planted> Cases = new()
    {
        ["1 settings.json: a key that is a lone surrogate"] = new(
            (d, _) => File.WriteAllText(Settings(d), """{"\ud800": 1, "levels": 3, "highscore": 9}"""), 0, "lone UTF-16 surrogate",
            Kept: (_, r) => { Assert.Equal(9, r!.Value.GetProperty("best").GetInt32()); Assert.Equal(3, r.Value.GetProperty("level").GetInt32()); }),
        ["settings.json: a named pipe"] = new((d, _) => MakeFifo(Settings(d)), 0, "it is a named pipe",
            Kept: (d, _) => Assert.Equal("fifo", Fingerprint(Aside(d)))),
        ["settings.json: a link to /dev/zero"] = new((d, _) => File.CreateSymbolicLink(Settings(d), "/dev/zero"), 0, "it is a link to a device",
            Kept: (d, _) => Assert.Equal("/dev/zero", new FileInfo(Aside(d)).LinkTarget)),
        ["settings.json: 1.2 GB"] = new((d, _) => Sparse(Settings(d)), 0, "more than the 65,536",
            Kept: (d, _) => Assert.Equal(1_200_000_000, new FileInfo(Aside(d)).Length)),
        ["settings.json: bytes that are not UTF-8"] = new((d, _) => File.WriteAllBytes(Settings(d), [.. "{\"lev"u8, 0xff, 0xfe, .. "\": 3}"u8]), 0, "not UTF-8 text",
            Kept: (d, _) => Assert.Equal(12, new FileInfo(Aside(d)).Length)),
        ["settings.json: a folder"] = new((d, _) => Directory.CreateDirectory(Settings(d)), 0, "it is a folder",
            Kept: (d, _) => Assert.True(Directory.Exists(Aside(d)))),
        ["2 rolliko.lock: a named pipe"] = new((d, _) => MakeFifo(Lock(d)), 1, "rolliko.lock' cannot be used: it is a named pipe",
            Kept: (d, _) => { Assert.Equal("fifo", Fingerprint(Lock(d))); Assert.False(File.Exists(Settings(d))); }),
        ["3 rolliko.lock: a link to a file outside"] = new((d, o) => File.CreateSymbolicLink(Lock(d), Path.Combine(o, Victim)), 0, "was a link",
            Kept: (d, _) => Assert.Null(new FileInfo(Lock(d)).LinkTarget)),
        ["3 rolliko.lock: a hard link to a file outside"] = new((d, o) => HardLink(Path.Combine(o, Victim), Lock(d)), 0, "was a hard link to another file"),
        ["analytics.jsonl: a hard link to a file outside"] = new((d, o) => HardLink(Path.Combine(o, Victim), Path.Combine(d, "analytics.jsonl")), 0, ""),
        ["rolliko.lock: a folder"] = new((d, _) => Directory.CreateDirectory(Lock(d)), 1, "rolliko.lock' cannot be used: it is a folder"),
        ["5 --replay /dev/zero"] = new((_, _) => { }, 1, "'/dev/zero' is not a replay file", Args: ["--headless", "--replay", "/dev/zero"]),
        ["6 --replay a named pipe"] = new((d, _) => MakeFifo(Path.Combine(d, "pipe.rpl")), 1, "is not a replay file: it is a named pipe",
            Args: ["--headless", "--replay", "{data}/pipe.rpl"]),
        ["7 --replay whose block inflates to 64 MB for 10 frames"] = new((d, _) => File.WriteAllBytes(Path.Combine(d, "bomb.rpl"), Bomb()), 1, "past its bounds",
            Args: ["--headless", "--replay", "{data}/bomb.rpl"]),
        ["--replay with a header length of 2 GB"] = new((d, _) => File.WriteAllBytes(Path.Combine(d, "h.rpl"), [.. "RKREPLAY"u8, 1, 0, 0xff, 0xff, 0xff, 0x7f, .. new byte[64]]), 1,
            "is damaged (in its header)", Args: ["--headless", "--replay", "{data}/h.rpl"]),
        ["--replay of 1.2 GB"] = new((d, _) => Sparse(Path.Combine(d, "big.rpl")), 1, "is not a replay file: it is 1,200,000,000 bytes",
            Args: ["--headless", "--replay", "{data}/big.rpl"]),
        ["9 friends.json: a link to /dev/zero"] = new((d, _) => File.CreateSymbolicLink(Friends(d), "/dev/zero"), 0, "friends.json': it is a link to a device"),
        ["9 friends.json: a named pipe"] = new((d, _) => MakeFifo(Friends(d)), 0, "friends.json': it is a named pipe"),
        ["9 friends.json: 1.2 GB"] = new((d, _) => Sparse(Friends(d)), 0, "friends.json': it is 1,200,000,000 bytes"),
        ["rolliko.log: a link to a file outside"] = new((d, o) => File.CreateSymbolicLink(Path.Combine(d, "rolliko.log"), Path.Combine(o, Victim)), 0,
            "Cannot open the log file", Kept: (d, _) => Assert.NotNull(new FileInfo(Path.Combine(d, "rolliko.log")).LinkTarget)),
        ["analytics.jsonl: a link to a file outside"] = new((d, o) => File.CreateSymbolicLink(Path.Combine(d, "analytics.jsonl"), Path.Combine(o, Victim)), 0, "",
            Kept: (_, r) => Assert.NotEqual(0, r!.Value.GetProperty("analytics").GetArrayLength())),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_file_ends_in_its_message_and_exit_code_and_nothing_outside_changes(string name)
    {
        // On other systems the rows pass without having run.
        if (!OperatingSystem.IsLinux()) return; // named pipes and /dev/zero
        var c = Cases[name];
        using var dir = new TempDir();
        var (data, outside) = Folders(dir);
        c.Plant(data, outside);
        // Taken after planting, so whatever the planting itself did outside is part of the
        // baseline.
        var before = Fingerprint(outside);
        var report = dir.File("r.json");
        // The report goes beside the data and outside folders, not into either, so writing it
        // disturbs neither check.
        string[] args = [.. (c.Args ?? ["--headless", "--frames", "30"]).Select(a => a.Replace("{data}", data)), "--data-dir", data, "--report", report];

        // A pipe with no writer blocks its reader and /dev/zero never ends, so a game that simply
        // read them would hang. The timeout turns that into a failure.
        var r = GameProcess.Run(args, GameProcess.NoDisplay, timeoutMs: 60_000);

        // Written as a condition rather than an equality so that a failure shows the game's
        // stderr.
        Assert.True(r.ExitCode == c.Exit, $"exit {r.ExitCode}, expected {c.Exit}: {r.Stderr}");
        Assert.Contains(c.Message, r.Stderr);
        // This is how .NET indents a stack-trace line. The player should get a message, not a
        // trace, even where the exit code is right.
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.DoesNotContain("Unhandled", r.Stderr);
        Assert.Equal(before, Fingerprint(outside));
        // A run that stops early may leave no report, and Kept then gets null.
        JsonElement? rep = File.Exists(report) ? JsonDocument.Parse(File.ReadAllText(report)).RootElement : null;
        c.Kept?.Invoke(data, rep);
    }

    [Fact]
    public void A_replays_folder_that_is_a_link_is_not_recorded_into_and_its_target_is_left_whole()
    {
        using var dir = new TempDir();
        var (data, outside) = Folders(dir);
        // These carry valid recording names (20261201 to 20261225) and the replay magic, so a
        // rotation that went through the link would have files it could take for its own.
        for (var i = 0; i < 25; i++) File.WriteAllBytes(Path.Combine(outside, $"202612{i + 1:00}-120000-seed{i}.rpl"), [.. ReplayFormat.Magic]);
        Directory.CreateSymbolicLink(Path.Combine(data, Recording.FolderName), outside);
        var before = Fingerprint(outside);
        var o = Options(["--data-dir", data]);
        using var game = Session.CreateGame(o);

        // Start still returns true: being unable to record is a warning, not a reason to refuse
        // the game. The missing recorder and the single log entry below show that it did decline.
        Assert.True(Recording.Start(game, o, windowed: true, new StringWriter()));

        Assert.Null(game.Runtime.Recorder);
        Assert.Single(game.Runtime.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not recorded", StringComparison.Ordinal));
        Assert.Equal(before, Fingerprint(outside));
    }

    [Fact]
    public void Rotation_deletes_only_plain_files_of_its_own_name_that_start_as_a_replay()
    {
        using var dir = new TempDir();
        var (data, outside) = Folders(dir);
        var replays = Path.Combine(data, "replays");
        Directory.CreateDirectory(replays);
        // Five real recordings, dated 10 to 14. Keeping 2 must delete 10, 11 and 12.
        for (var i = 0; i < 5; i++) File.WriteAllBytes(Path.Combine(replays, $"202612{i + 10:00}-120000-seed{i}.rpl"), [.. ReplayFormat.Magic]);
        // Older by name than every recording, so the first to go if they were taken for ours.
        File.CreateSymbolicLink(Path.Combine(replays, "20260101-000000-seed1.rpl"), Path.Combine(outside, Victim));
        // The name fits but the content lacks the magic.
        File.WriteAllText(Path.Combine(replays, "20260101-000000-seed2.rpl"), "a player's notes, not a replay");
        // The reverse case: the magic is there, but "mine" stands where a recording has "seed" and
        // a number.
        File.WriteAllBytes(Path.Combine(replays, "20260101-000000-mine.rpl"), [.. ReplayFormat.Magic]);
        var before = Fingerprint(outside);

        Recording.Rotate(replays, 2);

        var left = Directory.GetFiles(replays).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // The three bystanders sort first and survive beside the two newest recordings, so they
        // are neither deleted nor counted toward the 2.
        Assert.Equal(["20260101-000000-mine.rpl", "20260101-000000-seed1.rpl", "20260101-000000-seed2.rpl", "20261213-120000-seed3.rpl", "20261214-120000-seed4.rpl"], left);
        Assert.Equal(before, Fingerprint(outside));
    }

    /// <summary>Row 4 needs two users: run as root, a copy under 'nobody' meets the lock of a copy run as root.</summary>
    [Fact]
    public void A_lock_held_by_another_user_that_cannot_be_opened_stops_the_second_copy()
    {
        // Switching to another user takes root and setpriv. Elsewhere the test passes without
        // running.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv")) return;
        using var dir = new TempDir();
        var (data, _) = Folders(dir);
        // 0x1ff is octal 777. The other user can enter and write the folder, so what stops the
        // second copy is the lock and not the folder's permissions.
        File.SetUnixFileMode(data, (UnixFileMode)0x1ff);
        // Ten minutes at 3 frames a second keeps the lock held for the whole test at little cost.
        // The finally block ends it.
        using var first = GameProcess.Start(["--headless", "--seconds", "600", "--fps", "3", "--data-dir", data], GameProcess.NoDisplay);
        try
        {
            var lockFile = Path.Combine(data, PersistentSettings.LockFileName);
            // An existing but empty lock file is too early: the first copy has to have written to
            // it before its mode is changed.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(lockFile) && new FileInfo(lockFile).Length > 0) && DateTime.UtcNow < until) Thread.Yield();
            // Owner-only access means the second copy cannot open the lock at all, which is a
            // different path from finding it held.
            File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var settingsBefore = Fingerprint(Settings(data));

            var r = RunAsNobody(["--headless", "--frames", "30", "--data-dir", data], dir.Path);

            Assert.True(r.ExitCode == 1, r.Stderr);
            Assert.Contains("belongs to the user 'root'", r.Stderr);
            Assert.DoesNotContain("   at ", r.Stderr);
            Assert.Equal(settingsBefore, Fingerprint(Settings(data)));
        }
        finally
        {
            // Disposing a Process releases the handle and leaves the program running, so it has to
            // be killed here. Waiting for the exit keeps it from writing into the folder while
            // TempDir deletes it.
            first.Kill();
            first.WaitForExit();
        }
    }

    private static GameProcess.Result RunAsNobody(string[] args, string home)
    {
        var psi = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // setpriv changes the ids and then runs the rest of the list as its command. 65534 is the
        // usual id of 'nobody', and clearing the groups drops those inherited from root, which
        // could still grant access.
        foreach (var a in (string[])["--reuid=65534", "--regid=65534", "--clear-groups",
                     Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "Rolliko.Desktop.dll"), .. args])
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        // The inherited home is root's. Both variables are redirected so the runtime and the game
        // do not look there.
        psi.Environment["HOME"] = home;
        psi.Environment["DOTNET_CLI_HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs, since a full one would block it and it
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the second copy did not exit");
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Goes through the real command-line parser, so in-process tests get the same options as a
    /// started game. Arguments that yield no options fail the assertion here.
    /// </summary>
    private static DesktopOptions Options(string[] args) =>
        Assert.IsType<DesktopOptions>(CommandLine.Parse(args, new StringWriter(), new StringWriter(), () => "/d").Options);

    /// <summary>
    /// Makes two siblings in one temporary folder: the game is told about the first, and nothing
    /// should reach the second. Disposing the TempDir removes both.
    /// </summary>
    private static (string Data, string Outside) Folders(TempDir dir)
    {
        var data = dir.File("data");
        var outside = dir.File("outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, Victim), "not the game's to touch");
        return (data, outside);
    }

    private static string Settings(string d) => Path.Combine(d, PersistentSettings.FileName);
    private static string Lock(string d) => Path.Combine(d, PersistentSettings.LockFileName);
    private static string Friends(string d) => Path.Combine(d, "friends.json");
    /// <summary>
    /// Finds the entry the game renamed out of the way, whatever its kind: file, folder, link or
    /// pipe. Assert.Single also fails if there is none or more than one.
    /// </summary>
    private static string Aside(string d) => Assert.Single(Directory.GetFileSystemEntries(d, PersistentSettings.FileName + ".corrupt-*"));

    private static void Sparse(string path)
    {
        using var f = File.Create(path);
        // Sets the length without writing data, so on a file system with sparse files the 1.2 GB
        // take almost no space or time.
        f.SetLength(1_200_000_000);
    }

    /// <summary>
    /// A hard link is a second name for the same file, with no target to read, so a write through
    /// it changes the victim directly. The exit code is checked because a link that was never made
    /// would let the case pass for nothing.
    /// </summary>
    private static void HardLink(string target, string path)
    {
        using var p = Process.Start("ln", [target, path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>What is at a path, deep: a link as its target's name, a folder by its entries, a file by content and mode.</summary>
    private static string Fingerprint(string path)
    {
        var type = TypeOf(path);
        switch (type)
        {
            // A pipe is reported by type alone, because opening it to read would block.
            case "none" or "fifo": return type;
            // The link is not followed, so one to /dev/zero is as cheap to describe as any other.
            case "symbolic link": return "link:" + new FileInfo(path).LinkTarget;
            case "directory":
                // Sorted by ordinal name, because the order of a directory listing is not
                // guaranteed. An added, removed, renamed or changed entry alters the string.
                return "dir(" + string.Join(",", Directory.GetFileSystemEntries(path).Order(StringComparer.Ordinal).Select(e => Path.GetFileName(e) + "=" + Fingerprint(e))) + ")";
        }
        var info = new FileInfo(path);
        // Beyond a million bytes the length stands for the content, which spares hashing the 1.2
        // GB files. A change that keeps the length would go unseen there.
        if (info.Length > 1_000_000) return "big:" + info.Length;
        // Including the mode catches a permission change made through a link, even when the bytes
        // stay the same.
        var mode = OperatingSystem.IsWindows() ? "" : ":" + File.GetUnixFileMode(path);
        return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) + mode;
    }

    // The runtime tells no pipe from a file without opening it; stat(1) does, and never follows a link.
    private static string TypeOf(string path)
    {
        var psi = new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        // A failing stat reads as "none", so a path that does not exist has a fingerprint too and
        // can be compared before and after.
        return p.ExitCode != 0 ? "none" : output;
    }

    /// <summary>A real header of this build, then one block whose data inflates to 64 MB while it says 10 frames.</summary>
    private static byte[] Bomb()
    {
        var packed = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, since its last block is
        // written then. leaveOpen keeps the memory stream from being closed with it.
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(new byte[64 * 1024 * 1024]);
        var data = packed.ToArray();
        var head = new byte[ReplayFormat.FramesBlockHead];
        // The block head is encoded for the packed bytes but claims 10 frames, so the lie is in
        // how much comes out, not in the stored size.
        ReplayFormat.EncodeFramesBlockHead(head, 10, data);
        var path = Path.GetTempFileName();
        try
        {
            // Created and closed at once, this leaves a file with a header and no frames. It
            // carries the current version and build id, so the reader can get past the header and
            // reach the bad block.
            using (ReplayWriter.Create(path, new ReplayHeader { GameVersion = GameReplays.Version, BuildId = GameReplays.BuildId })) { }
            var whole = File.ReadAllBytes(path);
            // The header's length is a little-endian int at offset 10, after the 8-byte magic and
            // 2 more bytes. Its text starts at 14 and 4 bytes follow it, so a 100-byte header ends
            // at 118. Anything the writer put after that is cut off. A change of the format has to
            // be repeated here and in the header-length row above.
            var headerEnd = 14 + System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(whole.AsSpan(10)) + 4;
            return [.. whole.AsSpan(0, headerEnd), .. head, .. data];
        }
        finally
        {
            File.Delete(path);
        }
    }
}
