using System.Diagnostics;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Rolliko.Desktop.Audio;

/// <summary>
/// The mixer on a thread of its own, and its sinks: the sound card, the <c>--audio-out</c> file and the
/// <c>--audio-stems</c> pair (music, effects: the mix before its limiter). The frame
/// thread only hands over, after each frame, the cues it asked for with their frame and what the music and volumes
/// should be; it never waits for the mix unless the mix is a long way behind (a headless run faster than the mixer).
/// </summary>
internal sealed class SoundSystem : IDisposable
{
    /// <summary>What the samples follow.</summary>
    public enum Timing
    {
        /// <summary>The frames' own time (headless): 60 frames at 60 fps are exactly one second of sound.</summary>
        GameFrames,
        /// <summary>The wall clock (the window): the mix runs a few milliseconds ahead of now.</summary>
        RealTime,
    }

    public const string DeviceOpen = "open";
    public const string DeviceAbsent = "absent";
    public const string DeviceNotOpened = "not opened";

    // How far the real-time mix runs ahead of now: the wait a cue has at most, on top of the worker's own step.
    private static readonly int Lookahead = Mixer.SampleRate / 200;
    private const int BlockFrames = 1024;
    private const int RingSize = 8192;

    private enum Kind : byte { Cue, State, Advance, Finish }

    private struct Command
    {
        public Kind Kind;
        public int A, B, C;
        public bool Muted, Paused, Mono;
        public float Pan;
        public long Frame, At;
    }

    public readonly record struct CueRecord(string Name, long Frame, long At, long Start, float Pan, int Variant);

    /// <summary>The stems' file names in their folder.</summary>
    public const string MusicStem = "music.wav", EffectsStem = "effects.wav";

    private readonly Timing _timing;
    private readonly bool _deviceAllowed;
    private readonly string? _wavPath;
    private readonly string? _stemsDir;
    private IReadOnlyList<Mixer.Mark> _marks = [];
    private Sequencer.Score[] _scores = [];
    private readonly Dictionary<string, int> _cueIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _musicIndex = new(StringComparer.Ordinal);
    private readonly Command[] _ring = new Command[RingSize];
    private readonly object _gate = new();
    private int _head, _count;
    private readonly Thread _thread;
    private readonly Stopwatch _wall = new();
    private readonly List<CueRecord> _cues = [];
    private Command _lastState = new() { A = int.MinValue };
    private volatile bool _deviceAbsent;
    private volatile string _device = DeviceNotOpened;
    private Exception? _failure;
    private long _underruns;

    private SoundSystem(Timing timing, string? wavPath, string? stemsDir, bool deviceAllowed)
    {
        _timing = timing;
        _wavPath = wavPath;
        _stemsDir = stemsDir;
        _deviceAllowed = deviceAllowed;
        for (var i = 0; i < Cues.All.Count; i++) _cueIndex[Cues.All[i]] = i;
        for (var i = 0; i < Music.All.Count; i++) _musicIndex[Music.All[i]] = i;
        _thread = new Thread(Run) { IsBackground = true, Name = "mixer", Priority = ThreadPriority.AboveNormal };
    }

    /// <param name="deviceAllowed">The window: the device opens at the first unmuted moment. Headless never opens one.</param>
    /// <param name="stemsDir">Where to write <see cref="MusicStem"/> and <see cref="EffectsStem"/>; null for none.</param>
    public static SoundSystem Start(Timing timing, string? wavPath, bool deviceAllowed, string? stemsDir = null)
    {
        var s = new SoundSystem(timing, wavPath, stemsDir, deviceAllowed);
        s._wall.Start();
        s._thread.Start();
        return s;
    }

    /// <summary><see cref="DeviceOpen"/>, <see cref="DeviceAbsent"/> or <see cref="DeviceNotOpened"/>.</summary>
    public string Device => _device;

    /// <summary>Samples per channel written to the file (or that would have been), once finished.</summary>
    public long FramesWritten { get; private set; }

    public IReadOnlyList<CueRecord> Played => _cues;

