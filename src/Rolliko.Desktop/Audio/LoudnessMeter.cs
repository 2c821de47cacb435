namespace Rolliko.Desktop.Audio;

/// <summary>
/// Loudness as listeners weigh it (ITU-R BS.1770): each channel through the K-weighting (a high shelf for the head, a
/// high-pass for the ear's low end), mean squares over 400 ms blocks a quarter apart, summed over the channels; the
/// integrated figure gates out blocks under −70 LUFS and then those 10 LU under the rest. True peak is the largest
/// magnitude four times oversampled. 48 kHz stereo.
/// </summary>
internal sealed class LoudnessMeter
{
    private const int Block = Mixer.SampleRate * 4 / 10;
    private const int Hop = Block / 4;

    private readonly Biquad[] _shelf = [Shelf(), Shelf()];
    private readonly Biquad[] _highPass = [HighPass(), HighPass()];
    private readonly TruePeak[] _peak = [new(), new()];
    // Squares summed per hop (100 ms), both channels together; a block is four hops.
    private readonly List<double> _hops = [];
    private double _hopSum;
    private int _hopFill;
    private float _truePeak, _samplePeak;

    /// <summary>Takes interleaved stereo samples.</summary>
    public void Add(ReadOnlySpan<float> stereo)
    {
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            double sum = 0;
            for (var c = 0; c < 2; c++)
            {
                var x = stereo[i + c];
                _samplePeak = MathF.Max(_samplePeak, MathF.Abs(x));
                _truePeak = MathF.Max(_truePeak, _peak[c].Next(x));
                var y = _highPass[c].Next(_shelf[c].Next(x));
                sum += y * y;
            }
            _hopSum += sum;
            if (++_hopFill == Hop)
            {
                _hops.Add(_hopSum);
                _hopSum = 0;
                _hopFill = 0;
            }
        }
    }

    public void Add(ReadOnlySpan<short> stereo)
    {
        var f = new float[stereo.Length];
        for (var i = 0; i < f.Length; i++) f[i] = stereo[i] / 32768f;
        Add(f);
    }

    /// <summary>The loudness of each 400 ms block, 100 ms apart (momentary loudness).</summary>
    public double[] Blocks()
    {
        var n = Math.Max(0, _hops.Count - 3);
        var blocks = new double[n];
        for (var j = 0; j < n; j++)
        {
            var ms = (_hops[j] + _hops[j + 1] + _hops[j + 2] + _hops[j + 3]) / Block;
            blocks[j] = Lufs(ms);
        }
        return blocks;
    }

    /// <summary>Gated integrated loudness in LUFS; −∞ for silence.</summary>
    public double Integrated()
    {
        var n = Math.Max(0, _hops.Count - 3);
        var power = new double[n];
        for (var j = 0; j < n; j++) power[j] = (_hops[j] + _hops[j + 1] + _hops[j + 2] + _hops[j + 3]) / Block;
        double Mean(double floor)
        {
            double sum = 0;
            var count = 0;
            foreach (var p in power)
                if (Lufs(p) > floor) { sum += p; count++; }
            return count == 0 ? 0 : sum / count;
        }
        var absolute = Mean(-70);
        if (absolute <= 0) return double.NegativeInfinity;
        var relative = Mean(Lufs(absolute) - 10);
        return relative <= 0 ? double.NegativeInfinity : Lufs(relative);
    }

    /// <summary>The largest momentary loudness.</summary>
    public double MaxMomentary()
    {
        var m = double.NegativeInfinity;
        foreach (var b in Blocks()) m = Math.Max(m, b);
        return m;
    }

    /// <summary>Four times oversampled, in dB of full scale (dBTP).</summary>
    public double TruePeakDb => Db(_truePeak);
    public double SamplePeakDb => Db(_samplePeak);

    private static double Db(float a) => a <= 0 ? double.NegativeInfinity : 20 * Math.Log10(a);

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    // The two stages' coefficients for 48 kHz as the standard gives them.
    private static Biquad Shelf() => new(1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585);
    private static Biquad HighPass() => new(1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
