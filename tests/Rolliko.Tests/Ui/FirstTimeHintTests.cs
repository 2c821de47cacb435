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
    public void A_hint_sits_clear_of_the_chef_and_the_boards_and_the_bubble_one_waits_for_a_landing_near_a_bubble()
    {
        using var g = HeadlessGame.Start(seed: 2, autoplay: true);
        var line = g.Object("HintLine").Require<Label>();
        var chef = g.Object("Player");
        var jump = chef.Require<PlayerJump>();
        var bubbles = FirstTimeHints.Lines[(int)FirstTimeHints.Hint.Bubbles];
        var shown = new HashSet<string>();
        bool inAir = false, landed = false;
        for (var i = 0; i < 120 * 60; i++)
        {
            g.Frame();
            landed |= inAir && !jump.isFalling;
            inAir |= jump.isFalling;
            if (!line.GameObject.ActiveInHierarchy) continue;
            if (shown.Add(line.Text) && line.Text == bubbles) Assert.True(landed, "the bubble hint came before the first landing");
            // Where the line is drawn, on the canvas: nothing of the chef or of a board under it.
            var cam = g.Scene.Cameras.First(c => c.IsActiveAndEnabled && c.HalfHeight > 0);
            var ppu = UiCanvas.Height / (2 * cam.HalfHeight);
            foreach (var s in g.Scene.Sprites)
            {
                if (!s.IsActiveAndEnabled || (s.SortingLayer != SortingLayers.Player && s.SortingLayer != SortingLayers.Boards)) continue;
                var p = s.Transform.Position;
                var w = MathF.Abs(s.Size.X) * ppu;
                var h = MathF.Abs(s.Size.Y) * ppu;
                var x = UiCanvas.Width / 2 + (p.X + s.Offset.X - cam.Transform.Position.X) * ppu - w / 2;
                var y = UiCanvas.Height / 2 - (p.Y + s.Offset.Y - cam.Transform.Position.Y) * ppu - h / 2;
                var r = line.Rect;
                Assert.False(x < r.X + r.Width && r.X < x + w && y < r.Y + r.Height && r.Y < y + h,
                    $"'{line.Text}' over {s.GameObject.Name} ({x:0},{y:0} {w:0}×{h:0}; the line {r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})");
            }
        }
        Assert.Contains(bubbles, shown);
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
