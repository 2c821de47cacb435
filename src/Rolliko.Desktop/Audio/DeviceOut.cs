using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rolliko.Desktop.Audio;

/// <summary>
/// The sound card as a sink of the mixer's blocks: the window library's audio stream pulls from a ring that the
/// mixer's thread fills. One per process (the library has one device).
/// </summary>
internal sealed unsafe class DeviceOut : IDisposable
{
    // About 340 ms of stereo: far more than the device ever lags.
    private const int RingFrames = 1 << 14;
    private const int Prefill = Mixer.SampleRate / 25;

    private static DeviceOut? s_open;

    private readonly short[] _ring = new short[RingFrames * Mixer.Channels];
    private long _written, _read;
    private AudioStream _stream;

    private DeviceOut() { }

    /// <summary>Underruns: the device asked for samples the mixer had not made yet.</summary>
    public long Starved { get; private set; }

    /// <summary>Opens the default device; null when there is none.</summary>
    public static DeviceOut? TryOpen()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        var d = new DeviceOut();
        // The device starts a little behind the mixer, so the mixer's small steps never leave it short.
        d._written = Prefill;
        Raylib.SetAudioStreamBufferSizeDefault(512);
        d._stream = Raylib.LoadAudioStream(Mixer.SampleRate, 16, Mixer.Channels);
        if (!Raylib.IsAudioStreamValid(d._stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        s_open = d;
        Raylib.SetAudioStreamCallback(d._stream, &Fill);
        Raylib.PlayAudioStream(d._stream);
        return d;
    }

    /// <summary>From the mixer's thread.</summary>
    public void Write(ReadOnlySpan<short> block)
    {
        var frames = block.Length / Mixer.Channels;
        var read = Volatile.Read(ref _read);
        var w = _written;
        // A device that has fallen far behind (its clock slower than ours) loses the oldest samples, not the newest.
        if (w + frames - read > RingFrames) return;
        for (var f = 0; f < frames; f++)
        {
            var at = (int)((w + f) & (RingFrames - 1)) * Mixer.Channels;
            _ring[at] = block[f * 2];
            _ring[at + 1] = block[f * 2 + 1];
        }
        Volatile.Write(ref _written, w + frames);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var out16 = new Span<short>(buffer, (int)frames * Mixer.Channels);
        if (s_open is not { } d) { out16.Clear(); return; }
        var r = d._read;
        var available = Volatile.Read(ref d._written) - r;
        var n = (int)Math.Min(available, frames);
        for (var f = 0; f < n; f++)
        {
            var at = (int)((r + f) & (RingFrames - 1)) * Mixer.Channels;
            out16[f * 2] = d._ring[at];
            out16[f * 2 + 1] = d._ring[at + 1];
        }
        if (n < frames)
        {
            out16[(n * 2)..].Clear();
            d.Starved++;
        }
        Volatile.Write(ref d._read, r + n);
    }

    // Without a sound card libasound prints "cannot find card" lines straight to stderr; give it a handler that says nothing.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)fn)(&AlsaSilent);
        // Stays loaded: the audio backend opens the same library and shares the handler.
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void AlsaSilent(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_open = null;
        Raylib.CloseAudioDevice();
    }
}
