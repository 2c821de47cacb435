using Rolliko.Engine;
using Vantrel.Rolliko.Level;

namespace Vantrel.Rolliko.Flow;

/// <summary>While on, no board slides any further (the run has ended).</summary>
public sealed class StopBoards : Behaviour
{
    public override void FixedUpdate()
    {
        foreach (var b in GameObject.Scene!.Behaviours)
            if (b is PlatMove or PlatMove1 or PlatMove2) b.Enabled = false;
    }
}
