using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The slice-control option on the real knife button of lvl1_15's sushi board, over its values and a player's gestures.</summary>
public class KnifeToggleRuleTests
{
    private static HeadlessGame OnSushiBoard(SettingsFolder folder)
    {
        var g = HeadlessGame.Start(seed: 1, autoplay: true, dataFolder: folder.Path);
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_15));
        g.Frame();
        Assert.True(g.RunUntil(() => g.Game.IsShown("botao1"), 15f), "the bot never stood on the sushi board");
        g.Game.AutoPlayer!.Enabled = false;
        return g;
    }

    [Theory]
    [InlineData(0, "hold until charged, let go", true, 1)]
    [InlineData(1, "hold until charged, let go", true, 1)]
    // Holding: a tap is no charge. Tap, tap: the charge goes on alone after the tap.
    [InlineData(0, "tap", false, 0)]
    [InlineData(1, "tap", true, 0)]
    [InlineData(0, "tap, tap once charged", false, 0)]
    [InlineData(1, "tap, tap once charged", true, 1)]
    // A second tap while it still fills calls the charge off.
    [InlineData(0, "tap, tap at once", false, 0)]
    [InlineData(1, "tap, tap at once", false, 0)]
    public void The_slice_control_decides_what_a_press_on_the_knife_does(int knifeToggle, string gesture, bool charged, int slices)
    {
        using var folder = new SettingsFolder($$"""{"knifeToggle":{{knifeToggle}}}""");
        using var g = OnSushiBoard(folder);
        var knife = g.Object("botao1").Require<UiElement>().Rect.Center;
        var before = g.Game.Stats.Slices;
        var sawCharged = false;
        void Run(float seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                g.Frame();
                sawCharged |= g.Game.IsShown("barracheia");
            }
        }
        void Tap() { g.PointerDown(knife); g.PointerUp(); }
        switch (gesture)
        {
            case "hold until charged, let go": g.PointerDown(knife); Run(0.5f); g.PointerUp(); break;
            case "tap": Tap(); Run(0.6f); break;
            case "tap, tap once charged": Tap(); Run(0.6f); Tap(); break;
            case "tap, tap at once": Tap(); Run(0.1f); Tap(); Run(0.6f); break;
        }
        Run(0.1f);
        Assert.Equal((charged, slices), (sawCharged, g.Game.Stats.Slices - before));
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }
}

/// <summary>Reduced motion over its values: what moves by itself holds still, and nothing else changes.</summary>
public class ReducedMotionRuleTests
{
    private static HeadlessGame KnockedOut(SettingsFolder folder)
    {
        var g = HeadlessGame.Start(dataFolder: folder.Path);
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8));
        g.Press("Start");
        // Hands off: the first board knocks the chef out.
        Assert.True(g.RunUntil(() => g.Scene.FindComponent<DeathEffects>() is { Playing: true }, 20f), "no knock-out");
        return g;
    }

    /// <summary>How many different values <paramref name="read"/> gives over <paramref name="frames"/> frames.</summary>
    private static int Distinct<T>(HeadlessGame g, int frames, Func<T> read)
    {
        var seen = new HashSet<T>();
        for (var i = 0; i < frames; i++)
        {
            seen.Add(read());
            g.Frame();
        }
        return seen.Count;
    }

    [Theory]
    [InlineData("the camera's shake at a knock-out", 0, true)]
    [InlineData("the camera's shake at a knock-out", 1, false)]
    [InlineData("the hazard's flash at a knock-out", 0, true)]
    [InlineData("the hazard's flash at a knock-out", 1, false)]
    [InlineData("a pop-up's rise", 0, true)]
    [InlineData("a pop-up's rise", 1, false)]
    [InlineData("the name field's blinking caret", 0, true)]
    [InlineData("the name field's blinking caret", 1, false)]
    public void Reduced_motion_holds_still_what_would_move_by_itself(string effect, int reducedMotion, bool moves)
    {
        using var folder = new SettingsFolder($$"""{"reducedMotion":{{reducedMotion}}}""");
        switch (effect)
        {
            case "the camera's shake at a knock-out":
                {
                    using var g = KnockedOut(folder);
                    var camera = g.Scene.FindComponent<DeathEffects>()!.Camera.Transform;
                    Assert.Equal(moves, Distinct(g, 15, () => camera.LocalPosition) > 1);
                    break;
                }
            case "the hazard's flash at a knock-out":
                {
                    using var g = KnockedOut(folder);
                    g.Frame();
                    // The hazard is marked red either way; flashing, its tint keeps changing.
                    var marked = g.Scene.Objects.Select(o => o.GetComponent<SpriteRenderer>()).Where(r => r is not null && r.Tint.R > r.Tint.G + 40).Select(r => r!).ToList();
                    Assert.NotEmpty(marked);
                    Assert.Equal(moves, Distinct(g, 30, () => string.Join(",", marked.Select(r => r.Tint))) > 1);
                    break;
                }
            case "a pop-up's rise":
                {
                    using var g = HeadlessGame.Start(dataFolder: folder.Path);
                    g.Press("Start");
                    var popUp = g.Object("maisdez");
                    var label = popUp.Require<Label>();
                    popUp.SetActive(true);
                    Assert.Equal(moves, Distinct(g, 20, () => label.Offset) > 1);
                    break;
                }
            case "the name field's blinking caret":
                {
                    using var g = HeadlessGame.Start(dataFolder: folder.Path);
                    g.Press(MainScene.DailyButton);
                    g.Frame();
                    Assert.Equal(moves, g.Object(DailyMenu.NameFieldName).Require<TextField>().Blink);
                    break;
                }
        }
    }
}

