using Rolliko.Desktop.Audio;

namespace Rolliko.Desktop.Tests;

public class MixerTests
{
    private static readonly short MinusOneDb = (short)(short.MaxValue * Math.Pow(10, -1 / 20.0));

    private static readonly Lazy<float[][]> MusicLoops = new(() => Music.All.Select(Sequencer.Render).ToArray());

    private static Mixer Make(float[][]? cues = null, float[][]? music = null)
    {
        cues ??= Cues.All.Select(Synth.Make).ToArray();
        var ducks = Cues.All.Select(Cues.Ducks).ToArray();
        Array.Resize(ref ducks, cues.Length);
        return new Mixer(cues, ducks, music ?? MusicLoops.Value);
    }

    private static short[] Render(Mixer m, double seconds)
    {
        var block = new short[(int)(seconds * Mixer.SampleRate) * Mixer.Channels];
        // Odd block sizes on purpose: a block edge must never show in the sound.
        for (var at = 0; at < block.Length;)
        {
            var n = Math.Min(block.Length - at, 2 * 777);
            m.Render(block.AsSpan(at, n));
            at += n;
        }
        return block;
    }

    private static int Peak(ReadOnlySpan<short> s)
    {
        var p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs((int)v));
        return p;
    }

    [Fact]
    public void Everything_at_once_stays_under_minus_one_dBFS()
    {
        // Every cue four times over on the same sample, the loudest music at full volume, then a wall of
        // full-scale tones far past anything the game makes.
        var m = Make();
        m.SetVolumes(100, 100);
        m.SetMusic(Music.All.Count - 1);
        m.Settle();
        for (var k = 0; k < 4; k++)
            for (var c = 0; c < Cues.All.Count; c++) m.Play(c, 0);
        var real = Render(m, 1.0);
        Assert.InRange(Peak(real), 1, MinusOneDb);

        var tone = Enumerable.Range(0, Mixer.SampleRate).Select(i => MathF.Sin(i * 440f * MathF.Tau / Mixer.SampleRate)).ToArray();
        var walls = Make([tone, tone.Select(v => v > 0 ? 1f : -1f).ToArray()]);
        walls.Settle();
        for (var k = 0; k < Mixer.MaxVoices; k++) walls.Play(k % 2, k * 7);
        var wall = Render(walls, 1.0);
        Assert.InRange(Peak(wall), MinusOneDb * 0.9, MinusOneDb);
    }

    [Fact]
    public void The_limiter_brings_the_gain_down_without_a_step()
    {
        // A quiet tone, then a loud one on top of it from nothing: the limit holds, and no sample jumps further from
        // the last than the loudest allowed tone itself moves (a step in the gain is a click).
        float[] Tone(float amp, int n) => Enumerable.Range(0, n).Select(i => amp * MathF.Sin(i * 440f * MathF.Tau / Mixer.SampleRate)).ToArray();
        var m = Make([Tone(0.3f, Mixer.SampleRate), Tone(1.2f, Mixer.SampleRate / 2)]);
        m.Settle();
        m.Play(0, 0);
        m.Play(1, Mixer.SampleRate / 2 + 17);
        var heard = Render(m, 1.0);
        Assert.InRange(Peak(heard), MinusOneDb * 0.9, MinusOneDb);
        var largest = 0;
        for (var i = 2; i < heard.Length; i += 2) largest = Math.Max(largest, Math.Abs(heard[i] - heard[i - 2]));
        var toneAtCeiling = Mixer.Ceiling * short.MaxValue * 440 * MathF.Tau / Mixer.SampleRate;
        Assert.True(largest <= 1.25 * toneAtCeiling, $"a step of {largest} where the tone at the ceiling moves {toneAtCeiling:0} a sample");
    }

    public static TheoryData<string> Pieces => new(Music.All);

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_piece_loops_without_a_step_at_its_seam(string piece)
    {
        var loop = MusicLoops.Value[Music.All.ToList().IndexOf(piece)];
        var steps = new float[loop.Length - 1];
        for (var i = 1; i < loop.Length; i++) steps[i - 1] = Math.Abs(loop[i] - loop[i - 1]);
        Array.Sort(steps);
        // The seam is no bigger a step than almost every step inside the piece.
        var seam = Math.Abs(loop[0] - loop[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"{piece}: the seam steps {seam:0.0000}, 99% of its steps are under {steps[(int)(steps.Length * 0.99)]:0.0000}");
        // And heard through the mixer across the seam, with no cue on top.
        var m = Make();
        m.SetMusic(Music.All.ToList().IndexOf(piece));
        m.Settle();
        var heard = Render(m, loop.Length / (double)Mixer.SampleRate + 0.2);
        var seamAt = loop.Length + Mixer.Lookahead;
        var atSeam = Math.Abs(heard[seamAt * 2] - heard[seamAt * 2 - 2]);
        var around = 0;
        for (var f = seamAt - 4800; f < seamAt + 4800; f++)
            if (f != seamAt) around = Math.Max(around, Math.Abs(heard[f * 2] - heard[f * 2 - 2]));
        Assert.True(atSeam <= around, $"{piece}: {atSeam} at the seam against at most {around} in the 100 ms around it");
    }

    [Fact]
    public void The_band_pieces_rise_in_tempo_and_layers()
    {
        var styles = Music.All.Select(Sequencer.StyleOf).ToArray();
        for (var i = 2; i < styles.Length; i++)
        {
            Assert.True(styles[i].Bpm > styles[i - 1].Bpm, $"{Music.All[i]} is no faster than {Music.All[i - 1]}");
            Assert.True((styles[i].Layers & styles[i - 1].Layers) == styles[i - 1].Layers, $"{Music.All[i]} drops a layer of {Music.All[i - 1]}");
        }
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
        Assert.Equal(0, Peak(pausing.AsSpan(pausing.Length / 2)));
        Assert.True(Peak(resumed) > 1000);
        // Never a step bigger than the music makes itself.
        var largest = 0;
        foreach (var part in new[] { before, pausing, resumed })
            for (var i = 2; i < part.Length; i += 2) largest = Math.Max(largest, Math.Abs(part[i] - part[i - 2]));
        Assert.InRange(largest, 1, 2500);
    }

    [Fact]
    public void The_music_ducks_under_the_game_over_sting_and_comes_back()
    {
        var m = Make();
        m.SetMusic(Music.All.ToList().IndexOf(Music.Bands[0]));
        m.SetVolumes(0, 100);
        m.Settle();
        var loop = MusicLoops.Value[m.Piece];
        Render(m, 0.5);
        var sting = Cues.All.ToList().IndexOf(Cues.GameOver);
        m.Play(sting, m.Position);
        var under = Render(m, 0.6);
        Render(m, 1.0);
        var after = Render(m, 0.6);
        double Rms(short[] s) => Math.Sqrt(s.Select(v => (double)v * v).Average());
        Assert.True(Rms(under) < 0.5 * Rms(after), $"under the sting {Rms(under):0}, after it {Rms(after):0}");
        Assert.NotEmpty(loop);
    }
}
