namespace Rolliko.Desktop.Audio;

/// <summary>
/// The peak between samples: four points per sample of the wave a converter would rebuild (four times the sample
/// rate), so an overshoot between two samples is seen. Either the measuring filter of the loudness standard (what a
/// meter reports), or a longer windowed sinc (the limiter's: it reads a little high, never low). One channel.
/// </summary>
internal sealed class TruePeak
{
    private const int Phases = 4;

    // The standard's 48-tap interpolator, as four phases of 12.
    private static readonly float[][] Standard =
    [
        [0.0017089843750f, 0.0109863281250f, -0.0196533203125f, 0.0332031250000f, -0.0594482421875f, 0.1373291015625f, 0.9721679687500f, -0.1022949218750f, 0.0476074218750f, -0.0266113281250f, 0.0148925781250f, -0.0083007812500f],
        [-0.0291748046875f, 0.0292968750000f, -0.0517578125000f, 0.0891113281250f, -0.1665039062500f, 0.4650878906250f, 0.7797851562500f, -0.2003173828125f, 0.1015625000000f, -0.0582275390625f, 0.0330810546875f, -0.0189208984375f],
        [-0.0189208984375f, 0.0330810546875f, -0.0582275390625f, 0.1015625000000f, -0.2003173828125f, 0.7797851562500f, 0.4650878906250f, -0.1665039062500f, 0.0891113281250f, -0.0517578125000f, 0.0292968750000f, -0.0291748046875f],
        [-0.0083007812500f, 0.0148925781250f, -0.0266113281250f, 0.0476074218750f, -0.1022949218750f, 0.9721679687500f, 0.1373291015625f, -0.0594482421875f, 0.0332031250000f, -0.0196533203125f, 0.0109863281250f, 0.0017089843750f],
    ];

    private readonly int _taps;
    private readonly float[] _history;
    private readonly float[][] _kernel;
    private int _at;

    /// <summary>The meter's: the standard's filter.</summary>
    public TruePeak()
    {
        _taps = Standard[0].Length;
        _history = new float[_taps * 2];
        // The history runs oldest first; a filter's first tap is for the newest sample.
        _kernel = [.. Standard.Select(k => k.Reverse().ToArray())];
        Delay = _taps / 2;
    }

    /// <param name="taps">Points of the sinc per phase: more is closer to the wave between samples.</param>
    public TruePeak(int taps)
    {
        _taps = taps;
        _history = new float[taps * 2];
        _kernel = new float[Phases][];
        for (var p = 0; p < Phases; p++)
        {
            var k = new float[taps];
            var sum = 0.0;
            var frac = p / (double)Phases;
            for (var j = 0; j < taps; j++)
            {
                // The point frac past the middle sample, from the sample j − (taps/2 − 1) away from it.
                var x = frac + (taps / 2 - 1) - j;
                var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                k[j] = (float)(sinc * Kaiser(x / (taps / 2.0), 7.0));
                sum += k[j];
            }
            // Unity gain at low frequencies.
            for (var j = 0; j < taps; j++) k[j] = (float)(k[j] / sum);
            _kernel[p] = k;
        }
        Delay = taps / 2;
    }

    /// <summary>How many samples what it gives lags the newest one taken.</summary>
    public int Delay { get; }

    /// <summary>Takes the next sample; gives the largest magnitude of the rebuilt wave over one sample's time.</summary>
    public float Next(float x)
    {
        // Written twice, so the window is always one straight run of the array.
        _history[_at] = x;
        _history[_at + _taps] = x;
        _at = (_at + 1) % _taps;
        var start = _at; // the oldest of the window
        var peak = 0f;
        for (var p = 0; p < Phases; p++)
        {
            var k = _kernel[p];
            var v = 0f;
            for (var j = 0; j < _taps; j++) v += k[j] * _history[start + j];
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        return peak;
    }

    private static double Kaiser(double t, double beta)
    {
        if (Math.Abs(t) > 1) return 0;
        return I0(beta * Math.Sqrt(1 - t * t)) / I0(beta);
    }

    private static double I0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 40; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }
        return sum;
    }
}
