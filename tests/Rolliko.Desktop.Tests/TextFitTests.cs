using Rolliko.Desktop.Rendering;
using Rolliko.Engine;
using Xunit.Abstractions;

namespace Rolliko.Desktop.Tests;

/// <summary>Every text of the game fits the box it is laid out in, measured with the shipped font.</summary>
public class TextFitTests(ITestOutputHelper output)
{
    private static readonly Lazy<UiFont> Font = new(() => new UiFont());

    [Fact]
    public void The_shipped_font_is_the_one_the_game_draws_with()
    {
        Assert.NotNull(UiFont.BundledBytes());
        Assert.Equal(UiFont.Bundled, Font.Value.Path);
        Assert.True(Font.Value.Measure("Start", 100) > 100);
    }

    /// <summary>Portrait and landscape windows from the smallest phone-like one to a large desktop.</summary>
    public static TheoryData<int, int> Windows() => new()
    {
        { 360, 640 }, { 640, 360 }, { 540, 960 }, { 720, 1280 }, { 1080, 1920 }, { 1920, 1080 }, { 1440, 2560 }, { 2560, 1440 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_label_of_every_screen_fits_its_box(int width, int height)
    {
        using var g = HeadlessGame.Start();
        WorstCases(g);
        // The canvas keeps its 9:16 picture inside the window: one scale for the whole canvas.
        var scale = MathF.Min(width / (float)UiCanvas.Width, height / (float)UiCanvas.Height);
        var misfits = new List<string>();
        foreach (var o in g.Scene.Objects)
        {
            if (o.GetComponent<Label>() is not { } label || string.IsNullOrEmpty(label.Text)) continue;
            var size = label.FontSize * scale;
            var box = label.Size * scale;
            var parts = new List<string>();
            var widths = new List<float>();
            foreach (var paragraph in label.Text.Replace("\r\n", "\n").Split('\n'))
                TextLayout.Wrap(paragraph, box.X, s => Font.Value.Measure(s, size), parts, widths);
            var tall = parts.Count * size * TextLayout.LineHeight;
            var wide = widths.Max();
            // Half a pixel of slack for the rounding of a small window.
            if (wide > box.X + 0.5f || tall > box.Y + 0.5f)
                misfits.Add($"{o.Name} \"{label.Text.Replace("\n", "|")}\": {wide:0}×{tall:0} in {box.X:0}×{box.Y:0}");
        }
        foreach (var m in misfits) output.WriteLine(m);
        Assert.Empty(misfits);
    }

    /// <summary>The longest texts the labels that change in play can get.</summary>
    private static void WorstCases(HeadlessGame g)
    {
        void Set(string name, string text) => g.Object(name).Require<Label>().Text = text;
        foreach (var score in new[] { "showscore", "showscore1", "showscore2", "showhiscoree", "showhiscoree1" }) Set(score, "99999");
        foreach (var level in new[] { "showlvl", "showlvlTOP", "showlvl4", "showlvl5", "showlvlGO1", "showlvlGO2" }) Set(level, "999");
        foreach (var level in new[] { "showlvl2", "showlvl3", "showlvl6" }) Set(level, "Level 999");
        Set("StartBest", "Best 99999");
        Set("showsporcentagem", "100");
        var longest = new[] { DeathReport.Fall, DeathReport.Edge, DeathReport.Wasabi, DeathReport.Roll }.MaxBy(c => c.Length)!;
        Set("GameOverCause", "Knocked out by " + longest);
        Set("HitCaption", "Ouch! " + char.ToUpperInvariant(longest[0]) + longest[1..]);
        Set("FriendsNetwork", FriendsPanel.Unavailable);
        // The Daily screen: the longest day's words, a full name of the widest letter, the longest refusal.
        Set("DailyDate", "Wednesday 29 September 2027 (UTC)");
        Set("DailyBestLine", "Your best today: 99999");
        Set("DailyNameText", new string('W', PlayerNames.MaxLength));
        Set("DailyNameMessage", "A name cannot hold control or invisible characters: not kept");
        Set(DailyMenu.GhostButtonName + "Caption", DailyMenu.TopRun);
        Set("FriendsNames", FriendsPanel.Lines(Enumerable.Repeat(new string('W', 40), 100).ToList(), null));
        // The same list beside a note: as many lines, one of them a long one.
        var withNote = g.Scene.Create("FriendsNamesWithNote", g.Object("FriendsNames").Transform.Parent?.GameObject);
        var copy = withNote.AddComponent<Label>();
        var names = g.Object("FriendsNames").Require<Label>();
        copy.Anchor = names.Anchor; copy.Size = names.Size; copy.FontSize = names.FontSize;
        copy.Text = FriendsPanel.Lines(Enumerable.Repeat(new string('W', 40), 100).ToList(), "100 names could not be read.");
    }
}
