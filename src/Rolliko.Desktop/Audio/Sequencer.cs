using Vantrel.Rolliko.Vocabulary;


namespace Rolliko.Desktop.Audio;

/// <summary>
/// The music, written by rules from a seed per piece rather than stored: a form of sections (A, B, a break, the A and
/// B again varied) over two chord progressions, a pad, a bass, drums, an arpeggio and a lead whose rhythm and sound
/// are each band's own, tempo and layers rising from the start screen to the last band. Every section's lead and fills
/// are drawn afresh, so no stretch of a piece comes round again until the whole form has. The result is a list of
/// notes the mixer plays as it goes (<see cref="MusicPlayer"/>).
/// </summary>
internal static class Sequencer
{
    [Flags]
    internal enum Layer { None = 0, Pad = 1, Bass = 2, Kick = 4, Hat = 8, Snare = 16, Arp = 32, Lead = 64, Fast = 128 }

    internal enum Instrument : byte { Pad, Bass, Arp, Lead, Kick, Snare, Hat }

    /// <summary>A band's own part: the lead's sound, register and rhythm (16 steps a bar), and the arpeggio's sound.</summary>
    internal sealed record Part(Oscillator.Shape LeadWave, int LeadOctave, string Rhythm, Oscillator.Shape ArpWave, float LeadLength);

    internal sealed record Style(int Bpm, Layer Layers, int Key, int Seed, Part Part);

    internal readonly record struct Note(long Start, int Length, float Hz, Instrument Instrument, float Amp, float Pan);

    internal readonly record struct Section(string Name, int FirstBar, int Bars);

    internal sealed class Score
    {
        public required Note[] Notes { get; init; }
        public required long Length { get; init; }
        public required int BarSamples { get; init; }
        public required Section[] Sections { get; init; }
        /// <summary>Semitones above A.</summary>
        public required int Key { get; init; }
        public required Part Part { get; init; }
    }

    private const int BeatsPerBar = 4;
    private const int StepsPerBar = 16;

    // Minor keys, as semitones over the root with each chord's tones. The A sections go i – VI – III – VII, the B
    // sections iv – i – VI – V (the raised seventh pulls back home).
    private static readonly int[][][] Progressions =
    [
        [[0, 3, 7], [8, 12, 15], [3, 7, 10], [10, 14, 17]],
        [[5, 8, 12], [0, 3, 7], [8, 12, 15], [7, 11, 14]],
    ];

    // The natural minor scale, for the lead's passing notes.
    private static readonly int[] Scale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>The form: a section's name, its bars, and which progression it takes (the break: none of the drums).</summary>
    private static readonly (string Name, int Bars, int Progression)[] Form =
        [("A", 8, 0), ("B", 8, 1), ("A2", 8, 0), ("break", 4, 0), ("B2", 8, 1), ("A3", 8, 0)];

    // Each band's lead: its own wave, register and rhythm (x: a note starts on that sixteenth).
    private static readonly Part[] Parts =
    [
        new(Oscillator.Shape.Triangle, 1, "x...x...x...x.x.", Oscillator.Shape.Square, 3.5f),
        new(Oscillator.Shape.Square, 1, "x..x..x...x.x...", Oscillator.Shape.Triangle, 2.5f),
        new(Oscillator.Shape.Saw, 0, "x.x...x.x.x...x.", Oscillator.Shape.Square, 1.8f),
        new(Oscillator.Shape.Square, 2, "x..x..x.x..x..x.", Oscillator.Shape.Saw, 1.5f),
        new(Oscillator.Shape.Saw, 1, "x.xx.x.xx.x.x.xx", Oscillator.Shape.Square, 1f),
    ];

