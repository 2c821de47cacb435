using Rolliko.Desktop.Audio;

namespace Rolliko.Desktop.Tests;

public class SynthTests
{
    public static TheoryData<string> Cues => new(Vantrel.Rolliko.Vocabulary.Cues.All);

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_is_short_audible_and_starts_and_ends_without_a_click(string cue)
    {
        var pcm = Synth.Make(cue);
        Assert.InRange(pcm.Length, Synth.SampleRate / 20, Synth.SampleRate);
        Assert.True(Math.Abs(pcm[0]) < 0.015f && Math.Abs(pcm[^1]) < 0.015f, "a jump from or to silence clicks");
        Assert.InRange(pcm.Max(Math.Abs), 0.1f, 1f);
        // Loud within its first few milliseconds: the cue is heard on its frame, not after a slow swell.
        Assert.True(pcm.Take(Synth.SampleRate / 100).Max(Math.Abs) > 0.05f, "a slow attack is heard late");
    }
}

public class OscillatorTests
{
    /// <summary>The energy at <paramref name="hz"/> in a steady tone (Goertzel over a whole number of periods of it).</summary>
    private static double Level(float[] x, double hz)
    {
        var w = 2 * Math.PI * hz / Mixer.SampleRate;
        double s1 = 0, s2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            var s = x[i] * hann + 2 * Math.Cos(w) * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return s1 * s1 + s2 * s2 - 2 * Math.Cos(w) * s1 * s2;
    }

    [Theory]
    [InlineData((int)Oscillator.Shape.Square, 7000.0)]
    [InlineData((int)Oscillator.Shape.Square, 2900.0)]
    [InlineData((int)Oscillator.Shape.Triangle, 7000.0)]
    [InlineData((int)Oscillator.Shape.Saw, 5100.0)]
    public void A_high_note_has_no_harmonic_folded_back_under_half_the_rate(int shape, double hz)
    {
        var table = Oscillator.TableFor((Oscillator.Shape)shape, (float)hz);
        var x = new float[Mixer.SampleRate];
        for (var i = 0; i < x.Length; i++) x[i] = Oscillator.Read(table, i * hz / Mixer.SampleRate);
        var fundamental = Level(x, hz);
        // The first harmonics past half the rate, where they would fold back to.
        for (var k = 2; k < 12; k++)
        {
            if (k * hz < Mixer.SampleRate / 2.0) continue;
            var alias = Math.Abs(Mixer.SampleRate - k * hz % Mixer.SampleRate);
            if (alias > Mixer.SampleRate / 2.0) alias = Mixer.SampleRate - alias;
            if (Math.Abs(alias % hz) < 50 || hz - alias % hz < 50) continue; // lands on a harmonic of its own
            Assert.True(10 * Math.Log10(Level(x, alias) / fundamental) < -80, $"harmonic {k} folds back to {alias:0} Hz");
        }
    }
}
