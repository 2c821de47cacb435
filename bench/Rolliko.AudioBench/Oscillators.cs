/*
 * Checks how cleanly the game's wavetable oscillators play across the pitch range. Run hands Sweep
 * a factory that builds a wave for a given frequency, once reading the tables and once computing
 * the plain shape. Sweep returns the worst ratio of stray energy to the fundamental and where it
 * occurred. Only the tables decide the exit code; the plain waves are there for comparison.
 */
using Rolliko.Desktop.Audio;

namespace Rolliko.AudioBench;

/// <summary>
/// Each oscillator at 49 steps from 100 Hz to 8 kHz: a steady tone, windowed and transformed; the energy more than a
/// few bins from any harmonic against the fundamental's. The plain waves (computed from the phase, as the cues were)
/// beside them.
/// </summary>
internal static class Oscillators
{
    /// <summary>
    /// A power of two for the FFT. At 48 kHz it gives bins about 1.46 Hz wide.
    /// </summary>
    private const int N = 1 << 15;
    private const double Rate = Mixer.SampleRate;

    public static int Run()
    {
        Console.WriteLine($"{"wave",-9} {"table: worst dB off-harmonic",30} {"at Hz",7}   {"plain: worst dB",16} {"at Hz",7}");
        var ok = true;
        foreach (var shape in new[] { Oscillator.Shape.Triangle, Oscillator.Shape.Square, Oscillator.Shape.Saw, Oscillator.Shape.Sine })
        {
            var (worst, at) = Sweep(hz =>
            {
                // The table is chosen anew for each swept frequency, then read at a phase counted
                // in cycles.
                var table = Oscillator.TableFor(shape, (float)hz);
                return i => Oscillator.Read(table, i * hz / Rate);
            });
            var (plainWorst, plainAt) = Sweep(hz => i =>
            {
                var p = i * hz / Rate;
                // Keeps only the fraction of the cycle, from 0 up to 1, which the shapes below
                // expect. The triangle is then -1 at 0, 0 at 0.25 and 1 at 0.5.
                p -= Math.Floor(p);
                return shape switch
                {
                    Oscillator.Shape.Triangle => (float)(1 - 4 * Math.Abs(p - 0.5)),
                    Oscillator.Shape.Square => p < 0.5 ? 1f : -1f,
                    Oscillator.Shape.Saw => (float)(2 * p - 1),
                    _ => (float)Math.Sin(2 * Math.PI * p),
                };
            });
            ok &= worst <= -80;
            Console.WriteLine($"{shape,-9} {worst,30:0.0} {at,7:0}   {plainWorst,16:0.0} {plainAt,7:0}");
        }
        Console.WriteLine(ok ? "every table stays 80 dB or more under its fundamental" : "a table comes within 80 dB of its fundamental");
        return ok ? 0 : 1;
    }

    // Four terms: sidelobes 92 dB down, so a window's leak is not taken for the wave's own energy.
    private static double BlackmanHarris(int i)
    {
        // The weight rises from 0.00006 at both ends to 1 in the middle, so a tone that does not
        // fit a whole number of cycles has no hard edges.
        var t = 2 * Math.PI * i / (N - 1);
        return 0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t);
    }

    private static (double Worst, double AtHz) Sweep(Func<double, Func<int, float>> wave)
    {
        var worst = double.NegativeInfinity;
        var at = 0.0;
        for (var k = 0; k <= 48; k++)
        {
            // Equal ratios between steps: k = 0 gives 100 Hz, k = 24 about 894 Hz and k = 48 gives
            // 8 kHz.
            var hz = 100 * Math.Pow(80, k / 48.0);
            var w = wave(hz);
            var x = new double[N];
            for (var i = 0; i < N; i++) x[i] = w(i) * BlackmanHarris(i);
            var spectrum = FftSharp.FFT.Forward(x);
            var e = new double[N / 2];
            for (var b = 0; b < e.Length; b++) e[b] = spectrum[b].Magnitude * spectrum[b].Magnitude;
            var binHz = Rate / N;
            double fundamental = 0, off = 0;
            for (var b = 1; b < e.Length; b++)
            {
                var f = b * binHz;
                var harmonic = Math.Round(f / hz);
                // Six bins, about 8.8 Hz, cover a harmonic's width after windowing. Harmonics
                // above the first go into neither sum, and energy below half the fundamental
                // counts as stray.
                var near = harmonic >= 1 && Math.Abs(f - harmonic * hz) <= 6 * binHz;
                if (near && harmonic == 1) fundamental += e[b];
                else if (!near) off += e[b];
            }
            // The floor keeps the logarithm finite when no stray energy is found.
            var ratio = 10 * Math.Log10(Math.Max(off, 1e-300) / fundamental);
            if (ratio > worst) { worst = ratio; at = hz; }
        }
        return (worst, at);
    }
}
