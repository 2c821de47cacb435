/*
 * Compares three ways of saving a rising score: a store backed by a folder, a store in memory, and
 * a file written in full on the calling thread. All three draw their value from one counter, and
 * the two that touch the disk share a temporary folder, which setup creates and the cleanup
 * removes.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Rolliko.Engine;

namespace Rolliko.Bench;

/// <summary>
/// What storing a new best costs the frame: the store as it is (memory now, the disk on the writer thread)
/// against writing the file on the calling thread the way every store used to.
/// </summary>
[MemoryDiagnoser]
public class SettingsBenchmarks : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-bench-settings-" + Guid.NewGuid().ToString("N"));
    private PersistentSettings _store = null!;
    private PersistentSettings _memory = null!;
    /// <summary>
    /// Raised before every write, so no call stores the value of the call before.
    /// </summary>
    private int _best;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        _store = new PersistentSettings(_folder, new DebugLog(new GameClock()));
        _memory = new PersistentSettings();
        // Gives the store the same two extra entries that the hand-written file carries.
        _store.SetInt("levels", 7);
        _store.SetInt("levels1", 8);
    }

    [Benchmark(Description = "Store a new best (writer thread does the disk)")]
    public void Store() => _store.SetInt("highscore", ++_best);

    [Benchmark(Baseline = true, Description = "Store a new best in memory only")]
    public void Memory() => _memory.SetInt("highscore", ++_best);

    [Benchmark(Description = "Old way: temp file, flush to disk, rename, on this thread")]
    public void WriteOnThisThread()
    {
        var path = Path.Combine(_folder, "old-" + PersistentSettings.FileName);
        var tmp = path + ".tmp";
        // The order matters: disposing the JSON writer pushes its text into the stream, the flush
        // then forces it to disk, and the stream closes before the rename, so the final name only
        // ever gets a complete file.
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("highscore", ++_best);
                w.WriteNumber("levels", 7);
                w.WriteNumber("levels1", 8);
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// The store goes first because it writes into the folder being deleted. It may be null if
    /// setup never ran, and an IOException merely leaves the folder behind.
    /// </summary>
    [GlobalCleanup]
    public void Dispose()
    {
        _store?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
