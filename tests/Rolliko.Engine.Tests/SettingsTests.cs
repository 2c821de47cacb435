using System.Diagnostics;
using System.Text.Json;

namespace Rolliko.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_folder, PersistentSettings.FileName);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private GameRuntime NewRuntime() =>
        new(new GameRuntimeOptions { DataFolder = _folder, ConsoleLog = false, FileLog = false });

    private static List<LogEntry> Warnings(GameRuntime rt) => rt.Memory.Entries.Where(e => e.Level == LogLevel.Warning).ToList();

    [Fact]
    public void Values_survive_a_new_runtime_on_the_same_folder()
    {
        using (var rt = NewRuntime())
        {
            rt.Settings.SetInt("best", 12);
            rt.Settings.SetInt("low", int.MinValue);
            rt.Settings.SetInt("high", int.MaxValue);
            rt.Settings.SetInt("best", 13);
        }
        using (var rt = NewRuntime())
        {
            Assert.Equal(13, rt.Settings.GetInt("best"));
            Assert.Equal(int.MinValue, rt.Settings.GetInt("low"));
            Assert.Equal(int.MaxValue, rt.Settings.GetInt("high"));
            Assert.Equal(-5, rt.Settings.GetInt("missing", -5));
            Assert.False(rt.Settings.HasKey("missing"));
            Assert.Empty(Warnings(rt));
            rt.Settings.DeleteAll();
        }
        using (var rt = NewRuntime())
        {
            Assert.False(rt.Settings.HasKey("best"));
            Assert.Equal(0, rt.Settings.GetInt("best"));
        }
        Assert.Equal([PersistentSettings.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_does_not_spoil_the_next_start()
    {
        using (var rt = NewRuntime()) rt.Settings.SetInt("n", 3);
        File.WriteAllText(FilePath + ".tmp-99999", "{\"n\": ");
        using var again = NewRuntime();
        Assert.Equal(3, again.Settings.GetInt("n"));
        Assert.Empty(Warnings(again));
        again.Settings.SetInt("n", 4);
        Assert.Equal([PersistentSettings.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"best\": 12, \"lev")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("{\"best\": 1.5}")]
    [InlineData("{\"best\": \"12\"}")]
    [InlineData("{\"best\": 4294967296}")]
    [InlineData("[12]")]
    public void A_corrupt_file_is_moved_aside_and_the_game_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);

        using var rt = NewRuntime();
        Assert.Equal(7, rt.Settings.GetInt("best", 7));
        Assert.False(rt.Settings.HasKey("best"));
        var warning = Assert.Single(Warnings(rt));
        Assert.Equal(0, rt.Log.ErrorCount);

        var aside = rt.Settings.QuarantinedFile;
        Assert.NotNull(aside);
        Assert.NotEqual(FilePath, aside);
        Assert.Contains(Path.GetFileName(aside), warning.Message);
        Assert.Equal(content, File.ReadAllText(aside));

        rt.Settings.SetInt("best", 1); // a new file, the old one untouched
        Assert.Equal(content, File.ReadAllText(aside));
        using var again = NewRuntime();
        Assert.Equal(1, again.Settings.GetInt("best"));
        Assert.Empty(Warnings(again));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_whole_file()
    {
        var rng = new Random(1234);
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
                var wanted = rng.Next(1, 60);
                for (var i = 0; i < wanted; i++)
                {
                    var line = child.StandardOutput.ReadLine();
                    if (line is null) Assert.Fail("the writer stopped before it was killed");
                    lastPrinted = int.Parse(line);
                }
            }
            finally
            {
                child.Kill();
                child.WaitForExit();
            }
            // Whatever it printed before it died was written in full.
            while (child.StandardOutput.ReadLine() is { } rest) lastPrinted = int.Parse(rest);

            using (var doc = JsonDocument.Parse(File.ReadAllText(FilePath)))
            {
                var n = doc.RootElement.GetProperty("n").GetInt32();
                Assert.InRange(n, lastPrinted, lastPrinted + 1);
                Assert.Equal(42, doc.RootElement.GetProperty("fixed").GetInt32());
                lastPrinted = n;
            }
            using var rt = NewRuntime();
            Assert.Equal(lastPrinted, rt.Settings.GetInt("n"));
            Assert.Empty(Warnings(rt));
        }
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.Contains(".corrupt"));
    }
}