    public static Style StyleOf(string piece) => piece switch
    {
        Music.Start => new(92, Layer.Pad | Layer.Bass | Layer.Arp | Layer.Lead, 0, 1,
            new Part(Oscillator.Shape.Sine, 1, "x.......x...x...", Oscillator.Shape.Triangle, 6f)),
        Music.Tutorial => new(100, Layer.Pad | Layer.Bass | Layer.Kick | Layer.Lead, 0, 2,
            new Part(Oscillator.Shape.Triangle, 1, "x...x.......x...", Oscillator.Shape.Triangle, 3f)),
        _ => BandStyle(IndexOf(Music.Bands, piece) is var i and >= 0 ? i : throw new ArgumentException($"no music '{piece}'", nameof(piece))),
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
        var layers = Layer.Pad | Layer.Bass | Layer.Kick | Layer.Lead;
        for (var i = 0; i <= band && i < adds.Length; i++) layers |= adds[i];
        return new(108 + 8 * band, layers, band >= 3 ? 1 : 0, 10 + band, Parts[Math.Min(band, Parts.Length - 1)]);
    }

    public static Score Write(string piece) => Write(StyleOf(piece));

    /// <summary>Each piece's gain to the common loudness, as measured (the tests hold every piece to it).</summary>
    public static float Trim(string piece) => MathF.Pow(10f, (TargetLufs - MeasuredLufs(piece)) / 20f);

    /// <summary>Where every piece sits at full music volume.</summary>
    public const float TargetLufs = -15f;

    // Each piece at a gain of 1 (`audio pieces` in the audio bench measures them again).
    private static float MeasuredLufs(string piece) => piece switch
    {
        Music.Start => -13.74f,
        Music.Tutorial => -14.22f,
        "band1" => -14.09f,
        "band2" => -12.23f,
        "band3" => -13.05f,
        "band4" => -11.56f,
        _ => -12.02f,
    };

