using Rolliko.Engine;
using Vantrel.Rolliko.Level;

namespace Vantrel.Rolliko.Flow;

/// <summary>Debug keys, only with --debug: F5 clones the next pattern now, F6 jumps to the next level band first.</summary>
public sealed class DebugKeys : Behaviour
{
    public const Key CloneNext = Key.F5;
    public const Key NextBand = Key.F6;

    public override void Update()
    {
        if (!Runtime.DebugMode) return;
        if (Input.KeyWentDown(NextBand) && GetComponent<spawnLVLS>() is { } director)
        {
            // Stores the first level of the next band and reads it back, as a restart would.
            var next = LevelBands.FirstLevelAfter(director.CurrentLevel);
            Settings.SetInt(spawnLVLS.LevelKey, next);
            Settings.SetInt(spawnLVLS.NextLevelKey, next + 1);
            director.Load();
        }
        if (Input.KeyWentDown(CloneNext)) GetComponent<spawnLVLS>()?.testeee();
    }
}
