/*
 * Runs the autoplay bot through a long game and compares screen rectangles on each frame where the
 * in-run interface is active. Visible elements under UILEVEL are split by name into pop-ups and
 * the rest; then each pop-up is tested against the other pop-ups and against the rest. Two closing
 * asserts make sure the run got far enough, and showed enough, for the comparison to mean
 * something.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The in-run pop-ups never sit on one another or on the rest of the in-run interface.</summary>
public class PopupPlacementTests
{
    private static readonly string[] Popups = ["um", "dois", "tres", "quatro", "cinco", "maisdez"];

    [Fact]
    public void Over_a_long_autoplay_at_a_high_level_no_two_shown_popups_and_no_popup_and_interface_overlap()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-popups-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The settings have to be on disk before the game starts on this folder.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{"levels":60,"levels1":61,"tutorialEveryRun":0}""");
        try
        {
            using var g = HeadlessGame.Start(seed: 5, dataFolder: folder, autoplay: true);
            var together = 0;
            var shown = new List<UiElement>();
            var rest = new List<UiElement>();
            // This is 14,400 frames; the fixed seed is passed so that a failing frame number can
            // be looked up again.
            for (var frame = 0; frame < 240 * 60; frame++)
            {
                g.Frame();
                if (g.Scene.Find("UILEVEL") is not { ActiveInHierarchy: true } hud) continue;
                shown.Clear();
                rest.Clear();
                foreach (var e in g.Scene.UiElements)
                {
                    if (!e.GameObject.ActiveInHierarchy || !e.Enabled || !IsUnder(e.GameObject, hud)) continue;
                    // A label with nothing to say draws nothing.
                    if (e is Label { Text.Length: 0 }) continue;
                    if (Array.IndexOf(Popups, e.GameObject.Name) >= 0) shown.Add(e);
                    else rest.Add(e);
                }
                if (shown.Count > 1) together++;
                for (var i = 0; i < shown.Count; i++)
                {
                    // Starting at i + 1 tests each pair once and keeps a pop-up from being
                    // compared with itself.
                    for (var j = i + 1; j < shown.Count; j++)
                        Assert.False(Overlap(shown[i].Rect, shown[j].Rect), $"frame {frame}: {shown[i].GameObject.Name} {shown[i].Rect} on {shown[j].GameObject.Name} {shown[j].Rect}");
                    foreach (var r in rest)
                        Assert.False(Overlap(shown[i].Rect, r.Rect), $"frame {frame}: {shown[i].GameObject.Name} on {r.GameObject.Name}");
                }
            }
            Assert.True(g.Game.Level >= 61, "the bot finished no level");
            Assert.True(together > 0, "no two pop-ups were ever up together: the run proves nothing");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The climb starts at the object itself, so the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that just touch do not overlap: one spanning X 0
    /// to 10 and another starting at X 10 fail 10 &lt; 10.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
