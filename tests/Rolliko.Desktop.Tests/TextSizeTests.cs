using Raylib_cs;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;

namespace Rolliko.Desktop.Tests;

/// <summary>The text-size option measured with the font itself, over every label of the game's screens.</summary>
[Collection("windows")]
public class TextSizeTests
{
    [WindowFact]
    public void At_every_text_size_each_label_grows_as_far_as_its_box_allows_and_still_fits_it()
    {
        WindowFactAttribute.EnsureDisplay();
        using var g = HeadlessGame.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(270, 480, "text size test");
        try
        {
            using var renderer = new Renderer();
            // Labels that show values the screens write later get them now, so the longest words are measured.
            g.Label("Option.knifeToggle.Text");
            g.Object("Option.knifeToggle.Text").Require<Label>().Text = "Tap, tap";
            g.Object("Key.Jump.Text").Require<Label>().Text = "Space, Up, W";
            var labels = g.Scene.UiElements.OfType<Label>().Where(l => l.Text.Length > 0).ToList();
            Assert.True(labels.Count > 60, $"only {labels.Count} labels");
            var grown = 0;
            foreach (var scale in new[] { 1f, 1.25f, 1.5f })
            {
                renderer.TextScale = scale;
                foreach (var l in labels)
                {
                    var size = renderer.Text.SizeFor(l, l.Rect);
                    Assert.InRange(size, l.FontSize, l.FontSize * scale + 0.01f);
                    // What fits at its own size fits at every size.
                    if (renderer.Text.Fits(l, l.FontSize, l.Rect))
                        Assert.True(renderer.Text.Fits(l, size, l.Rect), $"'{l.Text}' ({l.GameObject.Name}) overflows at {scale}");
                    if (scale == 1.5f && size >= l.FontSize * 1.1f) grown++;
                }
            }
            // Most words have room to grow (the options screen's the whole way).
            Assert.True(grown > labels.Count * 3 / 4, $"only {grown} of {labels.Count} labels grew");
            Assert.Equal(66f, renderer.Text.SizeFor(g.Object("Option.gameSpeed").Require<Label>(), g.Object("Option.gameSpeed").Require<Label>().Rect), 1);
        }
        finally { Raylib.CloseWindow(); }
    }
}
