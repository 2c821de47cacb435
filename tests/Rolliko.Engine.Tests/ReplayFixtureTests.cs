namespace Rolliko.Engine.Tests;

/// <summary>Replays already on players' disks: a file the game wrote earlier still reads, and is written again byte for byte.</summary>
public sealed class ReplayFixtureTests : IDisposable
{
    // A 1200-frame headless autoplay run (seed 3), recorded before the checksums came from the hashing library.
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "crc-before-hashing.rpl");

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-fixture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_replay_written_before_reads_and_rewrites_to_the_same_bytes()
    {
        var before = File.ReadAllBytes(Fixture);
        var r = Replay.Parse(before, "fixture");
        Assert.True(r.IsComplete);
        Assert.Equal(1200, r.FrameCount);
        Assert.Equal(3, r.Header.Seed);
        Assert.Equal(ReplayHost.Headless, r.Header.Host);

        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "again.rpl");
        using (var w = ReplayWriter.Create(path, r.Header))
        {
            var c = r.Frames();
            var pressed = 0;
            while (c.HasMore)
            {
                Assert.True(c.TryNext(out var f));
                if (f.WentDown) pressed++;
                w.Record(in f);
            }
            Assert.True(pressed > 0, "the fixture should hold the bot's taps");
        }
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