    public static Score Write(Style style)
    {
        var rate = Mixer.SampleRate;
        var beat = 60.0 / style.Bpm;
        var bar = (int)Math.Round(BeatsPerBar * beat * rate);
        var notes = new List<Note>();
        var sections = new List<Section>();
        var rootHz = 220f * MathF.Pow(2f, style.Key / 12f);
        float Hz(int semis, int octave = 0) => rootHz * MathF.Pow(2f, semis / 12f + octave);
        var l = style.Layers;
        var firstBar = 0;
        for (var s = 0; s < Form.Length; s++)
        {
            var (name, bars, prog) = Form[s];
            var brk = name == "break";
            sections.Add(new Section(name, firstBar, bars));
            // Each section its own draw: the lead and the fills never come round the same.
            var rnd = new Random(style.Seed * 1009 + s * 97);
            var noise = new Random(style.Seed * 31 + s);
            var again = name.Length > 1; // A2, B2, A3: the arpeggio turns round and the bass walks
            var lastLead = 0;
            for (var b = 0; b < bars; b++)
            {
                var chord = Progressions[prog][brk ? b / 2 % 2 : b % 4];
                long At(double beats) => (long)(firstBar + b) * bar + (long)Math.Round(beats * beat * rate);
                int Len(double beats) => (int)Math.Round(beats * beat * rate);
                var fill = b == bars - 1;
                if ((l & Layer.Pad) != 0)
                    // Longer than the bar: the chords overlap and the sound never drops out; the tones spread left to right.
                    for (var k = 0; k < chord.Length; k++)
                        notes.Add(new Note(At(0), Len(BeatsPerBar + 0.5), Hz(chord[k]), Instrument.Pad, brk ? 0.11f : 0.08f, (k - 1) * 0.45f));
                for (var beatIn = 0; beatIn < BeatsPerBar; beatIn++)
                {
                    var t = (double)beatIn;
                    if ((l & Layer.Bass) != 0 && (!brk || beatIn == 0))
                    {
                        var semis = again && beatIn == 2 ? chord[1] : beatIn == 3 && b % 2 == 1 ? chord[2] : chord[0];
                        notes.Add(new Note(At(t), Len(brk ? 3.5 : 0.45), Hz(semis, -2), Instrument.Bass, 0.3f, 0f));
                        if ((l & Layer.Kick) != 0 && !brk)
                            notes.Add(new Note(At(t + 0.5), Len(0.3), Hz(semis, -2), Instrument.Bass, 0.2f, 0f));
                    }
                    if (brk) continue;
                    if ((l & Layer.Kick) != 0 && (beatIn % 2 == 0 || (l & Layer.Fast) != 0)) notes.Add(new Note(At(t), 0, 0f, Instrument.Kick, 0.5f, 0f));
                    if ((l & Layer.Snare) != 0 && beatIn % 2 == 1) notes.Add(new Note(At(t), 0, 0f, Instrument.Snare, 1f, -0.15f));
                    // A fill at the end of a section: the last beat's snare in sixteenths.
                    if ((l & Layer.Snare) != 0 && fill && beatIn == 3)
                        for (var k = 1; k < 4; k++) notes.Add(new Note(At(t + k / 4.0), 0, 0f, Instrument.Snare, 0.4f + 0.15f * k, -0.15f));
                    if ((l & Layer.Hat) != 0)
                    {
                        notes.Add(new Note(At(t + 0.5), 0, 0f, Instrument.Hat, 1f, 0.35f));
                        if ((l & Layer.Fast) != 0)
                        {
                            notes.Add(new Note(At(t + 0.25), 0, 0f, Instrument.Hat, 0.5f, 0.35f));
                            notes.Add(new Note(At(t + 0.75), 0, 0f, Instrument.Hat, 0.5f, 0.35f));
                        }
                    }
                    if ((l & Layer.Arp) != 0)
                    {
                        var steps = (l & Layer.Fast) != 0 ? 4 : 2;
                        for (var k = 0; k < steps; k++)
                        {
                            var n = beatIn * steps + k;
                            if (again) n = BeatsPerBar * steps - 1 - n;
                            var semis = chord[n % 3] + (n / 3 % 2 == 1 ? 12 : 0);
                            notes.Add(new Note(At(t + (double)k / steps), Len(1.0 / steps), Hz(semis, 1), Instrument.Arp, 0.07f, -0.5f));
                        }
                    }
                }
                // The lead: on its rhythm, chord tones on the beats, steps of the scale between, a walk that stays near.
                if ((l & Layer.Lead) != 0 && (!brk || b % 2 == 0))
                {
                    var rhythm = style.Part.Rhythm;
                    for (var st = 0; st < StepsPerBar; st++)
                    {
                        if (rhythm[st] != 'x' || rnd.Next(6) == 0) continue;
                        int semis;
                        if (st % 4 == 0) semis = Nearest(chord, lastLead, rnd);
                        else semis = Step(lastLead, rnd);
                        lastLead = semis;
                        var len = Math.Min(style.Part.LeadLength, (StepsPerBar - st) / 4.0f);
                        notes.Add(new Note(At(st / 4.0), Len(len * 0.9), Hz(semis, style.Part.LeadOctave), Instrument.Lead, brk ? 0.1f : 0.13f, 0.45f));
                    }
                }
            }
            firstBar += bars;
        }
        notes.Sort((a, b) => a.Start.CompareTo(b.Start));
        return new Score
        {
            Notes = [.. notes],
            Length = (long)firstBar * bar,
            BarSamples = bar,
            Sections = [.. sections],
            Key = style.Key,
            Part = style.Part,
        };
    }

    // A chord tone near the last note (within an octave either side of the root).
    private static int Nearest(int[] chord, int last, Random rnd)
    {
        var best = chord[0];
        var bestD = int.MaxValue;
        foreach (var c in chord)
            for (var o = -12; o <= 12; o += 12)
            {
                var d = Math.Abs(c + o - last) + rnd.Next(3);
                if (d < bestD && c + o >= -5 && c + o <= 19) { best = c + o; bestD = d; }
            }
        return best;
    }

    // One or two steps of the scale up or down.
    private static int Step(int last, Random rnd)
    {
        var degree = 0;
        var octave = (int)Math.Floor(last / 12.0);
        var within = last - octave * 12;
        for (var i = 0; i < Scale.Length; i++) if (Scale[i] <= within) degree = i;
        degree += octave * Scale.Length + (rnd.Next(2) == 0 ? -1 : 1) * (1 + rnd.Next(2));
        var semis = Scale[((degree % Scale.Length) + Scale.Length) % Scale.Length] + 12 * (int)Math.Floor(degree / (double)Scale.Length);
        return Math.Clamp(semis, -5, 19);
    }
}
