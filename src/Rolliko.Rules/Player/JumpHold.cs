using Rolliko.Engine;

namespace Vantrel.Rolliko.Player;

/// <summary>
/// Keeps the take-off shut from the goal plate's contact until Continue, whatever lands the chef in between (the
/// plate goes and he drops onto the board's own "normal" top), and keeps Continue's own press from being a take-off.
/// </summary>
public sealed class JumpHold : Behaviour
{
    private bool _held;
    private long _releasedAtFrame = -1;

    /// <summary>No take-off now.</summary>
    public bool Holding => _held || Time.FrameCount == _releasedAtFrame;

    public void Hold() => _held = true;

    /// <summary>Open again from the next frame: the press that is being handled now belongs to the control.</summary>
    public void Release()
    {
        _held = false;
        _releasedAtFrame = Time.FrameCount;
    }
}
