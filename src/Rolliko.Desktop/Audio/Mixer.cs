namespace Rolliko.Desktop.Audio;

/// <summary>
/// The one mix: cues and music, their volumes, the mute and the pause, through a limiter, as 16-bit stereo at 48 kHz.
/// Everything is on the sample clock (<see cref="Position"/>), so the same calls give the same samples however fast
/// they are rendered. Not thread-safe: one thread owns it.
/// </summary>
internal sealed class Mixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>The limiter's ceiling, a little under −1 dBFS so rounding to 16 bits stays under it too.</summary>
    public const float Ceiling = 0.87f;
    public const int MaxVoices = 48;

    private const float CrossfadeSeconds = 0.4f;
    private const float MusicDuck = 0.3f;
    // Ten milliseconds for a volume, a mute or a duck to settle: quick, and never a step.
    private static readonly float Glide = 1f - MathF.Exp(-1f / (0.01f * SampleRate));
    /// <summary>
    /// How far the limiter looks ahead: every sample leaves the mixer this much later than it was mixed, so the gain can
    /// come down over that time before a peak instead of in one step (a step in the gain is a click).
    /// </summary>
    public const int Lookahead = 64;
    // The gain comes back up with a time constant of about 80 ms.
    private static readonly float Recover = 1f - MathF.Exp(-1f / (0.08f * SampleRate));

    private readonly float[][] _cues;
    private readonly bool[] _ducks;
    // A piece still being made is null: silent until it is there, then it fades in.
    private readonly float[]?[] _music;

    private struct Voice
    {
        public int Cue;
        public long Start;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _voiceCount;

    private int _piece = -1, _oldPiece = -1;
    private long _piecePos, _oldPos;
    private float _fade = 1f;
    private readonly float _fadeStep = 1f / (CrossfadeSeconds * SampleRate);

    private float _sfxTarget = 1f, _musicTarget = Gain(70), _muteTarget = 1f, _pauseTarget = 1f;
    private float _sfxGain = 1f, _musicGain = Gain(70), _muteGain = 1f, _pauseGain = 1f, _duckGain = 1f;
    private long _duckUntil = long.MinValue;
    // The limiter: the mix delayed by the lookahead, the gain each sample needs (recovering slowly), and a running sum
    // of the smallest of those over the lookahead.
    private readonly float[] _delayed = new float[Lookahead];
    private readonly float[] _needs = new float[Lookahead + 1];
    private readonly float[] _lows = new float[Lookahead];
    private float _need = 1f, _lowSum = Lookahead;
    private int _at;

    /// <param name="cues">Mono samples per cue index.</param>
    /// <param name="ducks">Per cue index: the music makes room while it sounds.</param>
    /// <param name="music">One mono loop per piece index; an entry may be filled in later, from another thread.</param>
    public Mixer(float[][] cues, bool[] ducks, float[]?[] music)
    {
        _cues = cues;
        _ducks = ducks;
        _music = music;
        Array.Fill(_needs, 1f);
        Array.Fill(_lows, 1f);
    }

    /// <summary>Samples (per channel) rendered so far.</summary>
    public long Position { get; private set; }
    public int Piece => _piece;

    /// <summary>A volume from 0 to 100 as a gain: by its square, closer to how loud it sounds than a straight line.</summary>
    public static float Gain(int volume)
    {
        var v = Math.Clamp(volume, 0, 100) / 100f;
        return v * v;
    }

    /// <summary>Starts a cue at <paramref name="at"/>, or now if that has passed; returns where it is mixed in (it is heard <see cref="Lookahead"/> later).</summary>
    public long Play(int cue, long at)
    {
        var start = Math.Max(at, Position);
        if (_voiceCount == MaxVoices)
        {
            // The oldest has mostly sounded.
            Array.Copy(_voices, 1, _voices, 0, MaxVoices - 1);
            _voiceCount--;
        }
        _voices[_voiceCount++] = new Voice { Cue = cue, Start = start };
        if (_ducks[cue]) _duckUntil = Math.Max(_duckUntil, start + _cues[cue].Length + SampleRate / 5);
        return start;
    }

    /// <summary>The piece to play from now on (−1: none); a change crossfades from the old one.</summary>
    public void SetMusic(int piece)
    {
        if (piece == _piece) return;
        _oldPiece = _piece;
        _oldPos = _piecePos;
        _piece = piece;
        _piecePos = 0;
        // Even the first piece fades in: its loop starts on the tails of its last notes, not on silence.
        _fade = 0f;
    }

    public void SetVolumes(int sfx, int music)
    {
        _sfxTarget = Gain(sfx);
        _musicTarget = Gain(music);
    }

    public void SetMuted(bool muted) => _muteTarget = muted ? 0f : 1f;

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

    /// <summary>Fills <paramref name="block"/> (interleaved left, right) with the next samples.</summary>
    public void Render(Span<short> block)
    {
        var frames = block.Length / Channels;
        for (var f = 0; f < frames; f++)
        {
            var now = Position + f;
            var sfx = 0f;
            for (var v = 0; v < _voiceCount; v++)
            {
                var i = now - _voices[v].Start;
                var pcm = _cues[_voices[v].Cue];
                if (i >= 0 && i < pcm.Length) sfx += pcm[i];
            }

            _sfxGain += (_sfxTarget - _sfxGain) * Glide;
            _musicGain += (_musicTarget - _musicGain) * Glide;
            _muteGain += (_muteTarget - _muteGain) * Glide;
            _pauseGain += (_pauseTarget - _pauseGain) * Glide;
            _duckGain += ((now < _duckUntil ? MusicDuck : 1f) - _duckGain) * Glide;

            var music = 0f;
            // Paused and faded out, the music holds its place until the resume fades it back in.
            if (_pauseTarget > 0f || _pauseGain > 1e-4f)
            {
                if (_piece >= 0 && Volatile.Read(ref _music[_piece]) is null) _fade = 0f;
                else if (_fade < 1f) _fade = MathF.Min(1f, _fade + _fadeStep);
                if (_piece >= 0) music += Sample(_piece, ref _piecePos) * MathF.Sin(_fade * MathF.PI / 2);
                if (_oldPiece >= 0 && _fade < 1f) music += Sample(_oldPiece, ref _oldPos) * MathF.Cos(_fade * MathF.PI / 2);
            }

            var x = (sfx * _sfxGain + music * _musicGain * _duckGain * _pauseGain) * _muteGain;
            var s = (short)MathF.Round(Limit(x) * short.MaxValue);
            block[f * 2] = s;
            block[f * 2 + 1] = s;
        }
        Position += frames;
        Retire();
    }

    /// <summary>
    /// Lookahead peak limiter. Each sample's needed gain (what keeps it at the ceiling) is spread over the lookahead by
    /// taking the smallest need of the window, then averaged over the lookahead: the gain falls in a straight line to
    /// what the peak needs as the peak comes out, and no sample leaves above the ceiling.
    /// </summary>
    private float Limit(float x)
    {
        var a = MathF.Abs(x);
        var need = a > Ceiling ? Ceiling / a : 1f;
        _need = MathF.Min(need, _need + (1f - _need) * Recover);
        _needs[_at % (Lookahead + 1)] = _need;
        var low = 1f;
        foreach (var v in _needs) low = MathF.Min(low, v);
        var slot = _at % Lookahead;
        _lowSum += low - _lows[slot];
        _lows[slot] = low;
        var gain = MathF.Min(1f, _lowSum / Lookahead);
        var y = _delayed[slot] * gain;
        _delayed[slot] = x;
        _at = (_at + 1) % (Lookahead * (Lookahead + 1));
        // Rounding in the running sum may leave a hair over: never past the ceiling.
        return Math.Clamp(y, -Ceiling, Ceiling);
    }

    /// <summary>Moves the clock on without making samples: nothing is listening.</summary>
    public void Skip(int frames)
    {
        Position += frames;
        Retire();
    }

    private float Sample(int piece, ref long pos)
    {
        if (Volatile.Read(ref _music[piece]) is not { } loop) return 0f;
        var v = loop[pos];
        pos = pos + 1 == loop.Length ? 0 : pos + 1;
        return v;
    }

    private void Retire()
    {
        var kept = 0;
        for (var v = 0; v < _voiceCount; v++)
            if (Position - _voices[v].Start < _cues[_voices[v].Cue].Length) _voices[kept++] = _voices[v];
        _voiceCount = kept;
    }
}
