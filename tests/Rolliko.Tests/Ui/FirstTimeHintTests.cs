using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>First-time hints: one line at a time, never over the tutorial, each once per data folder.</summary>
public class FirstTimeHintTests
{
    private static List<string> Play(string folder, float seconds, Func<HeadlessGame, bool>? quiet = null)
    {
        using var g = HeadlessGame.Start(seed: 2, dataFolder: folder, autoplay: true);
        var shown = new List<string>();
        var line = g.Object("HintLine").Require<Label>();
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            // (A screen that opens late in a frame is drawn over the line; from the next frame the line waits.)
            var quietBefore = quiet?.Invoke(g) ?? false;
            g.Frame();
            if (!line.GameObject.ActiveInHierarchy) continue;
            if (shown.Count == 0 || shown[^1] != line.Text) shown.Add(line.Text);
            Assert.False(quietBefore && (quiet?.Invoke(g) ?? false), $"'{line.Text}' with the tutorial's screen up");
        }
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
        return shown;
    }

    [Fact]
    public void Each_hint_shows_once_per_data_folder_and_never_over_the_tutorial()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A first run: the tutorial, then the first levels.
            var first = Play(folder, 120, g => g.Game.IsShown(TutorialLevel.JumpScreen) || g.Game.IsShown(TutorialLevel.SliceScreen) || g.Game.IsShown(TutorialLevel.TapPrompt));
            Assert.Equal(first.Distinct().Count(), first.Count);
            Assert.Contains(FirstTimeHints.Lines[(int)FirstTimeHints.Hint.Flags], first);
            Assert.Contains(FirstTimeHints.Lines[(int)FirstTimeHints.Hint.Bubbles], first);
            // The tutorial's own screen has told the slice.
            Assert.DoesNotContain(FirstTimeHints.Lines[(int)FirstTimeHints.Hint.Slice], first);
            // A later run on the same folder: nothing said twice.
            var again = Play(folder, 60);
            Assert.Empty(again.Intersect(first));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
