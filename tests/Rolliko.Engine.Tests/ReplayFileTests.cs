/*
 * Checks the replay file format by writing frames with ReplayWriter, reading them back with Replay
 * or StreamedReplay, and comparing the two lists field by field. Most tests build input with
 * SampleFrames, store it with Write and read it with ReadAll; the damage tests then cut the bytes
 * or pass them through Flip before parsing. A reader may give back a shorter prefix marked as cut,
 * or throw a ReplayException, but must not present damaged data as whole. Two tests go through
 * GameRuntime instead, to check what the loop records, replays and logs. The tests share the fixed
 * Header and keep their files in a folder of their own.
 */
using System.Numerics;

namespace Rolliko.Engine.Tests;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and
    /// parallel cases can't meet on "r.rpl". No test here creates the folder: they count on
    /// ReplayWriter.Create to do it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-rpl-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote no file has no folder, and the DirectoryNotFoundException that follows
        // is an IOException, so it ends here too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The values sit away from the defaults, with a negative seed and int.MinValue among the
    /// settings, so a lost sign or a field left unread shows up in the comparison.
    /// </summary>
    private static readonly ReplayHeader Header = new()
    {
        GameVersion = "1.2.3", BuildId = "b", Seed = -42, Host = ReplayHost.Window, FramesPerSecond = 300,
        Settings = [new("highscore", 17), new("levels", int.MinValue)],
        Options = [new("debug", "1")],
    };

    /// <summary>Frames that touch every field: deltas in all three encodings, edges, positions, keys, app events.</summary>
    private static List<ReplayFrame> SampleFrames(int n)
    {
        var list = new List<ReplayFrame>(n);
        // The fixed seed gives the same frames on each run, so a failing byte or cut point can be
        // found again.
        var rng = new Random(3);
        for (var i = 0; i < n; i++)
        {
            // Remainder 0 gives 1/60, which is no whole multiple of the 1/65536 step (about
            // 1092.27 of them) and must still come back exactly. The random delta is quantized
            // first, or it could not equal what the file gives back. Remainders 3 to 6 repeat the
            // frame before, which leads back to the zero of remainder 2.
            var f = new ReplayFrame
            {
                Delta = (i % 7) switch { 0 => 1f / 60f, 1 => ReplayFormat.QuantizeDelta((float)rng.NextDouble() / 30f), 2 => 0f, _ => list.Count > 0 ? list[^1].Delta : 0.5f },
            };
            if (i % 5 == 0) { f.WentDown = true; f.Held = true; f.HasPosition = true; f.Position = new Vector2(i, -i * 0.5f); }
            if (i % 5 == 2) { f.WentUp = true; }
            // Runs after the two lines above and overwrites their edges and Held. Frame 11 has
            // both edges and ends released, frame 22 ends held, frame 33 has WentUpFirst, and
            // frame 66 has both Held and WentUpFirst.
            if (i % 11 == 0) { f.WentDown = f.WentUp = true; f.Held = i % 22 == 0; f.WentUpFirst = i % 33 == 0; }
            if (i % 13 == 0) f.Keys = 0b101;
            // The count says how many bits are events, so the second event, a clear bit, must
            // survive as well.
            if (i % 17 == 0) { f.AppEventCount = 2; f.AppEvents = 0b01; }
            if (i % 19 == 0) { f.AddFocusMove(FocusMove.Right); f.AddFocusMove(FocusMove.Previous); }
            // Nine moves run through values 0 to 5 and then 0 to 2. On frames 0 and 437 they
            // follow the two moves above, which makes eleven calls on one frame.
            if (i % 23 == 0)
                for (var m = 0; m < 9; m++) f.AddFocusMove((FocusMove)(m % 6));
            list.Add(f);
        }
        return list;
    }

    /// <summary>
    /// The writer is disposed on return, so the caller gets the path of a finished file. A test
    /// that needs several files at once must give each its own name.
    /// </summary>
    private string Write(IEnumerable<ReplayFrame> frames, string name = "r.rpl")
    {
        var path = Path.Combine(_folder, name);
        using var w = ReplayWriter.Create(path, Header);
        foreach (var f in frames) w.Record(in f);
        return path;
    }

    /// <summary>
    /// HasMore is a promise: if TryNext then fails, the test fails here instead of comparing a list
    /// that ended early.
    /// </summary>
    private static List<ReplayFrame> ReadAll(Replay r)
    {
        var list = new List<ReplayFrame>();
        var c = r.Frames();
        while (c.HasMore)
        {
            Assert.True(c.TryNext(out var f));
            list.Add(f);
        }
        return list;
    }

    [Fact]
    public void A_snapshot_mid_recording_is_a_finished_replay_of_the_frames_so_far_and_the_recording_goes_on()
    {
        var frames = SampleFrames(1500);
        var path = Path.Combine(_folder, "snap.rpl");
        byte[]? snapshot = null;
        // The callback need not have run when Snapshot returns, so the test waits on this event
        // before it reads the bytes.
        using var taken = new ManualResetEventSlim();
        using (var w = ReplayWriter.Create(path, Header))
        {
            for (var i = 0; i < 1000; i++) w.Record(frames[i]);
            w.Snapshot(b => { snapshot = b; taken.Set(); });
            for (var i = 1000; i < frames.Count; i++) w.Record(frames[i]);
            // Waiting inside the using block shows that the snapshot arrives while the recording
            // is still open, not as a result of closing it.
            Assert.True(taken.Wait(TimeSpan.FromSeconds(30)));
        }
        var early = Replay.Parse(snapshot, "snapshot");
        Assert.True(early.IsComplete, early.CutShort);
        Assert.Equal(frames[..1000], ReadAll(early));
        Assert.Equal(frames, ReadAll(Replay.Load(path)));
    }

    [Fact]
    public void Header_and_frames_come_back_exactly()
    {
        // Enough frames for several blocks: each block is a second of recorded time.
        var frames = SampleFrames(3000);
        // Each seven sample frames add about 1/30 s, so 3000 of them span roughly 14 seconds and
        // as many blocks.
        var r = Replay.Load(Write(frames));
        Assert.True(r.IsComplete);
        Assert.Equal("1.2.3", r.Header.GameVersion);
        Assert.Equal(-42, r.Header.Seed);
        Assert.Equal(ReplayHost.Window, r.Header.Host);
        Assert.Equal(300, r.Header.FramesPerSecond);
        Assert.Equal(Header.Settings, r.Header.Settings);
        Assert.Equal(Header.Options, r.Header.Options);
        Assert.Equal(frames, ReadAll(r));
    }

    [Fact]
    public void An_empty_recording_is_a_whole_file_with_no_frames()
    {
        // The end mark makes the difference: a finished file without frames is valid, while a
        // header with no whole block after it is refused as holding no frames.
        var r = Replay.Load(Write([]));
        Assert.True(r.IsComplete);
        Assert.Equal(0, r.FrameCount);
    }

    [Fact]
    public void A_file_cut_after_whole_blocks_plays_those_and_says_it_is_cut()
    {
        var path = Write(SampleFrames(3000));
        var bytes = File.ReadAllBytes(path);
        var whole = Replay.Parse(bytes, "x");
        // Every cut point past the first block keeps a prefix of the frames, never garbage.
        var first = ReadAll(whole);
        var rng = new Random(9);
        for (var i = 0; i < 40; i++)
        {
            // Starting at half the length leaves whole blocks before the cut, and the exclusive
            // upper bound takes at least two bytes off the end.
            var cut = rng.Next(bytes.Length / 2, bytes.Length - 1);
            var r = Replay.Parse(bytes.AsSpan(0, cut), "x");
            Assert.False(r.IsComplete);
            Assert.Contains("cut short", r.CutShort);
            Assert.True(r.FrameCount > 0 && r.FrameCount < first.Count);
            Assert.Equal(first.Take(r.FrameCount), ReadAll(r));
        }
    }

    [Fact]
    public void A_run_that_never_finishes_its_file_keeps_every_second_but_the_last()
    {
        var path = Path.Combine(_folder, "crash.rpl");
        var w = ReplayWriter.Create(path, Header);
        var f = new ReplayFrame { Delta = 1 / 60f };
        // 3.5 s of frames and no end: as if the game died here.
        for (var i = 0; i < 210; i++) w.Record(in f);
        // Blocks reach the file apart from the Record calls; without this wait the read below
        // could miss some that were already handed over.
        w.WaitForWrites();
        var r = Replay.Parse(File.ReadAllBytes(path), "crash.rpl");
        Assert.Contains("cut short", r.CutShort);
        // Three full seconds are 180 frames. The other 30 are still in the writer, and 210 here
        // would mean that nothing was lost.
        Assert.InRange(r.FrameCount, 180, 209);
        // Dispose writes the part-filled last block and the end, so the same file now holds all
        // 210 frames.
        w.Dispose();
        Assert.Equal(210, Replay.Load(path).FrameCount);
    }

    /// <summary>
    /// Each first value must match an arm of the switch in the test below, and each second value is
    /// a piece of the expected message. A kind without an arm ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "is empty" },
        { "not ours", "is not a Rolliko replay" },
        { "cut in the header", "cut short inside its header" },
        { "cut before any frame", "holds no frames" },
        { "header byte flipped", "damaged" },
        { "block byte flipped", "damaged" },
        { "end mark flipped", "damaged" },
        { "junk after the end", "damaged" },
        { "newer format", "newer Rolliko" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_says_what_is_wrong(string kind, string expected)
    {
        var bytes = File.ReadAllBytes(Write(SampleFrames(3000)));
        // The length of the header data is the int at offset 10, the data starts at 14, and four
        // more bytes follow it. With a length of 100 the header ends at 118, and the cut five
        // bytes later falls inside the first block's head.
        var headerEnd = 8 + 6 + BitConverter.ToInt32(bytes, 10) + 4;
        // Offset 20 lies six bytes into the header data, so it serves for both the header cut and
        // the header flip. The newer format case changes a single bit at offset 8, and that must
        // be reported as a version matter, not as damage.
        byte[] bad = kind switch
        {
            "empty" => [],
            "not ours" => "{\"frames\": 1}"u8.ToArray(),
            "cut in the header" => bytes[..20],
            "cut before any frame" => bytes[..(headerEnd + 5)],
            "header byte flipped" => Flip(bytes, 20),
            "block byte flipped" => Flip(bytes, bytes.Length / 2),
            "end mark flipped" => Flip(bytes, bytes.Length - 3),
            "junk after the end" => [.. bytes, 0],
            "newer format" => Flip(bytes, 8, 0x08),
            _ => throw new ArgumentException(kind),
        };
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(bad, "bad.rpl"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("bad.rpl", e.Message);
    }

    /// <summary>A frames block with good checksums whose data inflates to far more than its frames could ever take.</summary>
    [Fact]
    public void A_block_that_inflates_past_its_frames_is_refused_before_it_is_all_inflated()
    {
        var packed = new MemoryStream();
        // The deflate stream must be disposed before the bytes are taken, since it writes its last
        // part only then. The 64 MB of zeros shrink to some tens of kilobytes.
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(new byte[64 * 1024 * 1024]);
        var data = packed.ToArray();
        var head = new byte[ReplayFormat.FramesBlockHead];
        // The head claims 10 frames but is encoded over the real data, so the checksums hold and
        // the refusal has to come from the size bound.
        ReplayFormat.EncodeFramesBlockHead(head, 10, data);
        byte[] file = [.. ReplayFormat.EncodeHeader(Header), .. head, .. data];
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(file, "bomb"));
        Assert.Contains("bounds", e.Message);
    }

    [Fact]
    public void Every_single_flipped_byte_is_caught()
    {
        // Each byte costs one full parse, so the file stays small, yet its 1.9 seconds or so still
        // span more than one block.
        var bytes = File.ReadAllBytes(Write(SampleFrames(400)));
        for (var i = 0; i < bytes.Length; i++)
        {
            var bad = Flip(bytes, i);
            // A flip may also read as a cut (a damaged length); never as a good file, never as anything but a ReplayException.
            try
            {
                var r = Replay.Parse(bad, "x");
                Assert.False(r.IsComplete, $"byte {i}: a damaged file read as whole");
            }
            catch (ReplayException) { }
        }
    }

    /// <summary>
    /// The streamed reader, block by block, gives what the whole-file reader gives: the same frames, the same cut, the
    /// same refusal word for word, on good files, cut ones, every flipped byte and a block that inflates past its bound.
    /// </summary>
    [Fact]
    public void A_streamed_read_answers_as_the_whole_file_read_does()
    {
        var big = File.ReadAllBytes(Write(SampleFrames(40_000), "big.rpl"));
        var small = File.ReadAllBytes(Write(SampleFrames(400), "small.rpl"));
        // Besides the good files: no bytes at all, a cut inside the header, and one extra byte
        // after the end.
        var files = new List<byte[]> { big, small, File.ReadAllBytes(Write([], "empty.rpl")), Array.Empty<byte>(), big[..20], big.Append((byte)0).ToArray() };
        var rng = new Random(5);
        for (var i = 0; i < 30; i++) files.Add(big[..rng.Next(40, big.Length)]);
        for (var i = 0; i < small.Length; i++) files.Add(Flip(small, i));
        for (var i = 0; i < 200; i++) files.Add(Flip(big, rng.Next(big.Length)));
        // The smaller bound stops the big file part way, as an upload's bound does.
        foreach (var (file, max) in files.Select(f => (f, 1 << 20)).Append((big, 50_000)))
        {
            Replay? whole = null;
            StreamedReplay? streamed = null;
            string? wholeError = null, streamedError = null;
            // Each reader has its own catch, so one refusing does not keep the other from running.
            // A null message means the file was accepted.
            try { whole = Replay.Parse(file, "f", max); } catch (ReplayException e) { wholeError = e.Message; }
            try { streamed = StreamedReplay.Scan(file, "f", max); } catch (ReplayException e) { streamedError = e.Message; }
            Assert.Equal(wholeError, streamedError);
            // Without this check the case would also pass if neither reader applied the bound, as
            // both messages would be null.
            if (max == 50_000) Assert.Contains("bounds", streamedError);
            // Both refused with the same message, so there are no frames to compare. A file that
            // is only cut short goes on and is compared up to its cut.
            if (whole is null) continue;
            Assert.Equal((whole.FrameCount, whole.CutShort, whole.Header.Seed), (streamed!.FrameCount, streamed.CutShort, streamed.Header.Seed));
            var frames = ReadAll(whole);
            var again = new List<ReplayFrame>();
            using var cursor = streamed.Frames();
            while (cursor.TryNext(out var f)) again.Add(f);
            Assert.Equal(frames, again);
            // Deltas are widened to double before adding, because a float sum over 40,000 frames
            // would drift past nine decimals.
            Assert.Equal(frames.Sum(f => (double)f.Delta), streamed.Seconds, 9);
        }
    }

    /// <summary>
    /// Works on a copy, so callers can flip one byte after another in the same source. The default
    /// mask inverts all eight bits, which guarantees that the byte changes.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, byte mask = 0xFF)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= mask;
        return copy;
    }

    [Fact]
    public void Recording_through_the_loop_keeps_edges_keys_and_pauses_and_feeding_them_back_samples_the_same()
    {
        var path = Path.Combine(_folder, "loop.rpl");
        var seen = new List<(bool, bool, bool, Vector2, bool)>();
        using (var rt = new GameRuntime(new GameRuntimeOptions { ConsoleLog = false }))
        {
            // Nothing else in this test disposes the writer: the end of the runtime's using block
            // has to finish the file before it is loaded below.
            rt.Recorder = ReplayWriter.Create(path, Header, rt.Log);
            // Input comes first, then one frame samples it, then the pointer state is noted. Each
            // call therefore adds one entry to seen and one recorded frame at the same index.
            void Frame(Action? input = null)
            {
                input?.Invoke();
                rt.Loop.RunFrame(1 / 60f);
                seen.Add((rt.Pointer.WentDown, rt.Pointer.WentUp, rt.Pointer.WentUpFirst, rt.Pointer.Position, rt.Pointer.KeyWentDown(Key.F5)));
            }
            Frame(() => { rt.Input.MoveTo(new Vector2(10, 20)); rt.Input.Press(); });
            Frame();
            Frame(() => rt.Input.Release());
            Frame(() => { rt.Input.MoveTo(new Vector2(30, 40)); rt.Input.Press(); rt.Input.Release(); });
            // Held, then let go and pressed again before one frame: both edges, still held after.
            Frame(() => rt.Input.Press());
            Frame(() => { rt.Input.Release(); rt.Input.Press(); });
            Frame(() => rt.Input.Release());
            // Every order of three edges before one frame.
            Frame(() => { rt.Input.Press(); rt.Input.Release(); rt.Input.Press(); });
            // The frame before ended with the pointer held, so here the release is the first edge.
            Frame(() => { rt.Input.Release(); rt.Input.Press(); rt.Input.Release(); });
            Frame(() => { rt.SetApplicationPaused(true); rt.SetApplicationPaused(false); rt.Input.PressKey(Key.F5); });
        }
        var replay = Replay.Load(path);
        var frames = ReadAll(replay);
        Assert.Equal(10, frames.Count);
        Assert.True(frames[5] is { WentDown: true, WentUp: true, Held: true });
        // Frames 7 and 8 both carry both edges, so WentUpFirst and Held have to tell the order:
        // frame 7 began released and went down first, frame 8 began held and went up first.
        Assert.True(frames[7] is { WentDown: true, WentUp: true, WentUpFirst: false, Held: true });
        Assert.True(frames[8] is { WentDown: true, WentUp: true, WentUpFirst: true, Held: false });
        Assert.Equal(2, frames[9].AppEventCount);
        // The first event is the lowest bit: pausing sets bit 0 and resuming leaves bit 1 clear,
        // which gives 1 with a count of 2.
        Assert.Equal(1u, frames[9].AppEvents);

        using var again = new GameRuntime(new GameRuntimeOptions { ConsoleLog = false });
        for (var i = 0; i < frames.Count; i++)
        {
            // The input has to be in place before RunFrame samples it, and the recorded delta
            // stands in for the clock, so this fresh runtime can match seen entry by entry.
            ReplayInput.Apply(again, frames[i]);
            again.Loop.RunFrame(frames[i].Delta);
            Assert.Equal(seen[i], (again.Pointer.WentDown, again.Pointer.WentUp, again.Pointer.WentUpFirst, again.Pointer.Position, again.Pointer.KeyWentDown(Key.F5)));
        }
    }

    [Fact]
    public void An_error_line_names_the_replay_being_recorded()
    {
        var path = Path.Combine(_folder, "err.rpl");
        using var rt = new GameRuntime(new GameRuntimeOptions { ConsoleLog = false });
        rt.Recorder = ReplayWriter.Create(path, Header, rt.Log);
        rt.Log.LogError("boom");
        rt.Log.LogWarning("meh");
        // Only the error gets the replay's full path added; the warning below stays as logged. The
        // fixed indexes also need the runtime and the writer to log nothing into Memory before
        // this.
        Assert.Equal($"boom [replay of this run: {Path.GetFullPath(path)}]", rt.Memory.Entries[0].Message);
        Assert.Equal("meh", rt.Memory.Entries[1].Message);
    }

    [Fact]
    public void Window_deltas_round_to_the_stored_unit()
    {
        Assert.Equal(0f, ReplayFormat.QuantizeDelta(float.NaN));
        Assert.Equal(0f, ReplayFormat.QuantizeDelta(-1f));
        Assert.Equal(GameClock.MaxFrameDelta, ReplayFormat.QuantizeDelta(5f), 4);
        // 1/300 s is about 218.45 units of 1/65536, so the result must be a neighbouring whole
        // number of units.
        var q = ReplayFormat.QuantizeDelta(1f / 300f);
        Assert.InRange(q, 1f / 300f - ReplayFormat.DeltaUnit, 1f / 300f + ReplayFormat.DeltaUnit);
        // Multiplying a float by a power of two is exact here, so a whole product proves that q is
        // a multiple of 1/65536.
        Assert.Equal(q * 65536f, MathF.Round(q * 65536f));
    }
}
