namespace Rolliko.Engine;

/// <summary>
/// What the game asks of the sound: cues, each with the frame that asked for it, the music it wants now and the
/// volumes. The front end takes them after each frame; nothing here ever flows back into the game.
/// </summary>
public sealed class AudioCues
{
    /// <summary>More than this in one frame is noise, not information: the rest are dropped.</summary>
    public const int MaxPerFrame = 64;

    private readonly GameClock _clock;
    private readonly Queue<Placed> _queue = new(MaxPerFrame);
    // Sized for every cue a game has, so a new one costs no allocation in a frame.
    private readonly Dictionary<string, long> _last = new(64, StringComparer.Ordinal);

    public AudioCues(GameClock clock) => _clock = clock;

    /// <summary>The player's sound switch; the front end plays nothing while it is set.</summary>
    public bool Muted { get; set; }
    /// <summary>The front end asked for a silent start (a flag): the switch reads muted until the player flips it.</summary>
    public bool MuteUntilSwitched { get; set; }
    /// <summary>The front end found no sound device: the speaker says so. Set by the front end, read by the game's speaker.</summary>
    public bool DeviceAbsent { get; set; }
    /// <summary>The player has been told about the missing device once this run.</summary>
    public bool DeviceNoteSeen { get; set; }
    /// <summary>The piece of music the scene wants now; null for none.</summary>
    public string? Music { get; set; }
    /// <summary>Volumes from 0 to 100.</summary>
    public int SfxVolume { get; set; } = 100;
    public int MusicVolume { get; set; } = 70;
    /// <summary>Both ears hear the whole mix (one speaker, one ear).</summary>
    public bool Mono { get; set; }
    /// <summary>Set once the game has put the player's volumes here: the front end mixes nothing it would have to take back.</summary>
    public bool VolumesKnown { get; set; }

    /// <summary>
    /// Asks for a cue in this frame. Asked again in the same or the next frame it is not sounded twice: to the ear
    /// that is one moment, and a second start would only double it (louder, or a flam).
    /// </summary>
    public void Play(string cue) => Play(cue, 0f, 0);

    /// <param name="pan">Where on the screen it happens, −1 at the left edge to 1 at the right.</param>
    /// <param name="step">How far up a rising series this one is (a combo's rung); 0 for a cue that has no series.</param>
    public void Play(string cue, float pan, int step = 0)
    {
        var frame = _clock.FrameCount;
        if (_last.TryGetValue(cue, out var last) && frame - last <= 1 && frame >= last) return;
        _last[cue] = frame;
        if (_queue.Count < MaxPerFrame) _queue.Enqueue(new Placed(new AudioCue(cue, frame), float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f, step));
    }

    public bool TryTake(out AudioCue cue) => TryTake(out cue, out _, out _);

    public bool TryTake(out AudioCue cue, out float pan, out int step)
    {
        var got = _queue.TryDequeue(out var p);
        (cue, pan, step) = (p.Cue, p.Pan, p.Step);
        return got;
    }

    private readonly record struct Placed(AudioCue Cue, float Pan, int Step);
}

/// <summary>A cue and the frame it was asked for in.</summary>
public readonly record struct AudioCue(string Name, long Frame);
