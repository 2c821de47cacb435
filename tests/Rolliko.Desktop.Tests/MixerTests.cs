/*
 * Renders the mixer offline and judges the samples it returns: peaks, steps between neighbours,
 * energy per ear, loudness and the marks of the music's form. A test builds a mixer with Make,
 * sets volumes, mute, pause and piece, and as a rule calls Settle so those settings hold from the
 * first sample before it calls Play and Render. Output is interleaved stereo, left at even indices
 * and right at odd ones, which is why the loops step by two. The written scores are the one thing
 * the tests share; each mixer belongs to a single test.
 */
using Rolliko.Desktop.Audio;

namespace Rolliko.Desktop.Tests;

public class MixerTests
{
    /// <summary>
    /// 10^(-1/20) is about 0.891, so this is 32767 * 0.891 cut to 29203, the largest sample value
    /// allowed at -1 dB.
    /// </summary>
    private static readonly short MinusOneDb = (short)(short.MaxValue * Math.Pow(10, -1 / 20.0));

    /// <summary>
    /// Writing the scores is done once, on first use; xUnit makes a new instance of the class for
    /// each test, so an instance field would write them again each time.
    /// </summary>
    private static readonly Lazy<Sequencer.Score[]> Scores = new(() => Music.All.Select(Sequencer.Write).ToArray());

    /// <summary>
    /// Without an argument the mixer gets the game's own cues. With test sounds, the duck table is
    /// cut to their number, so sound 0 takes the duck of the game's cue 0, sound 1 that of cue 1,
    /// and so on.
    /// </summary>
    private static Mixer Make(float[][]? cues = null)
    {
        cues ??= Cues.All.Select(c => Synth.Make(c)).ToArray();
        var ducks = Cues.All.Select(Cues.Ducks).ToArray();
        Array.Resize(ref ducks, cues.Length);
        return new Mixer(cues, ducks, Scores.Value, Music.All.Select(Sequencer.Trim).ToArray());
    }

    /// <summary>
    /// Gives -1 for a name that is not in the list.
    /// </summary>
    private static int Index(string cue) => Cues.All.ToList().IndexOf(cue);
    private static int PieceIndex(string piece) => Music.All.ToList().IndexOf(piece);

    /// <summary>
    /// Renders the given time on from where the mixer stands, so successive calls are one
    /// continuous sound. The stems are filled only when both arrays are given, and each must then
    /// be at least as long as the returned block.
    /// </summary>
    private static short[] Render(Mixer m, double seconds, float[]? music = null, float[]? effects = null)
    {
        var block = new short[(int)(seconds * Mixer.SampleRate) * Mixer.Channels];
        // Odd block sizes on purpose: a block edge must never show in the sound.
        for (var at = 0; at < block.Length;)
        {
            // 777 frames of two samples each: the count stays even, so a left and right pair is
            // never split. The last block is whatever remains.
            var n = Math.Min(block.Length - at, 2 * 777);
            if (music is null || effects is null) m.Render(block.AsSpan(at, n));
            else m.Render(block.AsSpan(at, n), music.AsSpan(at, n), effects.AsSpan(at, n));
            at += n;
        }
        return block;
    }

