namespace Rolliko.Engine;

/// <summary>Sound cues the game asks for; the front end plays them (or drops them when muted or silent).</summary>
public sealed class AudioCues
{
    private readonly Queue<string> _queue = new();
    /// <summary>The player's sound switch; the front end plays nothing while it is set.</summary>
    public bool Muted { get; set; }
    /// <summary>The front end asked for a silent start (a flag): the switch reads muted until the player flips it.</summary>
    public bool MuteUntilSwitched { get; set; }
    public void Play(string cue) { if (_queue.Count < 64) _queue.Enqueue(cue); }
    public bool TryTake(out string cue) => _queue.TryDequeue(out cue!);
}