    /// <summary>Once finished: why the mix stopped early (the sound file could not be written), or null.</summary>
    public string? Failure => _failure?.Message;

    /// <summary>On the frame thread, after each frame (and each paused turn of the window's loop): what it asked of the sound.</summary>
    public void AfterFrame(GameRuntime runtime)
    {
        var audio = runtime.Audio;
        audio.DeviceAbsent = _deviceAbsent;
        long at;
        if (_timing == Timing.GameFrames)
        {
            at = (long)Math.Round(runtime.Clock.UnscaledTimeExact * Mixer.SampleRate);
            Post(new Command { Kind = Kind.Advance, At = at });
        }
        else at = WallSample();
        // The frame's volumes and music before its cues: a cue is mixed at the volume of the frame that asked for it.
        var state = new Command
        {
            Kind = Kind.State,
            A = audio.Music is { } m && _musicIndex.TryGetValue(m, out var piece) ? piece : -1,
            B = audio.SfxVolume,
            C = audio.MusicVolume,
            // Before the scene's switch has read it, a --mute start is muted all the same.
            Muted = audio.Muted || audio.MuteUntilSwitched,
            Paused = runtime.Paused,
            Mono = audio.Mono,
        };
        if (state.A != _lastState.A || state.B != _lastState.B || state.C != _lastState.C || state.Muted != _lastState.Muted || state.Paused != _lastState.Paused
            || state.Mono != _lastState.Mono)
        {
            _lastState = state;
            Post(state);
        }
        while (audio.TryTake(out var cue, out var pan, out var step))
            if (_cueIndex.TryGetValue(cue.Name, out var index))
                Post(new Command { Kind = Kind.Cue, A = index, B = step, Pan = pan, Frame = cue.Frame, At = at });
    }

    private long WallSample() => (long)(_wall.Elapsed.TotalSeconds * Mixer.SampleRate);

