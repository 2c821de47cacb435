namespace Rolliko.Desktop.Audio;

/// <summary>
/// Band-limited waves: each a table of one period summed from its harmonics, one table per octave holding only the
/// harmonics that stay under half the sample rate at the top of that octave. A square or a triangle read this way
/// has nothing to fold back into the audible band, so high notes do not grow mirror tones.
/// </summary>
internal static class Oscillator
{
    public enum Shape { Sine, Triangle, Square, Saw }

    private const int Size = 4096;
    private const int Mask = Size - 1;
    // Octaves from 20 Hz up: table k serves 20·2^k to 20·2^(k+1) Hz.
    private const float LowestHz = 20f;
    private const int Octaves = 11;

    private static readonly float[][][] Tables = Build();

    /// <summary>The table a note of <paramref name="hz"/> reads.</summary>
    public static float[] TableFor(Shape shape, float hz)
    {
        var k = hz <= LowestHz ? 0 : Math.Min(Octaves - 1, (int)MathF.Log2(hz / LowestHz));
        return Tables[(int)shape][k];
    }

    /// <summary>The wave at <paramref name="phase"/> (in periods, 0 to 1), read between the table's points.</summary>
    public static float Read(float[] table, double phase)
    {
        var x = (phase - Math.Floor(phase)) * Size;
        var i = (int)x;
        var f = (float)(x - i);
        var a = table[i & Mask];
        return a + (table[(i + 1) & Mask] - a) * f;
    }

    private static float[][][] Build()
    {
        // sin(2π·n·i/Size) is the base sine at n·i round the table: no call per point.
        var sine = new double[Size];
        for (var i = 0; i < Size; i++) sine[i] = Math.Sin(2 * Math.PI * i / Size);
        var all = new float[4][][];
        for (var s = 0; s < all.Length; s++)
        {
            all[s] = new float[Octaves][];
            for (var k = 0; k < Octaves; k++)
            {
                var top = LowestHz * MathF.Pow(2, k + 1);
                // Harmonics up to the top of the octave stay under Nyquist.
                var highest = (int)Math.Floor(Mixer.SampleRate / 2.0 / top);
                all[s][k] = Table((Shape)s, Math.Max(1, highest), sine);
            }
        }
        return all;
    }

    private static float[] Table(Shape shape, int highest, double[] sine)
    {
        var t = new double[Size];
        for (var n = 1; n <= highest; n++)
        {
            // Each wave's Fourier series; the square and the triangle have odd harmonics only.
            var amp = shape switch
            {
                Shape.Sine => n == 1 ? 1.0 : 0.0,
                Shape.Square => n % 2 == 1 ? 4 / (Math.PI * n) : 0.0,
                Shape.Triangle => n % 2 == 1 ? 8 / (Math.PI * Math.PI * n * n) * ((n / 2) % 2 == 0 ? 1 : -1) : 0.0,
                _ => 2 / (Math.PI * n) * (n % 2 == 1 ? 1 : -1),
            };
            if (amp == 0) continue;
            // A gentle roll-off toward the top keeps the edge of the series from ringing (Gibbs).
            var sigma = n == 1 ? 1.0 : Math.Sin(Math.PI * n / (highest + 1)) / (Math.PI * n / (highest + 1));
            var a = amp * sigma;
            for (var i = 0; i < Size; i++) t[i] += a * sine[(n * i) & Mask];
        }
        var peak = 0.0;
        foreach (var v in t) peak = Math.Max(peak, Math.Abs(v));
        var table = new float[Size];
        for (var i = 0; i < Size; i++) table[i] = (float)(t[i] / peak);
        return table;
    }
}
