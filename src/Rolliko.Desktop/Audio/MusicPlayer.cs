namespace Rolliko.Desktop.Audio;

/// <summary>
/// Plays a <see cref="Sequencer.Score"/> sample by sample, in stereo, round and round: notes start on their sample
/// and ring out past the end of the form into its next time round, so the loop has no seam. Lives on the mixer's
/// thread; nothing here allocates once made.
/// </summary>
internal sealed class MusicPlayer
{
    private const int MaxVoices = 64;

    private struct Voice
    {
        public int Left; // samples still to go
        public int Length, Offset;
        public double Phase, Phase2, Step;
        public float[] Table, Table2;
        public float[]? Hit;
        public float Amp, Env, Decay, Attack, Release, GainL, GainR, Mix2, Detune;
    }

    private readonly Sequencer.Score _score;
    private readonly float[][] _drums;
    private readonly float _trim;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _count;
    private long _pos;
    private int _next;
    private bool _stopped;

    /// <param name="drums">The kick, snare and hat, one shot each.</param>
    /// <param name="trim">The piece's level: every piece sits at the same loudness.</param>
    public MusicPlayer(Sequencer.Score score, float[][] drums, float trim)
    {
        _score = score;
        _drums = drums;
        _trim = trim;
    }

    public Sequencer.Score Score => _score;
    /// <summary>Where in the form it is, in samples.</summary>
    public long Position => _pos;
    public bool Silent => _stopped && _count == 0;

    /// <summary>Samples from now to the next bar line (0 on one).</summary>
    public long ToNextBar => (_score.BarSamples - _pos % _score.BarSamples) % _score.BarSamples;

    /// <summary>The section the form is in.</summary>
    public int SectionAt(long pos)
    {
        var bar = (int)(pos / _score.BarSamples);
        var s = 0;
        for (var i = 0; i < _score.Sections.Length; i++) if (_score.Sections[i].FirstBar <= bar) s = i;
        return s;
    }

    /// <summary>No more notes start; those sounding fade out over <paramref name="samples"/>.</summary>
    public void Stop(int samples)
    {
        _stopped = true;
        for (var v = 0; v < _count; v++)
        {
            ref var x = ref _voices[v];
            if (x.Left > samples)
            {
                x.Left = samples;
                x.Release = samples;
            }
        }
    }

    /// <summary>Moves on a sample without a sound: what is sounding is let go.</summary>
    public void Advance()
    {
        _count = 0;
        if (_stopped) return;
        var notes = _score.Notes;
        while (_next < notes.Length && notes[_next].Start == _pos) _next++;
        if (++_pos == _score.Length)
        {
            _pos = 0;
            _next = 0;
        }
    }

    /// <summary>The next sample, added to <paramref name="l"/> and <paramref name="r"/>.</summary>
    public void Next(ref float l, ref float r)
    {
        if (!_stopped)
        {
            var notes = _score.Notes;
            while (_next < notes.Length && notes[_next].Start == _pos) Start(notes[_next++]);
            if (++_pos == _score.Length)
            {
                _pos = 0;
                _next = 0;
            }
        }
        float sl = 0f, sr = 0f;
        for (var v = 0; v < _count;)
        {
            ref var x = ref _voices[v];
            float s;
            if (x.Hit is { } hit) s = hit[x.Offset] * x.Amp;
            else
            {
                var env = x.Env * MathF.Min(1f, x.Offset / x.Attack) * MathF.Min(1f, x.Left / x.Release);
                x.Env *= x.Decay;
                s = Oscillator.Read(x.Table, x.Phase);
                if (x.Mix2 > 0f) s += x.Mix2 * Oscillator.Read(x.Table2, x.Phase2);
                s *= env * x.Amp;
                x.Phase += x.Step;
                x.Phase2 += x.Step * x.Detune;
                if (x.Phase >= 1.0) x.Phase -= 1.0;
                if (x.Phase2 >= 1.0) x.Phase2 -= 1.0;
            }
            sl += s * x.GainL;
            sr += s * x.GainR;
            x.Offset++;
            if (--x.Left <= 0) _voices[v] = _voices[--_count];
            else v++;
        }
        l += sl * _trim;
        r += sr * _trim;
    }