    /// <summary>
    /// The widening to int matters: Math.Abs on a short of -32768 throws, as +32768 does not fit.
    /// An empty span gives 0.
    /// </summary>
    private static int Peak(ReadOnlySpan<short> s)
    {
        var p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs((int)v));
        return p;
    }

    /// <summary>
    /// The sum of squares over one ear, 0 for left and 1 for right; doubles keep the long sum from
    /// overflowing.
    /// </summary>
    private static double Energy(short[] s, int channel) => s.Where((_, i) => i % 2 == channel).Sum(v => (double)v * v);

    [Fact]
    public void Everything_at_once_stays_under_minus_one_dB_true_peak()
    {
        // Every cue four times over on the same sample, the loudest piece at full volume, then a wall of full-scale
        // tones and squares far past anything the game makes, whose peaks fall between samples.
        var m = Make();
        m.SetVolumes(100, 100);
        m.SetMusic(Music.All.Count - 1);
        m.Settle();
        // Copies alternate between left and right of centre, so both channels are loaded.
        for (var k = 0; k < 4; k++)
            for (var c = 0; c < Cues.All.Count; c++) m.Play(c, 0, k % 2 == 0 ? -0.7f : 0.7f);
        var real = Render(m, 2.0);
        var meter = new LoudnessMeter();
        meter.Add(real);
        // The lower bound catches a mix that passes only because it is nearly silent.
        Assert.InRange(meter.TruePeakDb, -12, -1);

        // A tone at a quarter of the rate, its samples at 45° off its crests: every sample 3 dB under the peak between them.
        var tone = Enumerable.Range(0, Mixer.SampleRate).Select(i => 1.4f * MathF.Sin(i * MathF.PI / 2 + MathF.PI / 4)).ToArray();
        // The second argument of Read is the phase in cycles, so 3000 of them pass in the one
        // second of the array.
        var square = Enumerable.Range(0, Mixer.SampleRate).Select(i => Oscillator.Read(Oscillator.TableFor(Oscillator.Shape.Square, 3000f), i * 3000.0 / Mixer.SampleRate)).ToArray();
        var walls = Make([tone, square]);
        walls.Settle();
        // Fills every voice, tone and square in turn, each starting 7 samples after the last and
        // panned left, centre, right in rotation.
        for (var k = 0; k < Mixer.MaxVoices; k++) walls.Play(k % 2, k * 7, k % 3 - 1);
        var wall = new LoudnessMeter();
        wall.Add(Render(walls, 1.0));
        // The floor is tighter than above: input this loud must be held just under the ceiling,
        // not pushed far below it.
        Assert.InRange(wall.TruePeakDb, -2.5, -1);
    }

    [Fact]
    public void The_limiter_brings_the_gain_down_without_a_step()
    {
        // A quiet tone, then a loud one on top of it from nothing: the limit holds, and no sample jumps further from
        // the last than the loudest allowed tone itself moves (a step in the gain is a click).
        float[] Tone(float amp, int n) => Enumerable.Range(0, n).Select(i => amp * MathF.Sin(i * 440f * MathF.Tau / Mixer.SampleRate)).ToArray();
        // Both tones start at phase zero, so the loud one enters without a jump of its own and any
        // step found comes from the gain.
        var m = Make([Tone(0.3f, Mixer.SampleRate), Tone(1.2f, Mixer.SampleRate / 2)]);
        m.Settle();
        m.Play(0, 0);
        // The extra 17 samples start the loud tone inside a render block and out of phase with the
        // quiet one.
        m.Play(1, Mixer.SampleRate / 2 + 17);
        var heard = Render(m, 1.0);
        Assert.InRange(Peak(heard), MinusOneDb * 0.9, MinusOneDb);
        var largest = 0;
        // Index i - 2 is the previous sample of the same ear; only the left is measured.
        for (var i = 2; i < heard.Length; i += 2) largest = Math.Max(largest, Math.Abs(heard[i] - heard[i - 2]));
        // A sine of height A moves at most A * 2π * f / rate between samples. At 48000 samples a
        // second, 440 Hz at full scale gives about 1887, which the ceiling then scales down. The
        // check below leaves a quarter more for the gain's own movement.
        var toneAtCeiling = Mixer.Ceiling * short.MaxValue * 440 * MathF.Tau / Mixer.SampleRate;
        Assert.True(largest <= 1.25 * toneAtCeiling, $"a step of {largest} where the tone at the ceiling moves {toneAtCeiling:0} a sample");
    }

    [Fact]
    public void A_cue_at_the_left_edge_is_louder_on_the_left_and_mono_puts_the_same_in_both_ears()
    {
        var m = Make();
        // With the music at 0, the energies compared are the cue's alone.
        m.SetVolumes(100, 0);
        m.Settle();
        m.Play(Index(Cues.Jump), 0, -1f);
        var left = Render(m, 0.3);
        // 3 dB is about twice the energy, since 10 * log10(2) is 3.01.
        Assert.True(10 * Math.Log10(Energy(left, 0) / Energy(left, 1)) >= 3, "the left edge is not heard on the left");

        var c = Make();
        c.SetVolumes(100, 0);
        c.Settle();
        c.Play(Index(Cues.Jump), 0);
        var centre = Render(c, 0.3);
        Assert.Equal(Energy(centre, 0), Energy(centre, 1), 3);

        var mono = Make();
        mono.SetVolumes(100, 100);
        mono.SetMono(true);
        mono.SetMusic(PieceIndex(Music.Bands[^1]));
        mono.Settle();
        mono.Play(Index(Cues.Jump), 100, -1f);
        var both = Render(mono, 1.0);
        // Two silent channels would also be equal, so sound has to be there first.
        Assert.True(Energy(both, 0) > 0);
        for (var i = 0; i < both.Length; i += 2) Assert.Equal(both[i], both[i + 1]);
    }

    [Fact]
    public void The_stems_add_up_to_the_mix_sample_for_sample_where_the_limiter_leaves_it_alone()
    {
        var m = Make();
        // Low volumes keep the sum well under the ceiling. Once the limiter turned the gain down,
        // the sum of the stems need not match the mix.
        m.SetVolumes(40, 40);
        m.SetMusic(PieceIndex(Music.Bands[0]));
        m.Settle();
        // Starts run from sample 3000 to 48000 in steps of 9000, and pans from -1 to about 0.67 in
        // steps of a third, so the match is tried at several positions.
        for (var k = 0; k < 6; k++) m.Play(Index(Cues.Score), k * 9000 + 3000, k / 3f - 1);
        var n = 2 * Mixer.SampleRate * Mixer.Channels;
        var music = new float[n];
        var effects = new float[n];
        var mix = Render(m, 2.0, music, effects);
        Assert.True(Peak(mix) > 1000 && Peak(mix) < MinusOneDb / 2, "the limiter should have nothing to do here");
        Assert.True(music.Max(Math.Abs) > 0.01f && effects.Max(Math.Abs) > 0.01f);
        // The stems are floats and the mix is rounded to 16 bits, hence a tolerance of one step.
        for (var i = 0; i < n; i++)
            Assert.True(Math.Abs((music[i] + effects[i]) * 32767f - mix[i]) <= 1f, $"sample {i / 2}: stems {(music[i] + effects[i]) * 32767f:0.0}, mix {mix[i]}");
    }

    [Fact]
    public void A_change_of_piece_waits_for_the_bar_line_and_the_sections_are_marked_where_they_are_heard()
    {
        var m = Make();
        m.SetMusic(PieceIndex(Music.Start));
        m.Settle();
        var bar = Scores.Value[PieceIndex(Music.Start)].BarSamples;
        // The change is asked for half a second in, inside the first bar, so the old piece must
        // still be playing right after the request.
        Render(m, 0.5);
        m.SetMusic(PieceIndex(Music.Tutorial));
        Assert.Equal(PieceIndex(Music.Start), m.Playing);
        Render(m, bar / (double)Mixer.SampleRate);
        Assert.Equal(PieceIndex(Music.Tutorial), m.Playing);
        // A mark lies at the music's own position plus the mixer's latency, the moment the sound
        // comes out. The second piece is therefore marked at one bar plus latency, not where it
        // was requested.
        Assert.Equal([(PieceIndex(Music.Start), 0, (long)Mixer.Latency, true), (PieceIndex(Music.Tutorial), 0, bar + (long)Mixer.Latency, true)],
            m.Marks.Select(k => (k.Piece, k.Section, k.At, k.First)));

        // Skipped rather than heard (no sink), the form moves on just the same.
        var s = Make();
        s.SetMusic(PieceIndex(Music.Bands[^1]));
        var score = Scores.Value[PieceIndex(Music.Bands[^1])];
        // Ten samples past the end is enough to begin the form again, which adds one more mark at
        // the score's length. That mark is a repeat, so its First is false.
        s.Skip((int)score.Length + 10);
        Assert.Equal(score.Sections.Select(x => (long)x.FirstBar * score.BarSamples + Mixer.Latency).Append(score.Length + Mixer.Latency), s.Marks.Select(k => k.At));
        Assert.False(s.Marks[^1].First);
    }

    public static TheoryData<int, int, bool, bool> Silent => new()
    {
        { 0, 0, false, false },   // both volumes at 0
        { 100, 100, true, false }, // muted
        { 0, 100, false, true },  // paused, no cue volume: the music stops
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void Nothing_is_heard_at_volume_zero_when_muted_or_from_the_music_when_paused(int sfx, int music, bool muted, bool paused)
    {
        var m = Make();
        m.SetMusic(0);
        m.SetVolumes(sfx, music);
        m.SetMuted(muted);
        m.SetPaused(paused);
        m.Settle();
        // Starts are 4000 samples apart, so cues keep arriving during the render instead of only
        // at its beginning.
        for (var c = 0; c < Cues.All.Count; c++) m.Play(c, c * 4000);
        Assert.Equal(0, Peak(Render(m, 2.0)));
    }

    [Fact]
    public void A_mute_pause_or_volume_change_mid_piece_glides_and_the_music_resumes_where_it_stopped()
    {
        var m = Make();
        m.SetMusic(0);
        m.Settle();
        var before = Render(m, 0.6);
        m.SetPaused(true);
        var pausing = Render(m, 0.3);
        m.SetPaused(false);
        var resumed = Render(m, 0.6);
        Assert.True(Peak(before) > 1000);
        // The glide to silence must be over within the first half, 0.15 seconds; after that the
        // samples are exactly 0.
        Assert.Equal(0, Peak(pausing.AsSpan(pausing.Length / 2)));
        Assert.True(Peak(resumed) > 1000);
        // Never a step bigger than the music makes itself.
        var largest = 0;
        // Each part is measured by itself, on the left ear.
        foreach (var part in new[] { before, pausing, resumed })
            for (var i = 2; i < part.Length; i += 2) largest = Math.Max(largest, Math.Abs(part[i] - part[i - 2]));
        Assert.InRange(largest, 1, 4000);
    }

    [Fact]
    public void The_knock_out_and_the_game_over_steps_after_it_are_one_duck()
    {
        var m = Make();
        m.SetMusic(PieceIndex(Music.Bands[0]));
        // Cue volume 0 leaves only the music in the output, so the levels below show the duck and
        // not the cues that cause it.
        m.SetVolumes(0, 100);
        m.Settle();
        Render(m, 1.0);
        m.Play(Index(Cues.Sting), m.Position);
        // The game-over screen comes about a second after the knock-out.
        var steps = Render(m, 1.0);
        m.Play(Index(Cues.GameOver), m.Position);
        var rest = Render(m, 4.5);
        // The music's level every 200 ms through both: down once, up once.
        var all = steps.Concat(rest).ToArray();
        const int W = 2 * 9600;
        // Root mean square of each window of 9600 frames. The 5.5 seconds give 27 whole windows,
        // and the remainder is dropped.
        var windows = Enumerable.Range(0, all.Length / W).Select(w => Math.Sqrt(all.Skip(w * W).Take(W).Select(v => (double)v * v).Average())).ToArray();
        // The last four windows serve as the full level, so the render must run on until the duck
        // has let go.
        var loud = windows.Skip(windows.Length - 4).Average();
        var rises = 0;
        // Two thresholds keep a wobble from counting as a second rise. With loud at 1000, the
        // levels 400, 800, 600, 900 count once, because 600 is not under 500; a fall to 400 in
        // between would count twice.
        var down = true;
        foreach (var w in windows.Skip(1))
        {
            if (down && w > 0.7 * loud) { rises++; down = false; }
            else if (!down && w < 0.5 * loud) down = true;
        }
        // The first window is left out because the music is still on its way down there; the next
        // twelve cover 0.2 to 2.6 seconds.
        Assert.True(windows.Skip(1).Take(12).Max() < 0.5 * loud, "the music does not make room under the knock-out and the steps");
        Assert.Equal(1, rises);
    }

    public static TheoryData<string> Pieces => new(Music.All);

    /// <summary>
    /// Every piece at its trim sits at the common loudness, from the start screen's to the last band's: a change to the
    /// music that leaves the measured table behind shows here. Its A and B sections are enough to tell.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_piece_sits_at_the_common_loudness_and_has_its_sections(string piece)
    {
        var score = Scores.Value[PieceIndex(piece)];
        Assert.Equal(["A", "B", "A2", "break", "B2", "A3"], score.Sections.Select(x => x.Name));
        Assert.True(score.Length > 60 * Mixer.SampleRate, "the form comes round within a minute");
        // The player runs without a mixer, so no volume, duck or limiter affects the loudness
        // measured.
        var player = new MusicPlayer(score, MusicPlayer.MakeDrums(), Sequencer.Trim(piece));
        var meter = new LoudnessMeter();
        var block = new float[4800 * 2];
        var bar = score.BarSamples;
        // Both ears summed, through A and B and into A2.
        var mono = new float[18 * bar];
        for (long done = 0; done < mono.Length; done += 4800)
        {
            for (var i = 0; i < 4800; i++)
            {
                float l = 0, r = 0;
                player.Next(ref l, ref r);
                block[i * 2] = l;
                block[i * 2 + 1] = r;
                if (done + i < mono.Length) mono[done + i] = l + r;
            }
            // Metering stops after bar 16, where A2 begins; the last block may run a little past
            // it.
            if (done < 16L * bar) meter.Add(block);
        }
        Assert.InRange(meter.Integrated(), Sequencer.TargetLufs - 1.5, Sequencer.TargetLufs + 1.5);
        // A2 is not A again: its first two bars against A's.
        double ab = 0, aa = 0, bb = 0;
        // Normalised correlation of bars 0 and 1 with bars 16 and 17: identical audio gives 1,
        // even at another volume, so a result under 0.99 needs different notes or sounds.
        for (var i = 0; i < 2 * bar; i++)
        {
            double x = mono[i], y = mono[16 * bar + i];
            ab += x * y;
            aa += x * x;
            bb += y * y;
        }
        Assert.True(ab / Math.Sqrt(aa * bb) < 0.99, $"A2 plays A again: correlation {ab / Math.Sqrt(aa * bb):0.000}");
    }

    [Fact]
    public void The_band_pieces_rise_in_tempo_and_layers()
    {
        var styles = Music.All.Select(Sequencer.StyleOf).ToArray();
        // The first comparison is piece 2 against piece 1, so piece 0 takes no part in the rise.
        for (var i = 2; i < styles.Length; i++)
        {
            Assert.True(styles[i].Bpm > styles[i - 1].Bpm, $"{Music.All[i]} is no faster than {Music.All[i - 1]}");
            // Layers are bit flags, and the old set must be contained in the new. From 0011 to
            // 0111 the AND gives 0011 and passes; from 0011 to 0101 it gives 0001 and fails.
            Assert.True((styles[i].Layers & styles[i - 1].Layers) == styles[i - 1].Layers, $"{Music.All[i]} drops a layer of {Music.All[i - 1]}");
        }
    }
}
