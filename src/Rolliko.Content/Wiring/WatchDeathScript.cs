using Vantrel.Rolliko.Replays;

namespace Vantrel.Rolliko.Wiring;

/// <summary>For checks, and for players who always want it: at the first game over, press Replay once, like a player.</summary>
public sealed class WatchDeathScript(RollikoGame game)
{
    public bool Done { get; private set; }

    /// <summary>Before each frame.</summary>
    public void BeforeFrame()
    {
        if (Done || !game.IsShown(DeathReplayer.ButtonName)) return;
        Done = game.QueueTapOn(DeathReplayer.ButtonName);
    }
}