/// <summary>Text size and high contrast: the values the window draws with, read from the file and changed on the options screen.</summary>
public class LookOptionRuleTests
{
    [Theory]
    [InlineData("textScale", 100, 1f, false, "100 %")]
    [InlineData("textScale", 125, 1.25f, false, "125 %")]
    [InlineData("textScale", 150, 1.5f, false, "150 %")]
    [InlineData("highContrast", 0, 1f, false, "Off")]
    [InlineData("highContrast", 1, 1f, true, "On")]
    public void The_window_draws_with_the_stored_look_and_a_step_on_the_screen_changes_it_at_once(string key, int stored, float textFactor, bool contrast, string shown)
    {
        using var folder = new SettingsFolder($$"""{"{{key}}":{{stored}}}""");
        using var g = HeadlessGame.Start(dataFolder: folder.Path);
        var look = g.Game.PlayerOptions;
        Assert.Equal((textFactor, contrast), (look.TextFactor, look.Contrast));
        g.Press("StartOptions");
        Assert.Equal(shown, g.Label($"Option.{key}.Text"));
        var entry = Options.All.Single(e => e.Key == key);
        var next = Options.Next(entry, stored);
        g.Press($"Option.{key}.Value");
        Assert.Equal(next, look[entry]);
        Assert.Equal(Options.Describe(entry, next), g.Label($"Option.{key}.Text"));
        if (key == "textScale") Assert.Equal(next / 100f, look.TextFactor);
        else Assert.Equal(next == 1, look.Contrast);
    }
}

/// <summary>Rebinding a play key, over the keys a player may offer.</summary>
public class KeyRebindingRuleTests
{
    [Theory]
    // A free key goes in the action's first slot; the old first key is no longer the action's.
    [InlineData(PlayAction.Jump, 'J', "Jump: J", "J, Up, W")]
    [InlineData(PlayAction.KnifeLeft, 'Z', "Left knife: Z", "Z, A")]
    [InlineData(PlayAction.Mute, 'N', "Sound on/off: N", "N")]
    // A key the action already has is kept where it is.
    [InlineData(PlayAction.Jump, 'W', "Jump: W", "Space, Up, W")]
    // Another action's key, and the fixed menu keys, are refused and nothing changes.
    [InlineData(PlayAction.Jump, 'A', "A is already the key of Left knife: choose another", "Space, Up, W")]
    [InlineData(PlayAction.Pause, 'M', "M is already the key of Sound on/off: choose another", "P")]
    [InlineData(PlayAction.Jump, 257, "Enter is a menu key: choose another", "Space, Up, W")]
    [InlineData(PlayAction.Jump, 292, "F3 is a menu key: choose another", "Space, Up, W")]
    // Esc keeps the key as it was.
    [InlineData(PlayAction.Jump, 256, "", "Space, Up, W")]
    public void A_key_offered_for_an_action_is_taken_or_refused_by_the_rule(PlayAction action, int code, string message, string keys)
    {
        using var g = HeadlessGame.Start();
        var capture = g.Runtime.Services.Get<KeyCapture>();
        capture.Begin(action);
        Assert.True(capture.Offer(code));
        Assert.Equal(message, capture.Message);
        Assert.Equal(keys, capture.KeysOf(action));
        var refused = message.EndsWith("choose another", StringComparison.Ordinal);
        // Refused, it still waits for a key; taken or kept, it waits no more.
        Assert.Equal(refused ? action : null, capture.Waiting);
        // Every other action keeps its keys.
        foreach (var other in KeyBindings.Actions.Where(a => a != action))
            for (var s = 0; s < KeyBindings.Slots; s++)
                Assert.Equal(KeyBindings.Default(other, s), KeyBindings.Current(g.Runtime.Settings, other, s));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(KeyBindings.MaxCode + 1)]
    public void A_stored_code_that_is_no_key_reads_as_the_default(int stored)
    {
        using var folder = new SettingsFolder($$"""{"keys.jump":{{stored}}}""");
        using var g = HeadlessGame.Start(dataFolder: folder.Path);
        Assert.Equal(KeyBindings.Space, KeyBindings.Current(g.Runtime.Settings, PlayAction.Jump, 0));
    }
}

/// <summary>The two volumes as the sound takes them: from the file at start, and at once after a change.</summary>
public class VolumeRuleTests
{
    [Theory]
    [InlineData(null, 100, 70)]
    [InlineData("""{"sfxVolume":30,"musicVolume":40}""", 30, 40)]
    [InlineData("""{"sfxVolume":0,"musicVolume":100}""", 0, 100)]
    public void The_sound_plays_at_the_players_volumes(string? file, int sfx, int music)
    {
        using var folder = new SettingsFolder(file);
        using var g = HeadlessGame.Start(dataFolder: folder.Path);
        g.Frame();
        Assert.Equal((sfx, music), (g.Runtime.Audio.SfxVolume, g.Runtime.Audio.MusicVolume));
        g.Game.PlayerOptions.Set(Options.SfxVolume, 50);
        g.Game.PlayerOptions.Set(Options.MusicVolume, 20);
        g.Frame();
        Assert.Equal((50, 20), (g.Runtime.Audio.SfxVolume, g.Runtime.Audio.MusicVolume));
    }
}
