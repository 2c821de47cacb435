using Vantrel.Rolliko.Vocabulary;


namespace Rolliko.Desktop.Audio;

/// <summary>The sound effect for each of the game's cues (<see cref="Cues"/>), made from a few waves and envelopes: mono samples within ±1.</summary>
internal static class Synth
{
    public const int SampleRate = Mixer.SampleRate;

    /// <summary>Dull noise is white noise through a low-pass: grit without the hiss of a click.</summary>
    internal enum Wave { Sine, Triangle, Square, Noise, DullNoise }

    /// <summary>The most steps a cue climbs (a combo's rungs).</summary>
    public const int Steps = 12;

    /// <param name="step">How far up its series (the combo's rung): a semitone a step.</param>
    /// <param name="key">The key of the music under it, in semitones above A: the fanfares are tuned to it.</param>
    public static float[] Make(string cue, int step = 0, int key = 0)
    {
        var up = MathF.Pow(2f, Math.Clamp(step, 0, Steps) / 12f);
        var inKey = MathF.Pow(2f, key / 12f);
        var buf = cue switch
        {
            // A quick upward chirp.
            Cues.Jump => Mix(0.16f, b => Tone(b, 0f, 0.16f, 330f, 820f, Wave.Triangle, 0.55f, 9f)),
            // A soft low thump with a little grit.
            Cues.Land => Mix(0.14f, b =>
            {
                Tone(b, 0f, 0.14f, 150f, 55f, Wave.Sine, 0.8f, 22f);
                Tone(b, 0f, 0.05f, 0f, 0f, Wave.DullNoise, 0.9f, 60f);
            }),
            // A bright swish: falling noise and a ringing edge.
            Cues.Slice => Mix(0.2f, b =>
            {
                Tone(b, 0f, 0.12f, 0f, 0f, Wave.Noise, 0.35f, 25f);
                Tone(b, 0.01f, 0.19f, 2100f, 1300f, Wave.Sine, 0.25f, 14f);
            }),
            // A low rising hum while the thumb goes down: the charge is building.
            Cues.Charge => Mix(0.34f, b =>
            {
                Tone(b, 0f, 0.34f, 180f, 420f, Wave.Triangle, 0.35f, 3f);
                Tone(b, 0f, 0.34f, 360f, 840f, Wave.Sine, 0.12f, 3f);
            }),
            // A bright two-tone chime: charged, let go.
            Cues.Charged => Mix(0.26f, b =>
            {
                Tone(b, 0f, 0.12f, 1175f, 1175f, Wave.Square, 0.12f, 14f);
                Bell(b, 0.06f, 0.2f, 1568f, 0.4f);
            }),
            // A crunch: a burst of noise over a short falling knock.
            Cues.Break => Mix(0.24f, b =>
            {
                Tone(b, 0f, 0.09f, 0f, 0f, Wave.Noise, 0.5f, 30f);
                Tone(b, 0.03f, 0.08f, 0f, 0f, Wave.Noise, 0.3f, 40f);
                Tone(b, 0f, 0.2f, 260f, 90f, Wave.Sine, 0.6f, 16f);
            }),
            // Two-note ding.
            Cues.Score => Mix(0.3f, b =>
            {
                // A bright pluck on top, so the ding starts crisply even over the music.
                Tone(b, 0f, 0.03f, 2960f, 2400f, Wave.Triangle, 0.3f, 80f);
                Bell(b, 0f, 0.1f, 988f, 0.45f);
                Bell(b, 0.08f, 0.22f, 1319f, 0.45f);
            }),
            // Rising arpeggio on the music's tonic chord, last note held.
            Cues.LevelUp => Mix(0.62f, b =>
            {
                float[] notes = [440f * inKey, 523.25f * inKey, 659.25f * inKey, 880f * inKey];
                for (var i = 0; i < notes.Length; i++)
                {
                    var last = i == notes.Length - 1;
                    Tone(b, i * 0.09f, last ? 0.35f : 0.11f, notes[i], notes[i], Wave.Square, 0.18f, last ? 5f : 10f);
                    Tone(b, i * 0.09f, last ? 0.35f : 0.11f, notes[i], notes[i], Wave.Sine, 0.25f, last ? 5f : 10f);
                }
            }),
            // Falling, sad steps.
            Cues.GameOver => Mix(0.9f, b =>
            {
                float[] notes = [392f, 329.63f, 261.63f, 196f];
                for (var i = 0; i < notes.Length; i++)
                {
                    var last = i == notes.Length - 1;
                    Tone(b, i * 0.17f, last ? 0.38f : 0.17f, notes[i], last ? notes[i] * 0.94f : notes[i], Wave.Triangle, 0.5f, last ? 4f : 7f);
                }
            }),
            // A dry crunch, lower and grittier than the knife's break.
            Cues.Crunch => Mix(0.22f, b =>
            {
                Tone(b, 0f, 0.06f, 0f, 0f, Wave.Noise, 0.55f, 35f);
                Tone(b, 0.04f, 0.06f, 0f, 0f, Wave.Noise, 0.4f, 45f);
                Tone(b, 0.09f, 0.05f, 0f, 0f, Wave.Noise, 0.25f, 50f);
                Tone(b, 0f, 0.16f, 140f, 60f, Wave.Square, 0.22f, 20f);
            }),
            // A quick bubbly blip that rises, a step higher each rung of the combo.
            Cues.Combo => Mix(0.14f, b =>
            {
                Tone(b, 0f, 0.14f, 620f * up, 1240f * up, Wave.Sine, 0.5f, 14f);
                Tone(b, 0f, 0.1f, 1240f * up, 2480f * up, Wave.Sine, 0.12f, 20f);
            }),
            // A bright fanfare of bells on the music's tonic chord, high over the game-over steps.
            Cues.NewBest => Mix(0.8f, b =>
            {
                float[] notes = [880f * inKey, 1046.5f * inKey, 1318.5f * inKey, 1760f * inKey];
                for (var i = 0; i < notes.Length; i++) Bell(b, 0.07f * i, i == notes.Length - 1 ? 0.6f : 0.2f, notes[i], 0.32f);
            }),
            // A short soft tick.
            Cues.Button => Mix(0.06f, b =>
            {
                Tone(b, 0f, 0.06f, 1500f, 1100f, Wave.Sine, 0.45f, 60f);
                Tone(b, 0f, 0.012f, 0f, 0f, Wave.Noise, 0.12f, 120f);
            }),
            // A hard knock: a burst of noise over a low thud and a sour falling stab held a little: the run's loudest moment.
            Cues.Sting => Mix(0.6f, b =>
            {
                Tone(b, 0f, 0.6f, 0f, 0f, Wave.DullNoise, 0.8f, 5f);
                Tone(b, 0f, 0.12f, 0f, 0f, Wave.Noise, 0.6f, 22f);
                Tone(b, 0f, 0.3f, 180f, 60f, Wave.Sine, 0.9f, 8f);
                Tone(b, 0.02f, 0.56f, 740f, 520f, Wave.Square, 0.34f, 3.5f);
                Tone(b, 0.02f, 0.56f, 784f, 550f, Wave.Square, 0.28f, 3.5f);
                Tone(b, 0.02f, 0.56f, 370f, 260f, Wave.Square, 0.3f, 3.5f);
                // Driven hard: denser for the same peak, so nothing else in a run is as loud.
                for (var i = 0; i < b.Length; i++) b[i] = 0.52f * MathF.Tanh(3f * b[i]);
            }),
            _ => throw new ArgumentException($"no sound for cue '{cue}'", nameof(cue)),
        };
        return buf;
    }

