using Rolliko.Desktop.Audio;

namespace Rolliko.Desktop.Tests;

/// <summary>The meter against the standard's test signals: sines of known level, gating, peaks between samples.</summary>
public class LoudnessMeterTests
{
    private const int Rate = Mixer.SampleRate;

    /// <summary>Stereo: (seconds, dBFS of a 1 kHz sine in both channels), one after another.</summary>
    private static float[] Sines(params (double Seconds, double Db)[] parts)
    {
        var n = parts.Sum(p => (int)(p.Seconds * Rate));
        var x = new float[n * 2];
        var at = 0;
        foreach (var (seconds, db) in parts)
        {
            var amp = (float)Math.Pow(10, db / 20);
            for (var i = 0; i < (int)(seconds * Rate); i++, at++)
                x[at * 2] = x[at * 2 + 1] = amp * MathF.Sin(MathF.Tau * 1000f * at / Rate);
        }
        return x;
    }

    public static TheoryData<(double, double)[], double> Integrated => new()
    {
        // Both channels at -23 and -33 dBFS read as their level.
        { [(20, -23)], -23 },
        { [(20, -33)], -33 },
        // The relative gate drops the quiet ends; the absolute gate the near-silence.
        { [(10, -36), (60, -23), (10, -36)], -23 },
        { [(10, -72), (10, -36), (60, -23), (10, -36), (10, -72)], -23 },
    };

    [Theory]
    [MemberData(nameof(Integrated))]
    public void Sines_and_gated_sequences_read_as_the_standard_says((double, double)[] parts, double lufs)
    {
        var m = new LoudnessMeter();
        m.Add(Sines(parts));
        Assert.Equal(lufs, m.Integrated(), 0.1);
    }

    [Fact]
    public void A_full_scale_997_hz_sine_in_one_channel_reads_minus_3_01_and_silence_reads_nothing()
    {
        var x = new float[10 * Rate * 2];
        for (var i = 0; i < 10 * Rate; i++) x[i * 2] = MathF.Sin(MathF.Tau * 997f * i / Rate);
        var m = new LoudnessMeter();
        m.Add(x);
        Assert.Equal(-3.01, m.Integrated(), 0.05);

        var quiet = new LoudnessMeter();
        quiet.Add(new float[Rate * 2]);
        Assert.Equal(double.NegativeInfinity, quiet.Integrated());
    }

    [Theory]
    // A quarter of the rate with its samples 45° off the crests: 3 dB under the true peak.
    [InlineData(12000.0, 45.0, 0.5, -6.02)]
    [InlineData(1000.0, 0.0, 0.5, -6.02)]
    [InlineData(12000.0, 45.0, 1.0, 0.0)]
    public void The_true_peak_sees_what_falls_between_samples(double hz, double degrees, double amp, double dbtp)
    {
        var x = new float[Rate * 2];
        for (var i = 0; i < Rate; i++) x[i * 2] = (float)(amp * Math.Sin(2 * Math.PI * hz * i / Rate + degrees * Math.PI / 180));
        var m = new LoudnessMeter();
        m.Add(x);
        Assert.InRange(m.TruePeakDb, dbtp - 0.3, dbtp + 0.3);
        if (degrees == 45) Assert.InRange(m.SamplePeakDb, dbtp - 3.2, dbtp - 2.8);
    }
}