    private void Start(in Sequencer.Note n)
    {
        if (_count == MaxVoices)
        {
            // The oldest has mostly sounded.
            Array.Copy(_voices, 1, _voices, 0, MaxVoices - 1);
            _count--;
        }
        var rate = (float)Mixer.SampleRate;
        var angle = (n.Pan + 1f) * MathF.PI / 4f;
        var v = new Voice
        {
            Amp = n.Amp,
            Env = 1f,
            Decay = 1f,
            GainL = MathF.Cos(angle) * MathF.Sqrt(2f),
            GainR = MathF.Sin(angle) * MathF.Sqrt(2f),
            Step = n.Hz / rate,
            Detune = 1f,
        };
        var part = _score.Part;
        switch (n.Instrument)
        {
            case Sequencer.Instrument.Kick or Sequencer.Instrument.Snare or Sequencer.Instrument.Hat:
                v.Hit = _drums[n.Instrument - Sequencer.Instrument.Kick];
                v.Left = v.Length = v.Hit.Length;
                break;
            default:
                v.Left = v.Length = Math.Max(1, n.Length);
                (var shape, var shape2, v.Mix2, v.Detune, v.Attack, v.Release, var decay) = n.Instrument switch
                {
                    Sequencer.Instrument.Pad => (Oscillator.Shape.Triangle, Oscillator.Shape.Sine, 0.7f, 1.004f, 0.25f, 0.35f, 0f),
                    Sequencer.Instrument.Bass => (Oscillator.Shape.Triangle, Oscillator.Shape.Sine, 0.5f, 0.5f, 0.006f, 0.05f, 3f),
                    Sequencer.Instrument.Arp => (part.ArpWave, Oscillator.Shape.Sine, 1.5f, 1f, 0.004f, 0.03f, 6f),
                    _ => (part.LeadWave, Oscillator.Shape.Sine, 0.6f, 2f, 0.01f, 0.08f, 1.5f),
                };
                v.Attack = MathF.Max(1f, v.Attack * rate);
                v.Release = MathF.Max(1f, v.Release * rate);
                v.Decay = decay > 0f ? MathF.Exp(-decay / rate) : 1f;
                v.Table = Oscillator.TableFor(shape, n.Hz);
                v.Table2 = Oscillator.TableFor(shape2, n.Hz * v.Detune);
                break;
        }
        _voices[_count++] = v;
    }

    /// <summary>The drums, made once: a pitched-down thump, a noisy crack, a hiss.</summary>
    public static float[][] MakeDrums()
    {
        var rate = (float)Mixer.SampleRate;
        var noise = new Random(7);
        var kick = new float[(int)(0.18f * rate)];
        var phase = 0.0;
        for (var i = 0; i < kick.Length; i++)
        {
            var t = i / rate;
            phase += (45f + 95f * MathF.Exp(-t * 30f)) / rate;
            var env = MathF.Min(1f, i / 48f) * MathF.Exp(-t * 16f) * MathF.Min(1f, (kick.Length - 1 - i) / 240f);
            kick[i] = MathF.Sin((float)(phase * Math.Tau)) * 0.5f * env;
        }
        var snare = new float[(int)(0.14f * rate)];
        for (var i = 0; i < snare.Length; i++)
        {
            var t = i / rate;
            var env = MathF.Min(1f, i / 48f) * MathF.Exp(-t * 28f) * MathF.Min(1f, (snare.Length - 1 - i) / 240f);
            snare[i] = ((float)(noise.NextDouble() * 2 - 1) * 0.22f + MathF.Sin(t * 185f * MathF.Tau) * 0.18f) * env;
        }
        // Noise through a one-sample difference: the low end goes, a hiss remains.
        var hat = new float[(int)(0.045f * rate)];
        var last = 0f;
        for (var i = 0; i < hat.Length; i++)
        {
            var w = (float)(noise.NextDouble() * 2 - 1);
            var env = MathF.Min(1f, i / 24f) * MathF.Exp(-i / rate * 70f) * MathF.Min(1f, (hat.Length - 1 - i) / 120f);
            hat[i] = (w - last) * 0.5f * 0.07f * env;
            last = w;
        }
        return [kick, snare, hat];
    }
}
