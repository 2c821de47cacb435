using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Wiring;

namespace Vantrel.Rolliko.Testing;

/// <summary>Changes to a built Main scene that tests and demos make before a run.</summary>
public static class MainSceneEdits
{
    /// <summary>Makes the first level of the run the pattern <paramref name="pattern"/> (tests and demos).</summary>
    public static void ReplaceFirstLevel(Scene s, Type pattern)
    {
        var old = s.Find("lvltutorial") ?? throw new InvalidOperationException("The scene has no first level.");
        old.Name = "lvltutorial-old";
        old.Destroy();
        var level = s.Create("lvltutorial");
        LevelContent.Fill(s, level, LevelPatterns.Of(pattern));
        SushiKinds.Bind(level, SliceRig.From(s));
        level.SetActive(false);
        s.FindComponent<botoesUI1>()!.lvltutorial = level;
    }
}