    private static float[] Mix(float seconds, Action<float[]> build)
    {
        var b = new float[(int)(seconds * SampleRate)];
        build(b);
        // Layers that meet at their peaks are brought under full scale as a whole, not clipped.
        var peak = 0f;
        foreach (var v in b) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > MaxPeak)
            for (var i = 0; i < b.Length; i++) b[i] *= MaxPeak / peak;
        return b;
    }

    private const float MaxPeak = 0.9f;

    private static void Bell(float[] b, float start, float length, float hz, float amp)
    {
        Tone(b, start, length, hz, hz, Wave.Sine, amp, 12f);
        Tone(b, start, length, hz * 2.01f, hz * 2.01f, Wave.Sine, amp * 0.3f, 20f);
    }

    /// <summary>Adds a tone gliding from <paramref name="hz0"/> to <paramref name="hz1"/> with a 4 ms attack and an exponential decay.</summary>
    private static void Tone(float[] b, float start, float length, float hz0, float hz1, Wave wave, float amp, float decay)
    {
        var first = (int)(start * SampleRate);
        var n = Math.Min((int)(length * SampleRate), b.Length - first);
        var attack = 0.004f * SampleRate;
        var release = 0.008f * SampleRate;
        var phase = 0.0;
        var noise = new Random(first + n);
        float dull = 0f, dull2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var k = (float)i / n;
            var hz = hz0 + (hz1 - hz0) * k;
            phase += hz / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Triangle => Oscillator.Read(Oscillator.TableFor(Oscillator.Shape.Triangle, hz), phase),
                Wave.Square => Oscillator.Read(Oscillator.TableFor(Oscillator.Shape.Square, hz), phase),
                Wave.Noise => (float)(noise.NextDouble() * 2 - 1),
                // Two poles: the thump's grit stays low, with no hiss on top.
                _ => dull2 += ((dull += ((float)(noise.NextDouble() * 2 - 1) - dull) * 0.12f) - dull2) * 0.12f,
            };
            // Ramps at both ends: a sample that jumps from or to silence clicks.
            var env = MathF.Exp(-decay * t) * MathF.Min(1f, i / attack) * MathF.Min(1f, (n - 1 - i) / release);
            b[first + i] += v * amp * env;
        }
    }
}
