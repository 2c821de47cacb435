/*
 * Checks the runtime's log from the call to its sinks: memory, the log file and sinks added by the
 * caller. Each test gives a GameRuntime its own temporary folder, logs through it, and reads the
 * file only after the runtime is disposed, so that the log has been closed. The folder is deleted
 * in a finally block, whether or not an assert failed.
 */
namespace Rolliko.Engine.Tests;

public class LogTests
{
    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk gone");
    }

    [Fact]
    public void Control_characters_from_outside_cannot_forge_a_line_or_reach_the_terminal_raw()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rt = new GameRuntime(new GameRuntimeOptions { DataFolder = folder, ConsoleLog = false, FileLog = true }))
                rt.Log.LogWarning("key 'x\n2026-01-01T00:00:00Z t=0.000 [error] forged\u001b[31m\r\u0085' ignored");
            var lines = File.ReadAllLines(Path.Combine(folder, GameRuntime.LogFileName));
            // A raw line feed in the message would split it into two lines here and fail the
            // count.
            var line = Assert.Single(lines);
            Assert.DoesNotContain('\u001b', line);
            // The doubled backslash in the C# text stands for one in the file, so the line feed
            // must arrive as the two characters \ and n.
            Assert.Contains("x\\n2026", line);
            Assert.Contains("\\u001b[31m\\r\\u0085", line);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Three_levels_reach_every_sink_and_errors_are_counted()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rt = new GameRuntime(new GameRuntimeOptions { DataFolder = folder, ConsoleLog = false, FileLog = true }))
            {
                using var h = new HeadlessRunner(rt);
                rt.Log.AddSink(new BrokenSink()); // must not stop the others
                // The messages are sent from Start, so Load has to run as far as Start before it
                // returns; otherwise "again" would come first below.
                h.Load("S", s => s.Create("o").Probe().OnStart = p =>
                {
                    p.Logger.Log("hello");
                    p.Logger.LogWarning("careful");
                    p.Logger.LogError("broken");
                });
                rt.Log.LogError("again");

                Assert.Equal(
                    [(LogLevel.Info, "hello"), (LogLevel.Warning, "careful"), (LogLevel.Error, "broken"), (LogLevel.Error, "again")],
                    rt.Memory.Entries.Select(e => (e.Level, e.Message)));
                Assert.Equal(2, rt.Log.ErrorCount);
                Assert.Equal(1, rt.Log.WarningCount);
                Assert.Equal(1, rt.Memory.Count("again", LogLevel.Error));
                // The last entry was logged between frames and must carry the clock's current
                // time. Both sides are narrowed to float before comparing.
                Assert.Equal((float)h.Clock.TimeExact, (float)rt.Memory.Entries[^1].GameTime);
            }
            var lines = File.ReadAllLines(Path.Combine(folder, GameRuntime.LogFileName));
            Assert.Equal(4, lines.Length);
            Assert.EndsWith("[info] hello", lines[0]);
            Assert.EndsWith("[warn] careful", lines[1]);
            Assert.EndsWith("[error] broken", lines[2]);
        }
        finally { Directory.Delete(folder, true); }
    }
}
