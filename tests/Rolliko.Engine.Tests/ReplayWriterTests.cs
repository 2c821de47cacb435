/*
 * Records 20,000 frames through ReplayWriter, loads the finished file with Replay and compares the
 * two sequences frame by frame. The frame count is chosen to overflow the writer's buffer while
 * little game time has passed.
 */
using System.Numerics;

namespace Rolliko.Engine.Tests;

public sealed class ReplayWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-rplw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Frames_that_fill_the_buffer_within_a_second_are_all_kept()
    {
        // The fastest frames the game allows, each with a press somewhere new and a key: far more than one
        // buffer's worth before a second of game time has passed.
        var path = Path.Combine(_folder, "dense.rpl");
        var frames = new List<ReplayFrame>();
        // Even frames are presses with a zero delta and a position of their own; odd frames are
        // releases one DeltaUnit later. A frame that is lost, doubled or swapped therefore differs
        // from the one expected at its index.
        for (var i = 0; i < 20_000; i++)
            frames.Add(new ReplayFrame
            {
                Delta = i % 2 == 0 ? 0f : ReplayFormat.DeltaUnit,
                WentDown = i % 2 == 0, WentUp = i % 2 == 1, Held = i % 2 == 0,
                HasPosition = i % 2 == 0, Position = i % 2 == 0 ? new Vector2(i, -i) : default,
                Keys = 1u << (i % Enum.GetValues<Key>().Length),
            });
        // The writer is disposed when this statement ends, before Replay.Load opens the same path.
        using (var w = ReplayWriter.Create(path, new ReplayHeader { GameVersion = "t", BuildId = "b", Seed = 1 }))
            foreach (var f in frames) w.Record(in f);

        var replay = Replay.Load(path);
        Assert.True(replay.IsComplete);
        var c = replay.Frames();
        var n = 0;
        while (c.TryNext(out var f))
        {
            Assert.True(frames[n].Equals(f), $"frame {n}: {Show(frames[n])} came back as {Show(f)}");
            n++;
        }
        // The loop just stops when the replay runs out, so only this count catches a missing tail.
        Assert.Equal(frames.Count, n);
    }

    private static string Show(in ReplayFrame f) =>
        $"(delta {f.Delta}, down {f.WentDown}, up {f.WentUp}, held {f.Held}, at {(f.HasPosition ? f.Position.ToString() : "-")}, keys {f.Keys})";
}
