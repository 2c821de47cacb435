using Raylib_cs;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;
using Xunit.Abstractions;
using Image = Rolliko.Engine.Image;

namespace Rolliko.Desktop.Tests;

/// <summary>
/// One layout rule over every screen and state, at both ends of the text size and from a small window to a large one,
/// with the focus ring on each control in turn: every text inside its box, no focus ring or control over another
/// control's text, no control across a panel's border, and every text readable against the pixels drawn behind it.
/// </summary>
[Collection("windows")]
public class LayoutTests(ITestOutputHelper output)
{
    /// <summary>Small, the default and a large landscape window.</summary>
    private static readonly (int W, int H)[] Windows = [(360, 640), (540, 960), (2560, 1440)];
    private static readonly float[] TextScales = [1f, 1.5f];
    private const float FocusReach = 19f; // the ring's gap and thickness outside the control (Renderer.FocusRing)

    /// <summary>Stored progress at a level of each band, past the tutorial.</summary>
    private static string At(int level, int speed = 100) =>
        $$"""{ "levels": {{level}}, "levels1": {{level + 1}}, "tutorialEveryRun": 0, "highscore": 99999, "highscore{{speed}}": 99999, "gameSpeed": {{speed}} }""";

    private sealed record State(string Name, Func<string, HeadlessGame> Make);

    private static HeadlessGame Game(string folder, string? settings = null, bool autoplay = false)
    {
        if (settings is not null) File.WriteAllText(Path.Combine(folder, "settings.json"), settings);
        return HeadlessGame.Start(dataFolder: folder, autoplay: autoplay);
    }

    private static HeadlessGame Until(HeadlessGame g, Func<bool> shown, float seconds, string what)
    {
        Assert.True(g.RunUntil(shown, seconds), "never reached: " + what);
        if (g.Game.AutoPlayer is { } bot) bot.Enabled = false;
        g.Frame();
        return g;
    }

