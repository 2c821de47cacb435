namespace Rolliko.Engine.Tests;

/// <summary>A disk that fills while a run is recorded: the run goes on, the file stays a replay, only shorter.</summary>
public sealed class RecordingDiskFullTests
{
    /// <summary>Takes bytes until it holds <see cref="Room"/>, then fails as a full disk does, partway into a write.</summary>
    private sealed class FillingStream(long room) : MemoryStream
    {
        public long Room { get; set; } = room;

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            var fits = (int)Math.Clamp(Room - Position, 0, count);
            base.Write(buffer, offset, fits);
            if (fits < count) throw new IOException("No space left on device", 28);
        }
    }

    private static readonly ReplayHeader Header = new() { GameVersion = "t", BuildId = "b", Seed = 5 };

    // Room for the header and some blocks, then none: the part-written block goes, an end mark takes its place.
    // With less room than an end mark needs past the last whole block, the file plays as cut short, up to there.
    [Theory]
    [InlineData(600, true)]
    [InlineData(0, false)]
    public void A_full_disk_leaves_a_shorter_replay_and_says_so(int roomAfterFirstBlocks, bool ended)
    {
        var disk = new FillingStream(long.MaxValue);
        var log = new DebugLog(new GameClock());
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var w = ReplayWriter.Create(disk, "run.rpl", Header, log);
        var frame = new ReplayFrame { Delta = 1f / 60f };
        for (var i = 0; i < 180; i++) w.Record(in frame);   // three one-second blocks
        w.WaitForWrites();
        var whole = disk.Length;
        disk.Room = roomAfterFirstBlocks == 0 ? whole : whole + roomAfterFirstBlocks;
        for (var i = 0; i < 6000; i++)
        {
            frame.WentDown = i % 7 == 0;
            frame.HasPosition = frame.WentDown;
            frame.Position = new System.Numerics.Vector2(i % 1080, i % 1920);
            w.Record(in frame);
        }
        w.Dispose();

        Assert.Contains("the disk is full", w.Problem);
        Assert.Single(memory.Entries, e => e.Level == LogLevel.Warning);
        var replay = Replay.Parse(disk.ToArray(), "run.rpl");
        Assert.Equal(ended, replay.IsComplete);
        Assert.InRange(replay.FrameCount, 180, 6179);
        Assert.Contains($"first {replay.FrameCount} frames", w.Problem);
    }
}
