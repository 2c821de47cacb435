using Vantrel.Rolliko.Vocabulary;


namespace Rolliko.Desktop.Audio;

/// <summary>
/// The music: four bars per piece on one chord progression, its layers and tempo rising from the start screen to the
/// last band. Every note is written round the loop (a tail that runs past the end sounds at its start), so the loop is
/// one unbroken wave and its seam cannot click.
/// </summary>
internal static class Sequencer
{
    [Flags]
    internal enum Layer { None = 0, Pad = 1, Bass = 2, Kick = 4, Hat = 8, Snare = 16, Arp = 32, Lead = 64, Fast = 128 }

    internal sealed record Style(int Bpm, Layer Layers, float RootHz, int Seed);

    /// <summary>Loud enough to carry, with room left for the cues on top.</summary>
    public const float Peak = 0.35f;

    private const int Bars = 4;
    private const int BeatsPerBar = 4;

    // Minor, then its sixth, third and seventh: i – VI – III – VII, as semitones over the root with the chord's tones.
    private static readonly int[][] Chords = [[0, 3, 7], [8, 12, 15], [3, 7, 10], [10, 14, 17]];

    public static Style StyleOf(string piece) => piece switch
    {
        Music.Start => new(92, Layer.Pad | Layer.Bass | Layer.Arp, 220f, 1),
        Music.Tutorial => new(100, Layer.Pad | Layer.Bass | Layer.Kick, 220f, 2),
        _ => BandStyle(Music.Bands is var bands && IndexOf(bands, piece) is var i and >= 0 ? i : throw new ArgumentException($"no music '{piece}'", nameof(piece))),
    };

