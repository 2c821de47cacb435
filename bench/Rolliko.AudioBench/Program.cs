/*
 * Picks the bench tool named by the first argument and returns its result as the process's exit
 * code. With no argument or an unknown name it prints the usage text and returns 2.
 */
using Rolliko.AudioBench;

return args.FirstOrDefault() switch
{
    "pieces" => Pieces.Run(),
    "oscillators" => Oscillators.Run(),
    "compare" => Compare.Run(args[1..]),
    "peaks" => Peaks(args[1]),
    _ => Usage(),
};

// Measures one WAV with four filter lengths, to show how far the true peak depends on the number
// of taps. Each channel gets a new filter per length, since Next builds on the samples before it.
// The louder channel counts, and on a tie the earliest time is kept.
static int Peaks(string file)
{
    var w = Wav.Read(file);
    foreach (var taps in new[] { 8, 16, 32, 64 })
    {
        var p = new[] { new Rolliko.Desktop.Audio.TruePeak(taps), new Rolliko.Desktop.Audio.TruePeak(taps) };
        float m = 0; var at = 0;
        for (var i = 0; i < w.Length; i++)
        {
            var v = Math.Max(p[0].Next(w.L[i]), p[1].Next(w.R[i]));
            if (v > m) { m = v; at = i; }
        }
        Console.WriteLine($"{taps} taps: {20 * Math.Log10(m):0.000} dBTP at {at / 48000.0:0.000} s");
    }
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("""
        usage: Rolliko.AudioBench pieces
                 each piece's loudness, peak and width, played through on its own
               Rolliko.AudioBench oscillators
                 each oscillator swept 100 Hz to 8 kHz: the energy off its harmonics under the fundamental, against the plain waves
               Rolliko.AudioBench compare --old OLD/Rolliko.Desktop.dll [--seconds 180] [--seed 1] [--keep DIR]
                 autoplays from level 1 and from level 40 with this build and the old one; the mix's figures side by side
        """);
    return 2;
}
