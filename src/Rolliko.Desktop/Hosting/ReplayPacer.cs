using Rolliko.Engine;
using Vantrel.Rolliko;

namespace Rolliko.Desktop.Hosting;

/// <summary>Plays a replay in the window at its recorded pace (times the speed): each drawn frame runs the recorded frames its time covers.</summary>
internal sealed class ReplayPacer(RollikoGame game, Replay replay, double speed)
{
    /// <summary>Frames run per drawn frame at most, so a very high speed still keeps the window responsive.</summary>
    public const int MaxFramesPerDraw = 5000;

    private ReplayCursor _cursor = replay.Frames();
    private ReplayFrame _next;
    private bool _hasNext;
    private double _budget;

    public bool Complete => replay.IsComplete;

    /// <summary>Runs the frames due after <paramref name="wallSeconds"/> of real time; false once the replay is over.</summary>
    public bool Advance(float wallSeconds)
    {
        _budget += Math.Clamp(wallSeconds, 0f, 1f) * speed;
        for (var n = 0; n < MaxFramesPerDraw; n++)
        {
            if (!_hasNext)
            {
                if (!_cursor.HasMore || !_cursor.TryNext(out _next)) return false;
                _hasNext = true;
            }
            var due = Math.Clamp(_next.Delta, 0f, GameClock.MaxFrameDelta);
            if (_budget < due) return true;
            _budget -= due;
            _hasNext = false;
            game.Frame(in _next);
        }
        _budget = 0;
        return true;
    }
}