    private static HeadlessGame Dead(string folder, int times = 1)
    {
        var g = Game(folder, At(3));
        for (var i = 0; i < times; i++)
        {
            if (i > 0) { g.Press("Restart"); g.RunFor(0.5f); }
            g.RunUntil(() => g.Game.IsShown("StartScreen"), 5f);
            g.Press("Start");
            Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 40f), "no game over");
        }
        // The screen's steps have all come in (the video button gets ready).
        g.RunFor(4f);
        return g;
    }

    // A few boards into the run, the bot's hands then off: the score and the level's progress are up.
    private static HeadlessGame Playing(string folder, string settings)
    {
        var g = Game(folder, settings, autoplay: true);
        g.Press("Start");
        g.RunFor(4f);
        g.Game.AutoPlayer!.Enabled = false;
        g.Frame();
        Assert.False(g.Game.IsShown("gameoverr"), "the bot fell");
        return g;
    }

    private static IEnumerable<State> States()
    {
        yield return new("start", f => Game(f));
        yield return new("start with a best", f => Game(f, At(3)));
        yield return new("start with a best at 70 %", f => Game(f, At(3, 70)));
        yield return new("play at 70 %", f => Playing(f, At(3, 70)));
        yield return new("tutorial jump screen", f => { var g = Game(f, autoplay: true); return Until(g, () => g.Game.IsShown("tutorial"), 60f, "the jump screen"); });
        yield return new("tutorial slice screen", f => { var g = Game(f, autoplay: true); return Until(g, () => g.Game.IsShown("tutorial2"), 90f, "the slice screen"); });
        yield return new("tap to jump", f => { var g = Game(f); g.Press("Start"); return Until(g, () => g.Game.IsShown("TutorialTapPrompt"), 10f, "the prompt"); });
        foreach (var (level, sky) in new[] { (3, "dawn"), (20, "noon"), (40, "dusk"), (60, "night") })
            yield return new($"play at {sky}", f => Playing(f, At(level)));
        yield return new("pause", f => { var g = Game(f, At(3)); g.Press("Start"); g.RunFor(1f); g.Game.Runtime.SetApplicationPaused(true); g.Frame(); return g; });
        yield return new("options", f => { var g = Game(f); g.Press("StartOptions"); g.Frame(); return g; });
        yield return new("daily", f => { var g = Game(f); g.Press(MainScene.DailyButton); g.Frame(); return g; });
        yield return new("friends", f => { var g = Game(f); g.Press(ServiceControls.FriendsButton); g.Frame(); return g; });
        yield return new("sign-in dialog", f => { var g = Game(f); g.Press(ServiceControls.FriendsButton); g.Frame(); g.Press("FriendsLogin"); g.RunFor(0.5f); return g; });
        yield return new("level up", f => { var g = Game(f, At(3), autoplay: true); g.Press("Start"); return Until(g, () => g.Game.IsShown("LEVELUPUI"), 120f, "the level-up screen"); });
        yield return new("game over with the offer", f => Dead(f, 3));
        yield return new("video", f => { var g = Dead(f); g.Press(ServiceControls.VideoButton); g.RunFor(1f); return g; });
    }

    [WindowFact]
    public void Every_screen_keeps_its_texts_in_their_boxes_clear_of_rings_and_borders_and_readable()
    {
        WindowFactAttribute.EnsureDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(270, 480, "layout test");
        var faults = new List<string>();
        try
        {
            using var renderer = new Renderer { AtlasBudget = TimeSpan.FromSeconds(5), MinPixelScale = 1f };
            foreach (var state in States())
            {
                using var dir = new TempDir();
                using var g = state.Make(dir.Path);
                var rt = g.Game.Runtime;
                foreach (var scale in TextScales)
                {
                    renderer.TextScale = scale;
                    var where = $"{state.Name} at {scale * 100:0} %";
                    // Drawn once first: the font and the art are loaded as a frame loads them.
                    Draw(renderer, rt);
                    var texts = Texts(g, renderer);
                    foreach (var (w, h) in Windows) Fit(renderer, texts, Math.Min(w / UiCanvas.Width, h / UiCanvas.Height), $"{where}, {w}×{h}", faults);
                    OnTheirPanels(g, texts, where, faults);
                    NoSeams(g, where, faults);
                    Controls(g, texts, where, faults);
                    Contrast(g, renderer, texts, where, faults);
                }
            }
        }
        finally { Raylib.CloseWindow(); }
        foreach (var f in faults) output.WriteLine(f);
        Assert.Empty(faults);
    }

    /// <summary>A shown label, the size it is drawn at, and where its lines' ink goes on the canvas.</summary>
    private sealed record Text(Label Label, float Size, List<string> Lines, List<float> Widths, UiRect Ink);

    private static List<Text> Texts(HeadlessGame g, Renderer renderer)
    {
        var all = new List<Text>();
        var list = g.Scene.UiElements;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Label l || !l.IsActiveAndEnabled || string.IsNullOrWhiteSpace(l.Text) || l.Color.A == 0 || Covered(list, i)) continue;
            var r = l.Rect;
            var size = renderer.Text.SizeFor(l, r);
            var (lines, widths) = Wrap(renderer, l.Text, r.Width, size);
            var tall = lines.Count * size * TextLayout.LineHeight;
            var wide = widths.Count == 0 ? 0f : widths.Max();
            var x = l.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width - wide, _ => r.X + (r.Width - wide) / 2f };
            all.Add(new Text(l, size, lines, widths, new UiRect(x, r.Y + (r.Height - tall) / 2f, wide, tall)));
        }
        return all;
    }

    // Under a screen drawn over it (the start screen's texts under the options): nobody sees it.
    private static bool Covered(List<UiElement> list, int at)
    {
        var r = list[at].Rect;
        for (var j = at + 1; j < list.Count; j++)
            if (list[j] is Image { Shape: ImageShape.RoundedRect } cover && cover.IsActiveAndEnabled && cover.Color.A >= 200 && Inside(r, cover.Rect, 0f)
                && !Within(list[at].GameObject, cover.GameObject))
                return true;
        return false;
    }

    private static (List<string>, List<float>) Wrap(Renderer renderer, string text, float width, float size)
    {
        var parts = new List<string>();
        var widths = new List<float>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            TextLayout.Wrap(paragraph, width, s => renderer.Text.MeasureLine(s, size), parts, widths);
        return (parts, widths);
    }

    // Laid out again at the window's own pixel size: a small window's rounding can push a line out.
    private static void Fit(Renderer renderer, List<Text> texts, float windowScale, string where, List<string> faults)
    {
        foreach (var t in texts)
        {
            var box = t.Label.Size * windowScale;
            var (lines, widths) = Wrap(renderer, t.Label.Text, box.X, t.Size * windowScale);
            var tall = lines.Count * t.Size * windowScale * TextLayout.LineHeight;
            if (widths.Max() > box.X + 0.5f || tall > box.Y + 0.5f)
                faults.Add($"{where}: {Name(t)} is {widths.Max():0}×{tall:0} in its {box.X:0}×{box.Y:0} box");
        }
    }

    private static string R(UiRect r) => $"{r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0}";

    private static string Name(Text t) => $"{t.Label.GameObject.Name} \"{t.Label.Text.Replace("\n", "|")}\"";

    private static bool Overlap(UiRect a, UiRect b, float slack = 1f) =>
        a.X + slack < b.X + b.Width && b.X + slack < a.X + a.Width && a.Y + slack < b.Y + b.Height && b.Y + slack < a.Y + a.Height;

    private static bool Inside(UiRect inner, UiRect outer, float slack = 1f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.X + inner.Width <= outer.X + outer.Width + slack && inner.Y + inner.Height <= outer.Y + outer.Height + slack;

    private static UiRect Grow(UiRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static bool Within(GameObject o, GameObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, root)) return true;
        return false;
    }

    /// <summary>
    /// A see-through dim over the whole height is as wide as the widest window: narrower, the largest landscape window
    /// shows its edges as seams down the scenery.
    /// </summary>
    private static void NoSeams(HeadlessGame g, string where, List<string> faults)
    {
        var (w, h) = Windows[^1];
        var span = UiCanvas.Height * w / (float)h;
        foreach (var e in g.Scene.UiElements)
            if (e is Image { Shape: ImageShape.RoundedRect } dim && dim.IsActiveAndEnabled && dim.Color.A is > 0 and < 255
                && dim.Rect.Height >= UiCanvas.Height - 1 && dim.Rect.Width < span)
                faults.Add($"{where}: {dim.GameObject.Name} dims {dim.Rect.Width:0} of the {span:0} canvas pixels a {w}×{h} window shows");
    }

    /// <summary>A text drawn on a panel (the smallest drawn before it under its middle) keeps its ink on it.</summary>
    private static void OnTheirPanels(HeadlessGame g, List<Text> texts, string where, List<string> faults)
    {
        var list = g.Scene.UiElements;
        foreach (var t in texts)
        {
            var at = list.IndexOf(t.Label);
            var middle = t.Label.Rect.Center;
            Image? panel = null;
            for (var j = 0; j < at; j++)
                if (list[j] is Image { Shape: ImageShape.RoundedRect } p && p.IsActiveAndEnabled && p.Color.A >= 100 && p.Rect.Contains(middle)
                    && p.GetComponent<Button>() is null && !Covered(list, j)
                    && (panel is null || p.Rect.Width * p.Rect.Height < panel.Rect.Width * panel.Rect.Height))
                    panel = p;
            if (panel is not null && !Inside(t.Ink, panel.Rect))
                faults.Add($"{where}: {Name(t)} runs off {panel.GameObject.Name} (text {R(t.Ink)}, panel {R(panel.Rect)})");
        }
    }

    /// <summary>Each control, focused in turn: its ring and its body over no other text, and across no panel's edge.</summary>
    private static void Controls(HeadlessGame g, List<Text> texts, string where, List<string> faults)
    {
        var rt = g.Game.Runtime;
        var shown = g.Scene.UiElements.Where(e => e.IsActiveAndEnabled && e.GameObject.ActiveInHierarchy).ToList();
        var controls = shown.Where(e => e.GetComponent<Button>() is not null && rt.Focus.CanFocus(e)).ToList();
        // A panel: a plain card behind controls, smaller than the screen.
        var all = g.Scene.UiElements;
        var panels = shown.OfType<Image>().Where(i => i.GetComponent<Button>() is null && i.Shape == ImageShape.RoundedRect
            && i.Color.A >= 200 && i.Rect.Width < UiCanvas.Width * 0.98f && i.Rect.Height < UiCanvas.Height * 0.9f && !Covered(all, all.IndexOf(i))).ToList();
        foreach (var c in controls)
        {
            var ring = Grow(c.Rect, FocusReach);
            foreach (var t in texts)
            {
                if (Within(t.Label.GameObject, c.GameObject)) continue;
                if (Overlap(ring, t.Ink)) faults.Add($"{where}: the focus ring of {c.GameObject.Name} crosses {Name(t)} (ring {R(ring)}, text {R(t.Ink)})");
            }
            foreach (var p in panels)
            {
                if (Within(c.GameObject, p.GameObject) || Within(p.GameObject, c.GameObject)) continue;
                if (Overlap(c.Rect, p.Rect) && !Inside(c.Rect, p.Rect) && !Inside(p.Rect, c.Rect))
                    faults.Add($"{where}: {c.GameObject.Name} lies across the edge of {p.GameObject.Name}");
            }
        }
    }

    /// <summary>
    /// The frame drawn without its texts is what each text is read against: the contrast of its colour (or of its
    /// dark outline, where it has one) with the pixels under its ink, the darkest tenth for light text and the
    /// lightest for dark, at least 4.5:1, or 3:1 for large text.
    /// </summary>
    private static void Contrast(HeadlessGame g, Renderer renderer, List<Text> texts, string where, List<string> faults)
    {
        var rt = g.Game.Runtime;
        var colours = texts.Select(t => t.Label.Color).ToList();
        foreach (var t in texts) t.Label.Color = t.Label.Color.WithAlpha(0);
        Raylib_cs.Image shot;
        try
        {
            Draw(renderer, rt);
            shot = Raylib.LoadImageFromTexture(renderer.Target.Texture);
        }
        finally
        {
            for (var i = 0; i < texts.Count; i++) texts[i].Label.Color = colours[i];
        }
        try
        {
            Raylib.ImageFlipVertical(ref shot);
            var ratios = new List<double>();
            for (var i = 0; i < texts.Count; i++)
            {
                var t = texts[i];
                var c = colours[i];
                ratios.Clear();
                var r = t.Ink;
                var a = c.A / 255f;
                for (var y = (int)MathF.Max(0, r.Y); y < Math.Min(shot.Height, r.Y + r.Height); y += 2)
                    for (var x = (int)MathF.Max(0, r.X); x < Math.Min(shot.Width, r.X + r.Width); x += 2)
                    {
                        var p = Raylib.GetImageColor(shot, x, y);
                        // A see-through text is its colour over the ground; its outline likewise.
                        var ink = Luminance(Mix(c.R, p.R, a), Mix(c.G, p.G, a), Mix(c.B, p.B, a));
                        var against = Ratio(ink, Luminance(p.R, p.G, p.B));
                        if (t.Label.Outline) against = Math.Max(against, Ratio(ink, Luminance(Mix(20, p.R, a), Mix(20, p.G, a), Mix(32, p.B, a))));
                        ratios.Add(against);
                    }
                // A pop-up fading in or out is on its way, not there to be read.
                if (c.A < 160) continue;
                if (ratios.Count == 0) continue;
                ratios.Sort();
                // The worst tenth of the ground under the ink.
                var worst = ratios[ratios.Count / 10];
                // Large: 24 px or more at the default window (half the canvas).
                var need = t.Size >= 48f ? 3.0 : 4.5;
                if (worst < need) faults.Add($"{where}: {Name(t)} has contrast {worst:0.00}:1 against what is drawn behind it (needs {need}:1)");
            }
        }
        finally { Raylib.UnloadImage(shot); }
    }

    private static byte Mix(byte ink, byte ground, float a) => (byte)Math.Clamp(MathF.Round(ink * a + ground * (1 - a)), 0, 255);

    // Until every sprite is in the atlas (a first draw may still hold, or draw the plain stand-in).
    private static void Draw(Renderer renderer, GameRuntime rt)
    {
        for (var i = 0; i < 60; i++)
        {
            renderer.Draw(rt);
            if (i > 1 && !renderer.Held && renderer.Atlas.Ready && renderer.HasTrueTypeFont) break;
        }
    }

    private static double Channel(byte v)
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    internal static double Luminance(byte r, byte g, byte b) => 0.2126 * Channel(r) + 0.7152 * Channel(g) + 0.0722 * Channel(b);

    internal static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}
