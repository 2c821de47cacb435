namespace Rolliko.Desktop.Audio;

/// <summary>
/// The one mix: cues placed left to right and the music in stereo, their volumes, the mute and the pause, folded to
/// mono when asked, through a limiter that watches the peaks between samples too, as 16-bit stereo at 48 kHz. The two
/// stems (music, effects) are the mix before the limiter, in step with it. Everything is on the sample clock
/// (<see cref="Position"/>), so the same calls give the same samples however fast they are rendered. Not thread-safe:
/// one thread owns it.
/// </summary>
internal sealed class Mixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>
    /// The limiter's ceiling: −1.5 dB, so the wave a converter rebuilds from the samples, and the rounding to 16 bits,
    /// stay under −1 dB of full scale.
    /// </summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1.5f / 20f);
    public const int MaxVoices = 48;

    private const float MusicDuck = 0.3f;
    /// <summary>A duck held this long past its cue, so the knock-out and the game-over steps after it are one duck.</summary>
    private const float DuckHoldSeconds = 1.5f;
    // How long the old piece's notes take to fade when the next takes over on the bar line.
    private const int HandOver = SampleRate / 4;
    // Ten milliseconds for a volume, a mute or a duck to settle: quick, and never a step.
    private static readonly float Glide = 1f - MathF.Exp(-1f / (0.01f * SampleRate));
    /// <summary>
    /// How far the limiter looks ahead: the gain can come down over that time before a peak instead of in one step (a
    /// step in the gain is a click).
    /// </summary>
    public const int Lookahead = 64;
    private const int PeakTaps = 32;
    /// <summary>Every sample leaves the mixer this much later than it was mixed: the lookahead and the peak finder's own wait.</summary>
    public const int Latency = Lookahead + PeakTaps / 2;
    // The gain comes back up with a time constant of about 80 ms.
    private static readonly float Recover = 1f - MathF.Exp(-1f / (0.08f * SampleRate));

    private readonly float[][] _cues;
    private readonly bool[] _ducks;
    private readonly Sequencer.Score[] _scores;
    private readonly float[] _trims;
    private readonly float[][] _drums;

    private struct Voice
    {
        public int Cue;
        public long Start;
        public float GainL, GainR;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _voiceCount;

    private MusicPlayer? _player, _old;
    private int _piece = -1, _pending = -1;
    private long _switchAt = -1;
    private int _section = -1;

    private float _sfxTarget = 1f, _musicTarget = Gain(70), _muteTarget = 1f, _pauseTarget = 1f;
    private float _sfxGain = 1f, _musicGain = Gain(70), _muteGain = 1f, _pauseGain = 1f, _duckGain = 1f;
    private bool _mono;
    private long _duckUntil = long.MinValue;

    // The limiter: each channel's peak finder, the mix delayed to meet its peaks, then delayed by the lookahead; the gain
    // each sample needs (recovering slowly), and a running sum of the smallest of those over the lookahead.
    private readonly TruePeak _peakL = new(PeakTaps), _peakR = new(PeakTaps);
    private readonly float[] _aligned = new float[PeakTaps / 2 * Channels];
    private int _alignAt;
    private readonly float[] _delayed = new float[Lookahead * Channels];
    private readonly float[] _needs = new float[Lookahead + 1];
    private readonly float[] _lows = new float[Lookahead];
    private float _need = 1f;
    // In doubles: a float sum of millions of small changes drifts off what it sums.
    private double _lowSum = Lookahead;
    private int _at;
    // The stems wait as long as the mix does.
    private readonly float[] _stemDelay = new float[Latency * 2 * Channels];
    private int _stemAt;

    /// <summary>A section that began, and the sample it is heard from; <paramref name="First"/>: its piece began with it.</summary>
    public readonly record struct Mark(int Piece, int Section, long At, bool First);

    private readonly List<Mark> _marks = [];

    /// <param name="cues">Mono samples per cue index.</param>
    /// <param name="ducks">Per cue index: the music makes room while it sounds.</param>
    /// <param name="scores">One score per piece index.</param>
    /// <param name="trims">Per piece: the gain that brings it to the common loudness.</param>
    public Mixer(float[][] cues, bool[] ducks, Sequencer.Score[] scores, float[] trims)
    {
        _cues = cues;
        _ducks = ducks;
        _scores = scores;
        _trims = trims;
        _drums = MusicPlayer.MakeDrums();
        Array.Fill(_needs, 1f);
        Array.Fill(_lows, 1f);
    }

    /// <summary>Samples (per channel) rendered so far.</summary>
    public long Position { get; private set; }
    /// <summary>The piece asked for last (it may still be waiting for the bar line).</summary>
    public int Piece => _pending >= 0 ? _pending : _piece;
    /// <summary>The piece sounding now.</summary>
    public int Playing => _piece;

    /// <summary>Every piece and section begun so far, in order.</summary>
    public IReadOnlyList<Mark> Marks => _marks;

    /// <summary>A volume from 0 to 100 as a gain: by its square, closer to how loud it sounds than a straight line.</summary>
    public static float Gain(int volume)
    {
        var v = Math.Clamp(volume, 0, 100) / 100f;
        return v * v;
    }

    /// <summary>
    /// Starts a cue at <paramref name="at"/>, or now if that has passed, placed at <paramref name="pan"/> (−1 left, 1
    /// right, equal power); returns where it is mixed in (it is heard <see cref="Latency"/> later).
    /// </summary>
    public long Play(int cue, long at, float pan = 0f)
    {
        var start = Math.Max(at, Position);
        if (_voiceCount == MaxVoices)
        {
            // The oldest has mostly sounded.
            Array.Copy(_voices, 1, _voices, 0, MaxVoices - 1);
            _voiceCount--;
        }
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        // √2 keeps a cue in the middle as loud in each ear as it always was.
        _voices[_voiceCount++] = new Voice { Cue = cue, Start = start, GainL = MathF.Cos(angle) * MathF.Sqrt(2f), GainR = MathF.Sin(angle) * MathF.Sqrt(2f) };
        if (_ducks[cue]) _duckUntil = Math.Max(_duckUntil, start + _cues[cue].Length + (long)(DuckHoldSeconds * SampleRate));
        return start;
    }

    /// <summary>The piece to play from now on (−1: none); a change waits for the playing piece's next bar line.</summary>
    public void SetMusic(int piece)
    {
        if (piece == Piece) return;
        if (_player is null || piece < 0)
        {
            _pending = -1;
            Begin(piece);
            return;
        }
        _pending = piece;
        _switchAt = Position + _player.ToNextBar;
    }

    private void Begin(int piece)
    {
        if (_player is not null)
        {
            _player.Stop(HandOver);
            _old = _player;
        }
        _piece = piece;
        _player = piece >= 0 ? new MusicPlayer(_scores[piece], _drums, _trims[piece]) : null;
        _section = -1;
    }

    public void SetVolumes(int sfx, int music)
    {
        _sfxTarget = Gain(sfx);
        _musicTarget = Gain(music);
    }

    public void SetMuted(bool muted) => _muteTarget = muted ? 0f : 1f;

    public void SetMono(bool mono) => _mono = mono;

    /// <summary>The application is paused: the music stops where it is, the cues ring out.</summary>
    public void SetPaused(bool paused) => _pauseTarget = paused ? 0f : 1f;

    /// <summary>Volumes, mute and pause take their values at once, not by a glide: for the very first samples.</summary>
    public void Settle()
    {
        _sfxGain = _sfxTarget;
        _musicGain = _musicTarget;
        _muteGain = _muteTarget;
        _pauseGain = _pauseTarget;
    }

    /// <summary>Fills <paramref name="block"/> (interleaved left, right) with the next samples, and the stems if given.</summary>
    public void Render(Span<short> block, Span<float> musicStem = default, Span<float> effectsStem = default)
    {
        var frames = block.Length / Channels;
        var stems = musicStem.Length >= block.Length && effectsStem.Length >= block.Length;
        for (var f = 0; f < frames; f++)
        {
            var now = Position + f;
            float fxL = 0f, fxR = 0f;
            for (var v = 0; v < _voiceCount; v++)
            {
                ref var voice = ref _voices[v];
                var i = now - voice.Start;
                var pcm = _cues[voice.Cue];
                if (i >= 0 && i < pcm.Length)
                {
                    fxL += pcm[i] * voice.GainL;
                    fxR += pcm[i] * voice.GainR;
                }
            }

            _sfxGain += (_sfxTarget - _sfxGain) * Glide;
            _musicGain += (_musicTarget - _musicGain) * Glide;
            _muteGain += (_muteTarget - _muteGain) * Glide;
            _pauseGain += (_pauseTarget - _pauseGain) * Glide;
            _duckGain += ((now < _duckUntil ? MusicDuck : 1f) - _duckGain) * Glide;

            float mL = 0f, mR = 0f;
            MusicStep(now, true, ref mL, ref mR);

            var fx = _sfxGain * _muteGain;
            var mu = _musicGain * _duckGain * _pauseGain * _muteGain;
            fxL *= fx; fxR *= fx; mL *= mu; mR *= mu;
            if (_mono)
            {
                fxL = fxR = (fxL + fxR) * 0.5f;
                mL = mR = (mL + mR) * 0.5f;
            }
            var (l, r) = Limit(fxL + mL, fxR + mR);
            block[f * 2] = (short)MathF.Round(l * short.MaxValue);
            block[f * 2 + 1] = (short)MathF.Round(r * short.MaxValue);
            if (stems)
            {
                var at = _stemAt * 4;
                musicStem[f * 2] = _stemDelay[at];
                musicStem[f * 2 + 1] = _stemDelay[at + 1];
                effectsStem[f * 2] = _stemDelay[at + 2];
                effectsStem[f * 2 + 1] = _stemDelay[at + 3];
                _stemDelay[at] = mL;
                _stemDelay[at + 1] = mR;
                _stemDelay[at + 2] = fxL;
                _stemDelay[at + 3] = fxR;
                _stemAt = (_stemAt + 1) % Latency;
            }
        }
        Position += frames;
        Retire();
    }

    // Paused and faded out, the music holds its place until the resume fades it back in.
    private void MusicStep(long now, bool render, ref float l, ref float r)
    {
        if (_pauseTarget <= 0f && _pauseGain <= 1e-4f) return;
        if (_pending >= 0 && now >= _switchAt)
        {
            Begin(_pending);
            _pending = -1;
        }
        if (_player is { } p)
        {
            if (p.Position % p.Score.BarSamples == 0 && p.SectionAt(p.Position) is var section && section != _section)
            {
                _marks.Add(new Mark(_piece, section, now + Latency, _section < 0));
                _section = section;
            }
            if (render) p.Next(ref l, ref r);
            else p.Advance();
        }
        if (_old is { } o)
        {
            if (render) o.Next(ref l, ref r);
            else o.Advance();
            if (o.Silent) _old = null;
        }
    }

    /// <summary>
    /// Lookahead peak limiter on both channels at once. Each sample's needed gain (what keeps its peak, between samples
    /// too, at the ceiling) is spread over the lookahead by taking the smallest need of the window, then averaged over
    /// the lookahead: the gain falls in a straight line to what the peak needs as the peak comes out.
    /// </summary>
    private (float L, float R) Limit(float xl, float xr)
    {
        var a = MathF.Max(_peakL.Next(xl), _peakR.Next(xr));
        // The sample the peak finder has just looked at.
        var al = _aligned[_alignAt * 2];
        var ar = _aligned[_alignAt * 2 + 1];
        _aligned[_alignAt * 2] = xl;
        _aligned[_alignAt * 2 + 1] = xr;
        _alignAt = (_alignAt + 1) % (PeakTaps / 2);

        var need = a > Ceiling ? Ceiling / a : 1f;
        // Near 1 a float step of the recovery rounds to nothing: the last hair is let go at once.
        var up = _need + (1f - _need) * Recover;
        _need = MathF.Min(need, up > 1f - 2e-4f ? 1f : up);
        _needs[_at % (Lookahead + 1)] = _need;
        var low = 1f;
        foreach (var v in _needs) low = MathF.Min(low, v);
        var slot = _at % Lookahead;
        _lowSum += low - _lows[slot];
        _lows[slot] = low;
        var gain = MathF.Min(1f, (float)(_lowSum / Lookahead));
        var yl = _delayed[slot * 2] * gain;
        var yr = _delayed[slot * 2 + 1] * gain;
        _delayed[slot * 2] = al;
        _delayed[slot * 2 + 1] = ar;
        _at = (_at + 1) % (Lookahead * (Lookahead + 1));
        // Rounding in the running sum may leave a hair over: never past the ceiling.
        return (Math.Clamp(yl, -Ceiling, Ceiling), Math.Clamp(yr, -Ceiling, Ceiling));
    }

    /// <summary>Moves the clock on without making samples: nothing is listening.</summary>
    public void Skip(int frames)
    {
        // The music keeps its place (and its marks) all the same.
        float l = 0f, r = 0f;
        for (var f = 0; f < frames; f++)
        {
            _pauseGain += (_pauseTarget - _pauseGain) * Glide;
            MusicStep(Position + f, false, ref l, ref r);
        }
        Position += frames;
        Retire();
    }

    private void Retire()
    {
        var kept = 0;
        for (var v = 0; v < _voiceCount; v++)
            if (Position - _voices[v].Start < _cues[_voices[v].Cue].Length) _voices[kept++] = _voices[v];
        _voiceCount = kept;
    }
}
