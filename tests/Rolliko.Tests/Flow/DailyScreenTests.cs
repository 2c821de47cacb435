using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The Daily screen: the name kept only by the leaderboard's rule, the ghost choice, Play and Back.</summary>
public sealed class DailyScreenTests
{
    private static string KeptName(HeadlessGame g)
    {
        Assert.True(g.Game.Profile.WaitSaved(TimeSpan.FromSeconds(30)));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(g.Game.Options.DataFolder!, PlayerIdentity.FileName)));
        return doc.RootElement.GetProperty("name").GetString()!;
    }

    private static TextField Open(HeadlessGame g)
    {
        g.Press(MainScene.DailyButton);
        g.Frame();
        var field = g.Object(DailyMenu.NameFieldName).Require<TextField>();
        // The name is read off the frame thread: the field fills in at the frame after.
        Assert.True(g.Game.Profile.WaitRead(TimeSpan.FromSeconds(30)), "no name read");
        g.Frame();
        Assert.NotEqual("", field.Text);
        return field;
    }

    private static string Message(HeadlessGame g) => g.Label("DailyNameMessage");

    [Fact]
    public void A_name_typed_on_the_screen_is_kept_only_when_the_leaderboard_would_take_it()
    {
        using var g = HeadlessGame.Start();
        var field = Open(g);
        Assert.False(g.Game.IsShown("StartScreen"));
        Assert.Equal(DailyMenu.PlayButtonName, g.Runtime.Focus.Focused?.Name);
        Assert.StartsWith("Chef ", field.Text);
        Assert.Equal(field.Text, KeptName(g));

        g.Press(DailyMenu.NameFieldName);
        var input = g.Runtime.Input;
        // Typed over the default name, kept with Enter.
        for (var i = 0; i < 9; i++) input.EditText(TextEdit.Backspace);
        input.Type("Zoë 🍣");
        input.EditText(TextEdit.Enter);
        g.Frame();
        Assert.Equal("Zoë 🍣", KeptName(g));
        g.Frame();
        Assert.Equal(DailyMenu.Saved, Message(g));

        // A space at the end: the screen says why and the kept name stays.
        input.Type(" ");
        g.Frame();
        Assert.Equal("A name cannot start or end with a space", Message(g));
        input.EditText(TextEdit.Enter);
        g.Frame();
        Assert.EndsWith("not kept", Message(g));
        // An invisible character (a bidi override) is refused by the same rule, also by Back.
        input.EditText(TextEdit.Backspace);
        input.Type("\u202E");
        g.Frame();
        Assert.Equal("A name cannot hold control or invisible characters", Message(g));
        g.Press(DailyMenu.BackButtonName);
        g.Frame();
        Assert.True(g.Game.IsShown("StartScreen"));
        Assert.Equal("Zoë 🍣", KeptName(g));

        // Open again: the kept name is there; a full field says how long a name may be.
        field = Open(g);
        Assert.Equal("Zoë 🍣", field.Text);
        g.Press(DailyMenu.NameFieldName);
        input.Type(new string('x', 11));
        g.Frame();
        // The last one typed alone, in a frame of its own: refused, and the screen says why.
        input.Type("x");
        g.Frame();
        Assert.Equal(PlayerNames.MaxLength, new System.Globalization.StringInfo(field.Text).LengthInTextElements);
        Assert.Equal("A name has at most 16 characters", Message(g));
        // Esc takes the typing back.
        input.EditText(TextEdit.Escape);
        g.Frame();
        Assert.Equal("Zoë 🍣", field.Text);
    }

    [Fact]
    public void Play_keeps_the_name_and_starts_the_daily_attempt_with_the_ghost_chosen()
    {
        using var g = HeadlessGame.Start();
        var field = Open(g);
        var ghost = g.Object(DailyMenu.GhostButtonName).Require<Button>();
        // No leaderboard: the day's top run is not offered.
        Assert.False(ghost.interactable);
        Assert.Equal(DailyMenu.NoLeaderboard, g.Label("DailyGhostNote"));
        g.Press(DailyMenu.BackButtonName);
        g.Frame();

        g.Game.Profile.HasLeaderboard = true;
        Open(g);
        Assert.True(ghost.interactable);
        g.Press(DailyMenu.GhostButtonName);
        g.Frame();
        Assert.Equal(1, g.Runtime.Settings.GetInt(DailyGhost.ChoiceSetting));
        Assert.Equal(DailyMenu.TopRun, g.Label(DailyMenu.GhostButtonName + "Caption"));

        g.Press(DailyMenu.NameFieldName);
        g.Runtime.Input.Type("!");
        g.Frame();
        var typed = field.Text;
        Assert.False(g.Game.Daily.Active);
        // A screen of the start: its music plays on until the run begins.
        Assert.Equal(Music.Start, g.Runtime.Audio.Music);
        g.Press(DailyMenu.PlayButtonName);
        g.RunFor(1f);
        Assert.True(g.Game.Daily.Active);
        Assert.Single(g.Game.Daily.Attempts);
        Assert.Equal(DailyRun.FirstLevel, g.Game.Level);
        Assert.NotEqual(Music.Start, g.Runtime.Audio.Music);
        Assert.Equal(typed, KeptName(g));
        Assert.Equal(1, g.Runtime.Settings.GetInt(DailyGhost.ChoiceSetting));
    }

    [Fact]
    public void A_name_the_disk_refuses_is_not_said_to_be_kept_and_Enter_tries_again()
    {
        using var g = HeadlessGame.Start();
        var file = Path.Combine(g.Game.Options.DataFolder!, PlayerIdentity.FileName);
        // Something that is no file where the name goes: nothing can be written there.
        Directory.CreateDirectory(file);
        g.Press(MainScene.DailyButton);
        g.Frame();
        Assert.True(g.Game.Profile.WaitRead(TimeSpan.FromSeconds(30)));
        g.Frame();
        g.Press(DailyMenu.NameFieldName);
        g.Runtime.Input.Type("Zoë");
        g.Runtime.Input.EditText(TextEdit.Enter);
        g.Frame();
        Assert.True(g.Game.Profile.WaitSaved(TimeSpan.FromSeconds(30)));
        g.Frame();
        Assert.StartsWith("Cannot keep the name", Message(g));
        Assert.NotEqual("Zoë", g.Game.Profile.Name);
        var field = g.Object(DailyMenu.NameFieldName).Require<TextField>();
        Assert.Equal(("Zoë", true), (field.Text, field.Edited));

        Directory.Delete(file);
        g.Runtime.Input.EditText(TextEdit.Enter);
        g.Frame();
        Assert.Equal("Zoë", KeptName(g));
        g.Frame();
        Assert.Equal(DailyMenu.Saved, Message(g));
        Assert.False(field.Edited);
    }

    [Fact]
    public void The_open_screen_with_the_field_focused_allocates_nothing_in_its_frames()
    {
        using var g = HeadlessGame.Start();
        Open(g);
        g.Press(DailyMenu.NameFieldName);
        g.RunFrames(120);
        var menu = g.Object(DailyMenu.ScreenName).Require<DailyMenu>();
        var field = g.Object(DailyMenu.NameFieldName).Require<TextField>();
        Assert.True(field.HasFocus);
        // What the screen does each frame (the whole scene's frame counts in more than the screen, so it is too coarse).
        void Frames()
        {
            for (var i = 0; i < 300; i++)
            {
                menu.Update();
                field.Update();
                _ = field.CaretShown;
            }
        }
        // Once unmeasured: what the runtime does only once (a first call, a method compiled again) is no frame's.
        // In a loaded full run one measured pass saw 4,296 B that no run of the test alone showed.
        Frames();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, string?> Names() => new()
    {
        { "Ana", null },
        { string.Concat(Enumerable.Repeat("🍣", 16)), null },
        // e and a combining acute, sixteen times: sixteen characters as a reader counts them.
        { string.Concat(Enumerable.Repeat("e\u0301", 16)), null },
        { "", "a name needs at least one character" },
        { "seventeen letters", "a name has at most 16 characters" },
        { "Ai\u001b[31mko", "a name cannot hold control or invisible characters" },
        { "Zoë\u200B", "a name cannot hold control or invisible characters" },
        { "Zo\uD83C", "a name must be valid text" },
        { " Ana", "a name cannot start or end with a space" },
    };

    [Theory]
    // Not enumerated at discovery: that would carry the lone surrogate through text and mend it.
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)]
    public void The_name_rule_is_one_for_the_screen_the_flag_and_the_server(string name, string? problem)
    {
        Assert.Equal(problem, PlayerNames.Problem(name));
    }
}