    private void Post(in Command c)
    {
        lock (_gate)
        {
            while (_count == RingSize && _thread.IsAlive) Monitor.Wait(_gate, 50);
            if (_count == RingSize) return;
            _ring[(_head + _count) % RingSize] = c;
            _count++;
            if (_count == 1 || c.Kind != Kind.Cue) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Ends the mix: headless, everything up to the last frame is written; in the window, up to now.</summary>
    public void Finish(TextWriter? stderr = null)
    {
        if (_thread.IsAlive)
        {
            Post(new Command { Kind = Kind.Finish, At = _timing == Timing.GameFrames ? -1 : WallSample() + Lookahead });
            _thread.Join();
        }
        if (Failure is { } why && !_failureSaid && stderr is not null)
        {
            _failureSaid = true;
            var files = _wavPath is null && _stemsDir is null ? "" : $" (and {string.Join(" and ", new[] { _wavPath, _stemsDir }.Where(p => p is not null).Select(p => $"'{p}'"))} with it)";
            stderr.WriteLine($"{Cli.CommandLine.Program}: the sound stopped{files}: {why}");
        }
    }

    private bool _failureSaid;

    public void Dispose() => Finish();

    /// <summary>Writes the report's "audio" object: the device, and every cue with its frame and where it starts in the mix.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("audio");
        w.WriteString("device", Device);
        w.WriteNumber("sampleRate", Mixer.SampleRate);
        if (_wavPath is not null || _stemsDir is not null) w.WriteNumber("seconds", Math.Round(FramesWritten / (double)Mixer.SampleRate, 4));
        if (_failure is not null) w.WriteString("failure", _failure.Message);
        if (Device == DeviceOpen) w.WriteNumber("deviceUnderruns", _underruns);
        w.WriteStartArray("cues");
        foreach (var c in _cues)
        {
            w.WriteStartObject();
            w.WriteString("cue", c.Name);
            w.WriteNumber("frame", c.Frame);
            // The frame's moment and the cue's first sample, both counted in samples from the start of the mix.
            w.WriteNumber("at", c.At);
            w.WriteNumber("start", c.Start);
            if (c.Pan != 0f) w.WriteNumber("pan", Math.Round(c.Pan, 3));
            // Which of its sounds: the combo's rung, or the key a fanfare was tuned to.
            if (c.Variant != 0) w.WriteNumber("variant", c.Variant);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // Each piece as it began (on a bar line), and each of its sections with the sample it is heard from.
        w.WriteStartArray("music");
        var open = false;
        foreach (var m in _marks)
        {
            var score = _scores[m.Piece];
            if (m.First || !open)
            {
                if (open) { w.WriteEndArray(); w.WriteEndObject(); }
                w.WriteStartObject();
                w.WriteString("piece", Music.All[m.Piece]);
                w.WriteNumber("start", m.At);
                w.WriteStartArray("sections");
                open = true;
            }
            w.WriteStartObject();
            w.WriteString("section", score.Sections[m.Section].Name);
            w.WriteNumber("start", m.At);
            w.WriteNumber("bars", score.Sections[m.Section].Bars);
            w.WriteEndObject();
        }
        if (open) { w.WriteEndArray(); w.WriteEndObject(); }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // ---- the mixer's thread ----

    private void Run()
    {
        WavFile? wav = null;
        Stems? stems = null;
        DeviceOut? device = null;
        Task<DeviceOut?>? opening = null;
        try
        {
            var mixer = Build(out var variants, out _scores);
            var block = new short[BlockFrames * Mixer.Channels];
            var batch = new Command[RingSize];
            if (_wavPath is not null) wav = new WavFile(_wavPath, Mixer.SampleRate, Mixer.Channels);
            if (_stemsDir is not null)
            {
                stems = new Stems(
                    new WavFile(Path.Combine(_stemsDir, MusicStem), Mixer.SampleRate, Mixer.Channels, floats: true),
                    new WavFile(Path.Combine(_stemsDir, EffectsStem), Mixer.SampleRate, Mixer.Channels, floats: true),
                    new float[block.Length], new float[block.Length]);
            }
            var settled = false;
            var finished = false;
            var realTime = _timing == Timing.RealTime;
            while (!finished)
            {
                int n;
                lock (_gate)
                {
                    // The real-time mix keeps stepping on its own; the frame-timed one waits for frames.
                    if (_count == 0) Monitor.Wait(_gate, realTime ? 2 : 100);
                    n = _count;
                    for (var i = 0; i < n; i++) batch[i] = _ring[(_head + i) % RingSize];
                    _head = (_head + n) % RingSize;
                    _count = 0;
                    if (n > 0) Monitor.PulseAll(_gate);
                }
                for (var i = 0; i < n && !finished; i++)
                {
                    ref var c = ref batch[i];
                    switch (c.Kind)
                    {
                        case Kind.Advance:
                            RenderTo(mixer, c.At, block, wav, device, stems);
                            break;
                        case Kind.Cue:
                            var at = realTime ? c.At + Lookahead : c.At;
                            // The fanfares in the key of the piece under them, the combo's blip a step up each rung.
                            var key = mixer.Piece >= 0 ? _scores[mixer.Piece].Key : 0;
                            var cue = variants[c.A][Cues.All[c.A] == Cues.Combo ? Math.Clamp(c.B, 0, Synth.Steps) : Math.Min(key, variants[c.A].Length - 1)];
                            var start = mixer.Play(cue, at, c.Pan);
                            settled = true;
                            // Where its first sample is in what the sinks get: the mixer's latency later than it was mixed in.
                            _cues.Add(new CueRecord(Cues.All[c.A], c.Frame, realTime ? c.At : at, start + Mixer.Latency, c.Pan, cue - variants[c.A][0]));
                            break;
                        case Kind.State:
                            mixer.SetMusic(c.A);
                            mixer.SetVolumes(c.B, c.C);
                            mixer.SetMuted(c.Muted);
                            mixer.SetPaused(c.Paused);
                            mixer.SetMono(c.Mono);
                            // Until something sounds, every change is where the mix starts from, not a glide from the defaults.
                            if (!settled) mixer.Settle();
                            if (c.A >= 0) settled = true;
                            // The device opens at the first moment the sound is on: a muted start never touches it.
                            if (_deviceAllowed && !c.Muted && opening is null)
                            {
                                opening = Task.Run(DeviceOut.TryOpen);
                            }
                            break;
                        case Kind.Finish:
                            if (c.At >= 0) RenderTo(mixer, c.At, block, wav, device, stems);
                            finished = true;
                            break;
                    }
                }
                if (opening is { IsCompleted: true } && device is null && _device == DeviceNotOpened)
                {
                    device = opening.TryResult(out var opened) ? opened : null;
                    _device = device is null ? DeviceAbsent : DeviceOpen;
                    _deviceAbsent = device is null;
                }
                if (realTime && !finished) RenderTo(mixer, WallSample() + Lookahead, block, wav, device, stems);
            }
            FramesWritten = wav?.Frames ?? stems?.Music.Frames ?? mixer.Position;
            _marks = mixer.Marks;
        }
        catch (Exception e)
        {
            // The file could not be written (a full disk), or the mix itself failed: the game goes on without sound
            // and the report says why; an exception left on this thread would end the whole game.
            _failure = e;
        }
        finally
        {
            foreach (var file in new[] { wav, stems?.Music, stems?.Effects })
            {
                try { file?.Dispose(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _failure ??= e; }
            }
            if (device is null && opening is not null)
            {
                try { device = opening.Join(); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            }
            _underruns = device?.Starved ?? 0;
            device?.Dispose();
            lock (_gate) Monitor.PulseAll(_gate);
        }
    }

    private sealed record Stems(WavFile Music, WavFile Effects, float[] MusicBlock, float[] EffectsBlock);

    private static void RenderTo(Mixer mixer, long target, short[] block, WavFile? wav, DeviceOut? device, Stems? stems)
    {
        while (mixer.Position < target)
        {
            var frames = (int)Math.Min(BlockFrames, target - mixer.Position);
            var n = frames * Mixer.Channels;
            var span = block.AsSpan(0, n);
            if (wav is null && device is null && stems is null) mixer.Skip(frames);
            else if (stems is null)
            {
                mixer.Render(span);
                wav?.Write(span);
                device?.Write(span);
            }
            else
            {
                mixer.Render(span, stems.MusicBlock.AsSpan(0, n), stems.EffectsBlock.AsSpan(0, n));
                wav?.Write(span);
                device?.Write(span);
                stems.Music.Write(stems.MusicBlock.AsSpan(0, n));
                stems.Effects.Write(stems.EffectsBlock.AsSpan(0, n));
            }
        }
    }

    /// <summary>
    /// Every cue made once, on this thread, with its variants: the fanfares in each key the music has, the combo's blip
    /// at each rung. <paramref name="variants"/> gives, per cue, the mixer's index of each.
    /// </summary>
    private static Mixer Build(out int[][] variants, out Sequencer.Score[] scores)
    {
        scores = new Sequencer.Score[Music.All.Count];
        var trims = new float[scores.Length];
        var keys = 1;
        for (var i = 0; i < scores.Length; i++)
        {
            scores[i] = Sequencer.Write(Music.All[i]);
            trims[i] = Sequencer.Trim(Music.All[i]);
            keys = Math.Max(keys, scores[i].Key + 1);
        }
        var cues = new List<float[]>();
        var ducks = new List<bool>();
        variants = new int[Cues.All.Count][];
        for (var i = 0; i < Cues.All.Count; i++)
        {
            var name = Cues.All[i];
            var count = name == Cues.Combo ? Synth.Steps + 1 : name is Cues.LevelUp or Cues.NewBest ? keys : 1;
            variants[i] = new int[count];
            for (var v = 0; v < count; v++)
            {
                variants[i][v] = cues.Count;
                cues.Add(name == Cues.Combo ? Synth.Make(name, step: v) : Synth.Make(name, key: v));
                ducks.Add(Cues.Ducks(name));
            }
        }
        return new Mixer([.. cues], [.. ducks], scores, trims);
    }
}
