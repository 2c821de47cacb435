using System.Diagnostics;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Rolliko.Desktop.Audio;

/// <summary>
/// The mixer on a thread of its own, and its two sinks: the sound card and the <c>--audio-out</c> file. The frame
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
        public bool Muted, Paused;
        public long Frame, At;
    }

    public readonly record struct CueRecord(string Name, long Frame, long At, long Start);
    public readonly record struct PieceRecord(string? Name, long Start);

    private readonly Timing _timing;
    private readonly bool _deviceAllowed;
    private readonly string? _wavPath;
    private readonly Dictionary<string, int> _cueIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _musicIndex = new(StringComparer.Ordinal);
    private readonly Command[] _ring = new Command[RingSize];
    private readonly object _gate = new();
    private int _head, _count;
    private readonly Thread _thread;
    private readonly Stopwatch _wall = new();
    private readonly List<CueRecord> _cues = [];
    private readonly List<PieceRecord> _pieces = [];
    private Command _lastState = new() { A = int.MinValue };
    private volatile bool _deviceAbsent;
    private volatile string _device = DeviceNotOpened;
    private Exception? _failure;
    private long _underruns;

    private SoundSystem(Timing timing, string? wavPath, bool deviceAllowed)
    {
        _timing = timing;
        _wavPath = wavPath;
        _deviceAllowed = deviceAllowed;
        for (var i = 0; i < Cues.All.Count; i++) _cueIndex[Cues.All[i]] = i;
        for (var i = 0; i < Music.All.Count; i++) _musicIndex[Music.All[i]] = i;
        _thread = new Thread(Run) { IsBackground = true, Name = "mixer", Priority = ThreadPriority.AboveNormal };
    }

    /// <param name="deviceAllowed">The window: the device opens at the first unmuted moment. Headless never opens one.</param>
    public static SoundSystem Start(Timing timing, string? wavPath, bool deviceAllowed)
    {
        var s = new SoundSystem(timing, wavPath, deviceAllowed);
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
        while (audio.TryTake(out var cue))
            if (_cueIndex.TryGetValue(cue.Name, out var index))
                Post(new Command { Kind = Kind.Cue, A = index, Frame = cue.Frame, At = at });
        var state = new Command
        {
            Kind = Kind.State,
            A = audio.Music is { } m && _musicIndex.TryGetValue(m, out var piece) ? piece : -1,
            B = audio.SfxVolume,
            C = audio.MusicVolume,
            // Before the scene's switch has read it, a --mute start is muted all the same.
            Muted = audio.Muted || audio.MuteUntilSwitched,
            Paused = runtime.Paused,
        };
        if (state.A != _lastState.A || state.B != _lastState.B || state.C != _lastState.C || state.Muted != _lastState.Muted || state.Paused != _lastState.Paused)
        {
            _lastState = state;
            Post(state);
        }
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
            stderr.WriteLine($"{Cli.CommandLine.Program}: the sound stopped{(_wavPath is null ? "" : $" (and '{_wavPath}' with it)")}: {why}");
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
        if (_wavPath is not null) w.WriteNumber("seconds", Math.Round(FramesWritten / (double)Mixer.SampleRate, 4));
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
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // Each change of piece, and the sample it starts fading in at: its loop comes round every loop length after.
        w.WriteStartArray("music");
        foreach (var p in _pieces)
        {
            w.WriteStartObject();
            w.WriteString("piece", p.Name);
            w.WriteNumber("start", p.Start);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // ---- the mixer's thread ----

    private void Run()
    {
        WavFile? wav = null;
        DeviceOut? device = null;
        Task<DeviceOut?>? opening = null;
        try
        {
            var music = new float[]?[Music.All.Count];
            var mixer = Build(music);
            Task? making = null;
            // Headless the file's music is made before the first sample, so every run of the same frames writes the
            // same file; in the window it is made aside while the mix goes on (a piece not there yet is silent).
            // With nothing to hear or keep, none is made at all.
            if (_wavPath is not null)
            {
                if (_timing == Timing.GameFrames) MakeMusic(music);
                else making = Task.Run(() => MakeMusic(music));
            }
            var block = new short[BlockFrames * Mixer.Channels];
            var batch = new Command[RingSize];
            if (_wavPath is not null) wav = new WavFile(_wavPath, Mixer.SampleRate, Mixer.Channels);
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
                            RenderTo(mixer, c.At, block, wav, device);
                            break;
                        case Kind.Cue:
                            var at = realTime ? c.At + Lookahead : c.At;
                            var start = mixer.Play(c.A, at);
                            // Where its first sample is in what the sinks get: the limiter's lookahead later than it was mixed in.
                            _cues.Add(new CueRecord(Cues.All[c.A], c.Frame, realTime ? c.At : at, start + Mixer.Lookahead));
                            break;
                        case Kind.State:
                            if (c.A != mixer.Piece) _pieces.Add(new PieceRecord(c.A >= 0 ? Music.All[c.A] : null, mixer.Position));
                            mixer.SetMusic(c.A);
                            mixer.SetVolumes(c.B, c.C);
                            mixer.SetMuted(c.Muted);
                            mixer.SetPaused(c.Paused);
                            if (!settled) { mixer.Settle(); settled = true; }
                            // The device opens at the first moment the sound is on: a muted start never touches it.
                            if (_deviceAllowed && !c.Muted && opening is null)
                            {
                                opening = Task.Run(DeviceOut.TryOpen);
                                making ??= Task.Run(() => MakeMusic(music));
                            }
                            break;
                        case Kind.Finish:
                            if (c.At >= 0) RenderTo(mixer, c.At, block, wav, device);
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
                if (realTime && !finished) RenderTo(mixer, WallSample() + Lookahead, block, wav, device);
            }
            FramesWritten = wav?.Frames ?? mixer.Position;
        }
        catch (Exception e)
        {
            // The file could not be written (a full disk), or the mix itself failed: the game goes on without sound
            // and the report says why; an exception left on this thread would end the whole game.
            _failure = e;
        }
        finally
        {
            try { wav?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _failure ??= e; }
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

    private static void RenderTo(Mixer mixer, long target, short[] block, WavFile? wav, DeviceOut? device)
    {
        while (mixer.Position < target)
        {
            var frames = (int)Math.Min(BlockFrames, target - mixer.Position);
            var span = block.AsSpan(0, frames * Mixer.Channels);
            if (wav is null && device is null) mixer.Skip(frames);
            else
            {
                mixer.Render(span);
                wav?.Write(span);
                device?.Write(span);
            }
        }
    }

    /// <summary>Every cue made once, on this thread.</summary>
    private static Mixer Build(float[]?[] music)
    {
        var cues = new float[Cues.All.Count][];
        var ducks = new bool[cues.Length];
        for (var i = 0; i < cues.Length; i++)
        {
            cues[i] = Synth.Make(Cues.All[i]);
            ducks[i] = Cues.Ducks(Cues.All[i]);
        }
        return new Mixer(cues, ducks, music);
    }

    /// <summary>The pieces, calmest first: the start screen's is the first one needed.</summary>
    private static void MakeMusic(float[]?[] music)
    {
        for (var i = 0; i < music.Length; i++) Volatile.Write(ref music[i], Sequencer.Render(Music.All[i]));
    }
}
