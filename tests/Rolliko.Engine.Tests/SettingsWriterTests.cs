using System.Text.Json;

namespace Rolliko.Engine.Tests;

/// <summary>What reaches the disk, and when, without anyone asking for a save.</summary>
public sealed class SettingsWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-writer-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_folder, PersistentSettings.FileName);

    // Far past the writer's delay: long enough for any write it would make, short enough for a test.
    private static readonly TimeSpan Patience = PersistentSettings.WriteDelay * 30;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private GameRuntime NewRuntime() => new(new GameRuntimeOptions { DataFolder = _folder, ConsoleLog = false, FileLog = false });

    private int? OnDisk(string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    [Fact]
    public void A_change_reaches_the_disk_by_itself_so_a_crash_right_after_loses_nothing()
    {
        using var rt = NewRuntime();
        rt.Settings.SetInt("highscore", 41);
        // No save, no frame, no quit: the writer alone must put it there.
        Assert.True(SpinWait.SpinUntil(() => OnDisk("highscore") == 41, Patience), "the change never reached the disk");
        rt.Settings.SetInt("highscore", 42);
        Assert.True(SpinWait.SpinUntil(() => OnDisk("highscore") == 42, Patience), "the second change never reached the disk");
    }

    [Fact]
    public void Delete_all_forgets_every_key_the_unknown_ones_too()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, "{\"levels\": 9, \"fromANewerVersion\": {\"x\": 1}, \"mine\": 3}");
        using (var rt = NewRuntime())
        {
            Assert.Equal(9, rt.Settings.GetInt("levels"));
            rt.Settings.DeleteAll();
            Assert.False(rt.Settings.HasKey("levels"));
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Empty(doc.RootElement.EnumerateObject());
    }
}
