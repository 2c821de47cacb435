using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rolliko.Engine;
using Vantrel.Rolliko;

namespace Rolliko.Desktop.Audio;

/// <summary>Plays the game's cues; silent when muted or when the machine has no audio device.</summary>
internal sealed unsafe class SoundBank : IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    // The device opens and the cues are made on a worker: the sound system touches nothing of the window's,
    // and the frame that first asks for sound does not wait for it.
    private Task<bool>? _opening;

    /// <summary>Every cue asked for this frame; dropped when nothing can play them (yet). The device opens on the first unmuted frame.</summary>
    public void PlayQueued(AudioCues cues)
    {
        // No device is opened while muted (a --mute start never touches the sound system until the switch is flipped).
        var muted = cues.Muted;
        if (!muted && _opening is null) _opening = Task.Run(OpenDevice);
        var ready = _opening is { IsCompletedSuccessfully: true, Result: true };
        while (cues.TryTake(out var cue))
            if (!muted && ready && _sounds.TryGetValue(cue, out var s)) Raylib.PlaySound(s);
    }

    private bool OpenDevice()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        foreach (var cue in Cues.All)
        {
            var pcm = Synth.Make(cue);
            fixed (short* data = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                // Copies the samples, so the pinned buffer may go.
                var sound = Raylib.LoadSoundFromWave(wave);
                if (Raylib.IsSoundValid(sound)) _sounds[cue] = sound;
            }
        }
        return true;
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
        var opened = false;
        try { opened = _opening?.GetAwaiter().GetResult() ?? false; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (opened) Raylib.CloseAudioDevice();
    }
}
