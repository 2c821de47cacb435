using Rolliko.Engine;

namespace Vantrel.Rolliko.Flow;

/// <summary>
/// Whether a run opens with the tutorial. It does by default; a player who has chosen "Skip it from now on"
/// (stored as <see cref="Key"/> 0) starts at the stored level's own pattern instead, once there is one: level 1
/// has no pattern, so a first run (or one after erasing everything) always plays the tutorial.
/// </summary>
public sealed class TutorialChoice : Behaviour
{
    public static string Key => Options.TutorialEveryRun.Key;

    public spawnLVLS Director = null!;

    /// <summary>True when Start should clone the stored level's pattern rather than switch the tutorial on.</summary>
    public bool Skips => Director.CurrentLevel >= 2 && !EveryRun(Runtime);

    /// <summary>The stored choice, as the options read it (anything but 0 or 1 counts as 1, with one warning).</summary>
    public static bool EveryRun(GameRuntime runtime) =>
        runtime.Services.Find<Options>() is not { } options || options[Options.TutorialEveryRun] == 1;

    public static void SkipFromNowOn(GameRuntime runtime) => runtime.Services.Find<Options>()?.Set(Options.TutorialEveryRun, 0);
}
