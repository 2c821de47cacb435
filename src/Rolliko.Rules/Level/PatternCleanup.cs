using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

/// <summary>
/// Clears a played pattern away: its boards clean themselves up 25 s after they show, but the variants that were
/// never drawn would stay in the scene for good. Once the last board has had its time, the pattern object goes.
/// </summary>
public sealed class PatternCleanup : Behaviour
{
    public float After;

    public override void Start() => StartRoutine(Clear());

    private IEnumerator<Wait> Clear()
    {
        yield return After;
        Destroy(GameObject);
    }
}
