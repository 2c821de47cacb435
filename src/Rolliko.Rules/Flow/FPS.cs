/*
 * Asks the engine to aim for 300 frames per second.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Flow;

public sealed class FPS : Behaviour
{
    public override void Start() => Time.TargetFrameRate = 300;
}