    private static int IndexOf(IReadOnlyList<string> list, string s)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == s) return i;
        return -1;
    }

    // Each band adds a layer and eight beats a minute; the last doubles the arpeggio.
    private static Style BandStyle(int band)
    {
        Layer[] adds = [Layer.Hat, Layer.Arp, Layer.Snare, Layer.Lead, Layer.Fast];
        var layers = Layer.Pad | Layer.Bass | Layer.Kick;
        for (var i = 0; i <= band && i < adds.Length; i++) layers |= adds[i];
        return new(108 + 8 * band, layers, band >= 3 ? 233.08f : 220f, 10 + band);
    }

    /// <summary>One loop of the piece, mono; its length a whole number of samples.</summary>
    public static float[] Render(string piece) => Render(StyleOf(piece));

    public static float[] Render(Style style)
    {
        var rate = Mixer.SampleRate;
        var beat = 60.0 / style.Bpm;
        var length = (int)Math.Round(Bars * BeatsPerBar * beat * rate);
        var b = new float[length];
        var noise = new Random(style.Seed);
        var melody = new Random(style.Seed * 7919);
        int At(double beats) => (int)Math.Round(beats * beat * rate) % length;
        int Len(double beats) => (int)Math.Round(beats * beat * rate);
        float Hz(int semis, int octave = 0) => style.RootHz * MathF.Pow(2f, semis / 12f + octave);
        var l = style.Layers;

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar];
            var bar0 = bar * BeatsPerBar;
            if ((l & Layer.Pad) != 0)
                // Longer than the bar, with slow ends: the chords overlap and the sound never drops out.
                foreach (var semis in chord)
                {
                    Note(b, At(bar0), Len(BeatsPerBar + 0.5), Hz(semis), Synth.Wave.Triangle, 0.09f, attack: 0.25f, release: 0.35f);
                    Note(b, At(bar0), Len(BeatsPerBar + 0.5), Hz(semis) * 1.004f, Synth.Wave.Sine, 0.06f, attack: 0.3f, release: 0.35f);
                }
            for (var beatIn = 0; beatIn < BeatsPerBar; beatIn++)
            {
                var t = bar0 + beatIn;
                if ((l & Layer.Bass) != 0)
                {
                    var semis = beatIn == 3 && bar % 2 == 1 ? chord[2] : chord[0];
                    Note(b, At(t), Len(0.45), Hz(semis, -2), Synth.Wave.Triangle, 0.34f, attack: 0.006f, release: 0.05f, decay: 3f);
                    if ((l & Layer.Kick) != 0) Note(b, At(t + 0.5), Len(0.3), Hz(semis, -2), Synth.Wave.Triangle, 0.22f, attack: 0.006f, release: 0.05f, decay: 5f);
                }
                if ((l & Layer.Kick) != 0 && (beatIn % 2 == 0 || (l & Layer.Fast) != 0)) Kick(b, At(t));
                if ((l & Layer.Snare) != 0 && beatIn % 2 == 1) Snare(b, At(t), noise);
                if ((l & Layer.Hat) != 0)
                {
                    Hat(b, At(t + 0.5), noise, 0.07f);
                    if ((l & Layer.Fast) != 0) { Hat(b, At(t + 0.25), noise, 0.035f); Hat(b, At(t + 0.75), noise, 0.035f); }
                }
                if ((l & Layer.Arp) != 0)
                {
                    var steps = (l & Layer.Fast) != 0 ? 4 : 2;
                    for (var k = 0; k < steps; k++)
                    {
                        var n = beatIn * steps + k;
                        var semis = chord[n % 3] + (n / 3 % 2 == 1 ? 12 : 0);
                        Note(b, At(t + (double)k / steps), Len(1.0 / steps), Hz(semis, 1), Synth.Wave.Square, 0.035f, attack: 0.004f, release: 0.03f, decay: 6f);
                        Note(b, At(t + (double)k / steps), Len(1.0 / steps), Hz(semis, 1), Synth.Wave.Sine, 0.06f, attack: 0.004f, release: 0.03f, decay: 6f);
                    }
                }
                if ((l & Layer.Lead) != 0 && melody.Next(4) != 0)
                {
                    var semis = chord[melody.Next(3)] + (melody.Next(3) == 0 ? 12 : 0);
                    Note(b, At(t), Len(0.9), Hz(semis, 1), Synth.Wave.Triangle, 0.16f, attack: 0.01f, release: 0.08f, decay: 1.5f);
                }
            }
        }

        var peak = 0f;
        foreach (var v in b) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
            for (var i = 0; i < b.Length; i++) b[i] *= Peak / peak;
        return b;
    }

    /// <summary>Adds a note that starts at <paramref name="start"/> and wraps round the end of the loop.</summary>
    private static void Note(float[] b, int start, int n, float hz, Synth.Wave wave, float amp, float attack, float release, float decay = 0f)
    {
        var rate = (float)Mixer.SampleRate;
        var a = Math.Max(1f, attack * rate);
        var r = Math.Max(1f, release * rate);
        var phase = 0.0;
        var step = hz / rate;
        for (var i = 0; i < n; i++)
        {
            phase += step;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Synth.Wave.Sine => MathF.Sin(p * MathF.Tau),
                Synth.Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => p < 0.5f ? 1f : -1f,
            };
            var env = MathF.Min(1f, i / a) * MathF.Min(1f, (n - 1 - i) / r) * (decay > 0f ? MathF.Exp(-decay * i / rate) : 1f);
            b[(start + i) % b.Length] += v * amp * env;
        }
    }

    private static void Kick(float[] b, int start)
    {
        var rate = (float)Mixer.SampleRate;
        var n = (int)(0.18f * rate);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / rate;
            phase += (45f + 95f * MathF.Exp(-t * 30f)) / rate;
            var env = MathF.Min(1f, i / 48f) * MathF.Exp(-t * 16f) * MathF.Min(1f, (n - 1 - i) / 240f);
            b[(start + i) % b.Length] += MathF.Sin((float)(phase * Math.Tau)) * 0.5f * env;
        }
    }

    private static void Snare(float[] b, int start, Random noise)
    {
        var rate = (float)Mixer.SampleRate;
        var n = (int)(0.14f * rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / rate;
            var env = MathF.Min(1f, i / 48f) * MathF.Exp(-t * 28f) * MathF.Min(1f, (n - 1 - i) / 240f);
            var v = (float)(noise.NextDouble() * 2 - 1) * 0.22f + MathF.Sin(t * 185f * MathF.Tau) * 0.18f;
            b[(start + i) % b.Length] += v * env;
        }
    }

    // Noise through a one-sample difference: the low end goes, a hiss remains.
    private static void Hat(float[] b, int start, Random noise, float amp)
    {
        var rate = (float)Mixer.SampleRate;
        var n = (int)(0.045f * rate);
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            var w = (float)(noise.NextDouble() * 2 - 1);
            var env = MathF.Min(1f, i / 24f) * MathF.Exp(-i / rate * 70f) * MathF.Min(1f, (n - 1 - i) / 120f);
            b[(start + i) % b.Length] += (w - last) * 0.5f * amp * env;
            last = w;
        }
    }
}
