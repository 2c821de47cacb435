using Raylib_cs;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;

namespace Rolliko.Desktop.Tests;

/// <summary>
/// High contrast holds for players who see colours differently: on a drawn frame, the pairs that carry meaning keep a
/// lightness contrast of 3:1 or more under the physiologically based simulations (Machado, Oliveira and Fernandes 2009,
/// severity 1) of protanopia, deuteranopia and tritanopia, and without any.
/// </summary>
[Collection("windows")]
public class ColourBlindContrastTests
{
    // Linear RGB to linear RGB, severity 1.
    private static readonly (string Name, float[] M)[] Simulations =
    [
        ("normal vision", [1, 0, 0, 0, 1, 0, 0, 0, 1]),
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f]),
    ];

    private static double Linear(byte v)
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>The relative luminance of a colour as the simulation sees it.</summary>
    private static double Seen(Color c, float[] m)
    {
        var (r, g, b) = (Linear(c.R), Linear(c.G), Linear(c.B));
        var sr = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1);
        var sg = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1);
        var sb = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1);
        return 0.2126 * sr + 0.7152 * sg + 0.0722 * sb;
    }

    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The middle of a region's pixels, as one luminance: its median.</summary>
    private static double Median(Raylib_cs.Image shot, UiRect r, float[] m)
    {
        var all = new List<double>();
        for (var y = (int)MathF.Max(0, r.Y); y < Math.Min(shot.Height, r.Y + r.Height); y++)
            for (var x = (int)MathF.Max(0, r.X); x < Math.Min(shot.Width, r.X + r.Width); x++)
                all.Add(Seen(Raylib.GetImageColor(shot, x, y), m));
        Assert.NotEmpty(all);
        all.Sort();
        return all[all.Count / 2];
    }

    private static UiRect Inner(UiRect r, float keep) =>
        new(r.X + r.Width * (1 - keep) / 2, r.Y + r.Height * (1 - keep) / 2, r.Width * keep, r.Height * keep);

    /// <summary>A sprite's box on the canvas through the active camera.</summary>
    private static UiRect OnCanvas(HeadlessGame g, SpriteRenderer s)
    {
        var cam = g.Scene.Cameras.First(c => c.IsActiveAndEnabled && c.HalfHeight > 0);
        var ppu = UiCanvas.Height / (2 * cam.HalfHeight);
        var p = s.Transform.Position;
        var w = MathF.Abs(s.Size.X) * ppu;
        var h = MathF.Abs(s.Size.Y) * ppu;
        var x = UiCanvas.Width / 2 + (p.X + s.Offset.X - cam.Transform.Position.X) * ppu - w / 2;
        var y = UiCanvas.Height / 2 - (p.Y + s.Offset.Y - cam.Transform.Position.Y) * ppu - h / 2;
        return new UiRect(x, y, w, h);
    }

    private static bool InView(UiRect r) => r.X > 0 && r.Y > 0 && r.X + r.Width < UiCanvas.Width && r.Y + r.Height < UiCanvas.Height;

    private static SpriteRenderer? Shown(HeadlessGame g, string sprite) =>
        g.Scene.Sprites.FirstOrDefault(s => s.IsActiveAndEnabled && s.Sprite == sprite && InView(OnCanvas(g, s)) && !s.Transform.Position.Equals(default));

    [WindowFact]
    public void In_high_contrast_the_pairs_that_carry_meaning_keep_their_lightness_apart_under_each_colour_blindness()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        // Far enough up the bands that sushi boards come often; high contrast on.
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), """{ "levels": 40, "levels1": 41, "tutorialEveryRun": 0, "highContrast": 1 }""");
        using var g = HeadlessGame.Start(dataFolder: dir.Path, autoplay: true);
        g.Press("Start");
        // Until a board with a bamboo mat, a plain board and the chef are in view together, and the level bar is partly full.
        var bar = g.Object("BarraProg").Require<FilledImage>();
        Assert.True(g.RunUntil(() => Shown(g, "sushimat") is not null && Shown(g, "board") is not null && bar.FillAmount is > 0.1f and < 0.9f, 120f),
            "no sushi board and plain board in view together");
        g.Game.AutoPlayer!.Enabled = false;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(270, 480, "colour-blind contrast test");
        var faults = new List<string>();
        try
        {
            using var renderer = new Renderer { AtlasBudget = TimeSpan.FromSeconds(5), MinPixelScale = 1f, HighContrast = true };
            renderer.ContrastTints = Vantrel.Rolliko.Art.GameArt.HighContrastTints;
            renderer.ContrastUnoutlined = Vantrel.Rolliko.Art.GameArt.HighContrastUnoutlined;
            renderer.ContrastFirstLayer = g.Game.Runtime.SortingLayers.IndexOf(SortingLayers.Default);
            var score = g.Object("showscore").Require<Label>();
            var colour = score.Color;
            Raylib_cs.Image ground, shot;
            // The ground behind the score, drawn without it; then the frame as it is.
            score.Color = colour.WithAlpha(0);
            Draw(renderer, g.Game.Runtime);
            ground = Raylib.LoadImageFromTexture(renderer.Target.Texture);
            score.Color = colour;
            Draw(renderer, g.Game.Runtime);
            shot = Raylib.LoadImageFromTexture(renderer.Target.Texture);
            Raylib.ImageFlipVertical(ref ground);
            Raylib.ImageFlipVertical(ref shot);
            try
            {
                var mat = OnCanvas(g, Shown(g, "sushimat")!);
                var board = OnCanvas(g, Shown(g, "board")!);
                var chef = OnCanvas(g, g.Scene.Sprites.First(s => s.IsActiveAndEnabled && s.SortingLayer == SortingLayers.Player));
                var r = bar.Rect;
                var fill = new UiRect(r.X + r.Width * 0.02f, r.Y + r.Height * 0.3f, r.Width * (bar.FillAmount - 0.04f), r.Height * 0.4f);
                var track = new UiRect(r.X + r.Width * (bar.FillAmount + 0.02f), r.Y + r.Height * 0.3f, r.Width * (0.96f - bar.FillAmount), r.Height * 0.4f);
                foreach (var (sim, m) in Simulations)
                {
                    void Pair(string what, double a, double b)
                    {
                        if (Ratio(a, b) < 3) faults.Add($"{sim}: {what} {Ratio(a, b):0.00}:1");
                    }
                    Pair("level bar fill / track", Median(shot, fill, m), Median(shot, track, m));
                    Pair("sushi board's mat / plain board", Median(shot, Inner(mat, 0.6f), m), Median(shot, Inner(board, 0.5f), m));
                    Pair("chef / plain board", Median(shot, Inner(chef, 0.4f), m), Median(shot, Inner(board, 0.5f), m));
                    // The score's ink is its colour and its dark outline: the one further from the ground counts.
                    var behind = Median(ground, score.Rect, m);
                    var ink = Math.Max(Ratio(Seen(colour.ToColor(), m), behind), Ratio(Seen(new Color(20, 20, 32, 255), m), behind));
                    if (ink < 3) faults.Add($"{sim}: the score / the sky {ink:0.00}:1");
                }
            }
            finally
            {
                Raylib.UnloadImage(ground);
                Raylib.UnloadImage(shot);
            }
        }
        finally { Raylib.CloseWindow(); }
        Assert.Empty(faults);
    }

    private static void Draw(Renderer renderer, GameRuntime rt)
    {
        for (var i = 0; i < 60; i++)
        {
            renderer.Draw(rt);
            if (i > 1 && !renderer.Held && renderer.Atlas.Ready && renderer.HasTrueTypeFont) break;
        }
    }
}
