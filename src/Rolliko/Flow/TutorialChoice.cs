using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>
/// Whether a run opens with the tutorial. It does by default; a player who has chosen "Skip it from now on"
/// (stored as <see cref="Key"/> 0) starts at the stored level's own pattern instead, once there is one: level 1
/// has no pattern, so a first run (or one after erasing everything) always plays the tutorial.
/// </summary>
public sealed class TutorialChoice : Behaviour
{
    public const string Key = "tutorialEveryRun";

    public spawnLVLS Director = null!;

    /// <summary>True when Start should clone the stored level's pattern rather than switch the tutorial on.</summary>
    public bool Skips => Director.CurrentLevel >= 2 && !EveryRun(Runtime);

    /// <summary>The stored choice; anything but 0 or 1 (an edited file) counts as 1, with one warning per game.</summary>
    public static bool EveryRun(GameRuntime runtime)
    {
        var v = runtime.Settings.GetInt(Key, 1);
        if (v is 0 or 1) return v == 1;
        if (runtime.Services.Find<RunStats>() is not { } stats || stats.FirstNotice(Key))
            runtime.Log.LogWarning($"Stored {Key} {v} is neither 0 nor 1; playing the tutorial every run.");
        return true;
    }

    public static void SkipFromNowOn(GameRuntime runtime) => runtime.Settings.SetInt(Key, 0);
}
