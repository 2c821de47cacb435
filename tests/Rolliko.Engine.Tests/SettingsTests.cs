/*
 * Exercises the persistent settings of a GameRuntime against a real temporary folder. The usual
 * path is to plant or store values, dispose the runtime so that its pending changes are written
 * and the folder is released, then read the result with a second runtime or straight from the JSON
 * file. FaultyDisk stands between the settings and the real disk where a test needs to count calls
 * or make them fail. One test runs the writer in a child process and kills it, to check the file
 * that is left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Rolliko.Engine.Tests;

/// <summary>File operations that fail on demand, and remember which thread asked.</summary>
internal sealed class FaultyDisk : ISettingsDisk
{
    /// <summary>
    /// Given the path of the operation, returns the exception to throw, or null to let it through.
    /// It is asked on each checked call, so a test can change the outcome while the runtime is
    /// running.
    /// </summary>
    public Func<string, Exception?> Fault { get; set; } = _ => null;
    /// <summary>
    /// Counts creations that got past Fault, so a simulated failure does not add to it.
    /// </summary>
    public int Writes;
    /// <summary>
    /// Counts attempts, failed ones included, which lets a test wait until the writer has tried
    /// again.
    /// </summary>
    public int Calls;
    public readonly HashSet<int> Threads = new();

    /// <summary>
    /// The thread and the call are recorded before the fault is thrown, so a failed attempt still
    /// leaves its trace.
    /// </summary>
    private void Check(string path)
    {
        lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
        Interlocked.Increment(ref Calls);
        if (Fault(path) is { } e) throw e;
    }

    public Stream CreateNew(string path)
    {
        Check(path);
        Interlocked.Increment(ref Writes);
        return SettingsDisk.Real.CreateNew(path);
    }

    public void Replace(string source, string target)
    {
        // The fault is asked about the target, the file being replaced, and not about the source.
        Check(target);
        SettingsDisk.Real.Replace(source, target);
    }

    /// <summary>
    /// Deletions go straight to the real disk: they are not counted, not failed and not entered in
    /// Threads.
    /// </summary>
    public void Delete(string path) => SettingsDisk.Real.Delete(path);

    /// <summary>
    /// The second argument becomes the exception's HResult. WriteFaults lists the reason the
    /// settings must report for each of these two.
    /// </summary>
    public static readonly Exception DiskFull = new IOException("No space left on device", 28);
    public static readonly Exception ReadOnlyFolder = new IOException("Read-only file system", 30);
}

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder. Nothing is
    /// created here: a test that plants a file before the first runtime starts has to create the
    /// folder itself.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_folder, PersistentSettings.FileName);
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is passed over too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private GameRuntime NewRuntime(ISettingsDisk? disk = null) =>
        new(new GameRuntimeOptions { DataFolder = _folder, ConsoleLog = false, FileLog = false, SettingsDisk = disk });

    private static List<LogEntry> Of(GameRuntime rt, LogLevel level) => rt.Memory.Entries.Where(e => e.Level == level).ToList();

    /// <summary>
    /// Sorted by ordinal so that the expected lists do not depend on the order in which the file
    /// system returns entries.
    /// </summary>
    private string[] Names() => Directory.GetFileSystemEntries(_folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Values_survive_a_new_runtime_on_the_same_folder()
    {
        // Each runtime is disposed before the next one starts: a folder in use refuses a second
        // runtime, and disposal is what writes the values here, as no save is asked for.
        using (var rt = NewRuntime())
        {
            rt.Settings.SetInt("best", 12);
            rt.Settings.SetInt("low", int.MinValue);
            rt.Settings.SetInt("high", int.MaxValue);
            rt.Settings.SetInt("best", 13);
            Assert.Equal(13, rt.Settings.GetInt("best")); // seen at once, before any write
        }
        using (var rt = NewRuntime())
        {
            Assert.Equal(13, rt.Settings.GetInt("best"));
            Assert.Equal(int.MinValue, rt.Settings.GetInt("low"));
            Assert.Equal(int.MaxValue, rt.Settings.GetInt("high"));
            // A missing key gives the caller's default and is not created by being read.
            Assert.Equal(-5, rt.Settings.GetInt("missing", -5));
            Assert.False(rt.Settings.HasKey("missing"));
            Assert.Empty(Of(rt, LogLevel.Warning));
            rt.Settings.DeleteAll();
        }
        using (var rt = NewRuntime())
        {
            Assert.False(rt.Settings.HasKey("best"));
            Assert.Equal(0, rt.Settings.GetInt("best"));
        }
        // Only the lock file and the settings remain, so no temporary file outlives its write.
        Assert.Equal([PersistentSettings.LockFileName, PersistentSettings.FileName], Names());
    }

    [Fact]
    public void The_game_thread_never_touches_the_disk_and_a_burst_of_stores_is_written_as_few_snapshots()
    {
        var disk = new FaultyDisk();
        using (var rt = NewRuntime(disk))
        {
            // 2000 stores may cause at most 20 writes, so the writer has to save the latest state
            // rather than each change.
            for (var i = 1; i <= 2000; i++) rt.Settings.SetInt("highscore", i);
            Assert.Equal(2000, rt.Settings.GetInt("highscore"));
            Assert.True(rt.Settings.WaitSaved(Long));
        }
        // Checked after disposal, so the write made on the way out is covered as well. The test's
        // own thread plays the game thread.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, disk.Threads);
        Assert.InRange(disk.Writes, 1, 20);
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(2000, doc.RootElement.GetProperty("highscore").GetInt32());
    }

    [Fact]
    public void Temp_files_of_dead_copies_go_and_those_of_a_running_copy_stay()
    {
        using (var rt = NewRuntime()) rt.Settings.SetInt("n", 3);
        // The number after "tmp-" is a process id. The content is cut short on purpose: had it
        // been taken for settings, n would not read 3 without a warning.
        File.WriteAllText(FilePath + ".tmp-99999999-1", "{\"n\": "); // no such process
        File.WriteAllText(FilePath + ".tmp-1-1", "{}"); // pid 1 is always running
        using var again = NewRuntime();
        Assert.Equal(3, again.Settings.GetInt("n"));
        Assert.Empty(Of(again, LogLevel.Warning));
        again.Settings.SetInt("n", 4);
        Assert.True(again.Settings.WaitSaved(Long));
        Assert.Equal([PersistentSettings.LockFileName, PersistentSettings.FileName, PersistentSettings.FileName + ".tmp-1-1"], Names());
    }

    [Fact]
    public void A_link_planted_at_the_temp_name_is_not_written_through()
    {
        Directory.CreateDirectory(_folder);
        var victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The temporary name this process would use for its first write, worked out in advance so
        // that the link is waiting there.
        var planted = $"{FilePath}.tmp-{Environment.ProcessId}-1";
        File.CreateSymbolicLink(planted, victim);
        using (var rt = NewRuntime())
        {
            // Start-up removes our own leftovers; plant it again the way a racing process would.
            if (!File.Exists(planted)) File.CreateSymbolicLink(planted, victim);
            rt.Settings.SetInt("n", 5);
            Assert.True(rt.Settings.WaitSaved(Long));
        }
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Contains("\"n\": 5", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_second_copy_on_the_folder_is_refused_and_the_first_keeps_its_file()
    {
        using (var first = NewRuntime())
        {
            first.Settings.SetInt("levels", 43);
            // The refusal holds within one process too, and the message has to name the folder in
            // full.
            var e = Assert.Throws<DataFolderInUseException>(() => NewRuntime());
            Assert.Contains(Path.GetFullPath(_folder), e.Message);
        }
        using var after = NewRuntime();
        Assert.Equal(43, after.Settings.GetInt("levels"));
    }

    /// <summary>
    /// The first text selects the fault, the second is the reason that must appear both in the log
    /// and in the problem shown to the player.
    /// </summary>
    public static TheoryData<string, string> WriteFaults => new()
    {
        { "disk full", "the disk is full" },
        { "read-only folder", "the data folder is read-only" },
        { "settings.json is a folder", "'settings.json' is a folder" },
    };

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void A_failing_write_keeps_the_values_logs_one_error_and_recovers(string fault, string reason)
    {
        var disk = new FaultyDisk();
        var broken = true;
        // The lambda reads broken at each call, so clearing the variable later ends the fault
        // without touching the disk object. The folder case returns null because there the real
        // disk does the failing.
        disk.Fault = _ => !broken ? null : fault switch
        {
            "disk full" => FaultyDisk.DiskFull,
            "read-only folder" => FaultyDisk.ReadOnlyFolder,
            _ => null,
        };
        using var rt = NewRuntime(disk);
        // Made only after start-up, which would otherwise move a folder at this path aside and
        // leave nothing to fail.
        if (fault == "settings.json is a folder") Directory.CreateDirectory(FilePath);
        using var h = new HeadlessRunner(rt);
        for (var i = 1; i <= 50; i++)
        {
            // Read before the store, so an attempt that begins at once still counts as a new one.
            var calls = Volatile.Read(ref disk.Calls);
            rt.Settings.SetInt("highscore", i); // never throws
            rt.Settings.SaveNow();
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref disk.Calls) > calls, Long), "the writer did not try");
            h.Frame();
        }
        // The problem is looked for between frames, so each try runs one first through Poll.
        Assert.True(SpinWait.SpinUntil(() => Poll(rt, h), Long));
        Assert.Equal(50, rt.Settings.GetInt("highscore"));
        // Fifty rounds each waited for another disk call, yet the log holds a single error.
        var error = Assert.Single(Of(rt, LogLevel.Error));
        Assert.Contains(FilePath, error.Message);
        Assert.Contains(reason, error.Message);
        // The problem is handed out once; a second request gets false until there is something new
        // to show.
        Assert.True(rt.Settings.TakeProblemToShow(out var shown));
        Assert.Equal(reason, shown);
        Assert.False(rt.Settings.TakeProblemToShow(out _));

        broken = false;
        if (fault == "settings.json is a folder") Directory.Delete(FilePath);
        // A try already under way when the fault went away may still fail: wait for the one after it.
        Assert.True(SpinWait.SpinUntil(() => rt.Settings.WaitSaved(TimeSpan.FromSeconds(1)), Long), "no write after the fault went away");
        h.Frame();
        Assert.Null(rt.Settings.SaveProblem);
        Assert.Contains(rt.Memory.Entries, e => e.Message.Contains("saved again"));
        Assert.Contains("\"highscore\": 50", File.ReadAllText(FilePath));
    }

    private static bool Poll(GameRuntime rt, HeadlessRunner h)
    {
        h.Frame();
        return rt.Settings.SaveProblem is not null;
    }

    public static TheoryData<string> HostileFiles => new()
    {
        "empty", "truncated", "garbage", "binary", "array", "1.2 GB sparse", "link to /dev/zero", "named pipe", "folder", "broken link",
    };

    /// <summary>
    /// Puts one kind of unusable entry at the settings path. The names must match HostileFiles
    /// exactly, since a name without a case plants nothing and the test would then fail for want of
    /// a warning.
    /// </summary>
    private void Plant(string kind)
    {
        Directory.CreateDirectory(_folder);
        switch (kind)
        {
            case "empty": File.WriteAllText(FilePath, ""); break;
            case "truncated": File.WriteAllText(FilePath, "{\"levels\": 7, \"highsc"); break;
            case "garbage": File.WriteAllText(FilePath, "not json at all"); break;
            case "binary": File.WriteAllBytes(FilePath, [0, 1, 2, 0xff, 0xfe, 0x1b, 0x0a]); break;
            case "array": File.WriteAllText(FilePath, "[12]"); break;
            // SetLength gives the file its size without writing any content, so the case stays
            // quick to set up.
            case "1.2 GB sparse":
                using (var f = new FileStream(FilePath, FileMode.CreateNew)) f.SetLength(1_200_000_000L);
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            // Opening a pipe for reading normally blocks until someone writes, so a start-up that
            // simply opened the path would hang here. A read of /dev/zero, in the case above,
            // never reaches an end.
            case "named pipe": Process.Start("mkfifo", FilePath).WaitForExit(); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            case "broken link": File.CreateSymbolicLink(FilePath, Path.Combine(_folder, "nowhere")); break;
        }
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void An_unusable_file_is_moved_aside_as_it_is_and_the_game_starts_from_defaults(string kind)
    {
        // The "or" belongs to the pattern, so the platform check applies to both kinds: they are
        // skipped away from Linux and run on it.
        if (!OperatingSystem.IsLinux() && kind is "named pipe" or "link to /dev/zero") return;
        Plant(kind);
        // Null for anything but a link, so the comparison below also shows that an ordinary entry
        // did not turn into one.
        var before = new FileInfo(FilePath).LinkTarget;

        using (var rt = NewRuntime())
        {
            Assert.Equal(7, rt.Settings.GetInt("levels", 7));
            var warning = Assert.Single(Of(rt, LogLevel.Warning));
            Assert.Equal(0, rt.Log.ErrorCount);
            var aside = rt.Settings.QuarantinedFile;
            Assert.NotNull(aside);
            Assert.Contains(Path.GetFileName(aside), warning.Message);
            Assert.Contains(FilePath, warning.Message);
            Assert.Equal(before, new FileInfo(aside).LinkTarget); // the entry itself, not a copy of what it points at
            // Storing after the move shows that the path is usable again; the second runtime must
            // read the value without a warning.
            rt.Settings.SetInt("levels", 1);
        }
        using var again = NewRuntime();
        Assert.Equal(1, again.Settings.GetInt("levels"));
        Assert.Empty(Of(again, LogLevel.Warning));
    }

    /// <summary>
    /// Each row expects exactly one warning. 7.0 still reads as 7, while 1.5 is not whole and
    /// 4294967296 is above int.MaxValue (2147483647), so both read as the default 0. The last two
    /// columns name an entry that must come through the rewrite unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\": 7, \"highscore\": 50, \"playerName\": \"Ana\"}", 7, 50, "playerName", "\"Ana\"")]
    [InlineData("{\"levels\": 7.0, \"highscore\": 50}", 7, 50, null, null)]
    [InlineData("{\"levels\": 7, \"highscore\": 1.5}", 7, 0, "highscore", "1.5")]
    [InlineData("{\"levels\": 7, \"highscore\": 4294967296}", 7, 0, "highscore", "4294967296")]
    [InlineData("{\"levels\": 7, \"window\": {\"w\": 800}}", 7, 0, "window", "{\"w\": 800}")]
    public void What_can_be_kept_is_kept_with_a_warning(string content, int level, int best, string? keptKey, string? keptRaw)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        using (var rt = NewRuntime())
        {
            Assert.Equal(level, rt.Settings.GetInt("levels", 1));
            Assert.Equal(best, rt.Settings.GetInt("highscore", 0));
            Assert.Single(Of(rt, LogLevel.Warning));
            Assert.Null(rt.Settings.QuarantinedFile);
            // Forces a rewrite of the file, without which the entries checked below would prove
            // nothing.
            rt.Settings.SetInt("levels", level + 1);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(level + 1, doc.RootElement.GetProperty("levels").GetInt32());
        // Raw text is compared, so even the spacing inside {"w": 800} has to survive.
        if (keptKey is not null) Assert.Equal(keptRaw, doc.RootElement.GetProperty(keptKey).GetRawText());
    }

    /// <summary>
    /// The key is declared in TextSettings. Text is returned as it is without a warning; the number
    /// 5080 gives null and one warning. GetInt yields its default in both rows, and the stored
    /// value is kept as written.
    /// </summary>
    [Theory]
    [InlineData("\"http://127.0.0.1:5080\"", "http://127.0.0.1:5080", 0)]
    [InlineData("5080", null, 1)]
    public void A_text_setting_is_read_as_text_and_only_a_value_of_another_kind_is_warned_of(string value, string? text, int warnings)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, $"{{\"levels\": 3, \"server\": {value}}}");
        using (var rt = new GameRuntime(new GameRuntimeOptions { DataFolder = _folder, ConsoleLog = false, FileLog = false, TextSettings = ["server"] }))
        {
            Assert.Equal(text, rt.Settings.GetText("server"));
            Assert.Equal(0, rt.Settings.GetInt("server", 0));
            Assert.Equal(warnings, Of(rt, LogLevel.Warning).Count);
            rt.Settings.SetInt("levels", 4);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(value, doc.RootElement.GetProperty("server").GetRawText());
    }

    [Fact]
    public void A_read_only_file_is_read_and_never_written_over()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_folder);
        const string content = "{\"levels\": 9}";
        File.WriteAllText(FilePath, content);
        // Takes away write permission. Unix file modes are not supported on Windows, hence the
        // early return.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        using (var rt = NewRuntime())
        {
            Assert.Equal(9, rt.Settings.GetInt("levels"));
            Assert.Contains("read-only", Assert.Single(Of(rt, LogLevel.Warning)).Message);
            // The store is accepted in memory and readable at once, but the player must be told
            // that it will not last.
            rt.Settings.SetInt("levels", 10);
            Assert.Equal(10, rt.Settings.GetInt("levels"));
            Assert.True(rt.Settings.TakeProblemToShow(out var reason));
            Assert.Contains("read-only", reason);
            // Not at quit only: the writer's own delayed write passes it by too.
            rt.Settings.SaveNow();
            // Waits thirty writer delays for a change that must not come, so this test takes that
            // long whenever it passes.
            Assert.False(SpinWait.SpinUntil(() => File.ReadAllText(FilePath) != content, PersistentSettings.WriteDelay * 30), "the read-only file was written over");
        }
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Each round starts a child that stores rising numbers and prints them, reads some of its
    /// lines, kills it and inspects the file. The folder is kept between rounds, so each child
    /// starts from what the killed one left.
    /// </summary>
    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_whole_file()
    {
        // The fixed seed repeats the number of lines read in each round, though not the exact
        // instant of the kill.
        var rng = new Random(1234);
        // The dotnet host sets this variable for processes it starts; without it, "dotnet" is
        // looked up on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        var assembly = typeof(Program).Assembly.Location;
        var lastPrinted = 0;
        for (var round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", assembly, Program.Command, _folder }) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            // A guard against a writer that hangs, not a timing assumption: killing it ends the reads below.
            using var guard = new Timer(_ => { try { child.Kill(); } catch (InvalidOperationException) { } }, null, TimeSpan.FromMinutes(1), Timeout.InfiniteTimeSpan);
            try
            {
                // The upper bound is excluded, so 1 to 59 lines are read. At least one means that
                // a write was finished before the kill.
                var wanted = rng.Next(1, 60);
                for (var i = 0; i < wanted; i++)
                {
                    var line = child.StandardOutput.ReadLine();
                    if (line is null) Assert.Fail("the writer stopped before it was killed");
                    lastPrinted = int.Parse(line, CultureInfo.InvariantCulture);
                }
            }
            finally
            {
                // Also reached when an assertion above fails, so no child is left running. The
                // wait matters because the folder is reopened below.
                child.Kill();
                child.WaitForExit();
            }
            // Whatever it printed before it died was written in full.
            while (child.StandardOutput.ReadLine() is { } rest) lastPrinted = int.Parse(rest, CultureInfo.InvariantCulture);

            // The file is parsed directly before a runtime opens it, so nothing done at start-up
            // can hide a damaged one.
            using (var doc = JsonDocument.Parse(File.ReadAllText(FilePath)))
            {
                var n = doc.RootElement.GetProperty("n").GetInt32();
                // The child may die after a write and before printing it: if 12 was the last line,
                // the file may hold 12 or 13, but never less.
                Assert.InRange(n, lastPrinted, lastPrinted + 1);
                Assert.Equal(42, doc.RootElement.GetProperty("fixed").GetInt32());
                lastPrinted = n;
            }
            using var rt = NewRuntime();
            Assert.Equal(lastPrinted, rt.Settings.GetInt("n"));
            Assert.Empty(Of(rt, LogLevel.Warning));
        }
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.Contains(".corrupt"));
    }
}
