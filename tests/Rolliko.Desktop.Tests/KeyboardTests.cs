using Rolliko.Engine;
using static Raylib_cs.KeyboardKey;

namespace Rolliko.Desktop.Tests;

/// <summary>The keyboard alone, the pointer parked outside the window: every screen and the play itself.</summary>
public class KeyboardTests
{
    private static bool Started(InputRig r) => r.Game.Events.All.Any(e => e.Fields.Any(f => f.Value?.ToString() == "start"));

    [Fact]
    public void Enter_starts_the_run_and_the_keys_play_it_through_the_tutorial_a_knife_and_the_game_over_screen()
    {
        using var r = new InputRig(HeadlessGame.Start(autoplay: true));
        r.Game.Game.AutoPlayer!.Enabled = false;
        var g = r.Game;
        r.Frame();
        Assert.Equal("Start", r.Focused);
        // Moving focus away and back with Tab and Shift+Tab, then Enter.
        r.Type((int)Tab);
        Assert.NotEqual("Start", r.Focused);
        r.Type((int)Tab, shift: true);
        Assert.Equal("Start", r.Focused);
        r.Type((int)Enter);
        Assert.False(g.Game.IsShown("StartScreen"));
        Assert.True(Started(r), "no progression start");
        // In play nothing has the focus: the corner speaker is not a stop for the keys.
        Assert.Null(r.Focused);

        // The bot plays up to the tutorial's first screen; it takes the focus on its OK, and Space closes it.
        g.Game.AutoPlayer!.Enabled = true;
        Assert.True(g.RunUntil(() => g.Game.IsShown("tutorial"), 30f), "the tutorial screen never showed");
        g.Game.AutoPlayer!.Enabled = false;
        r.Frame();
        Assert.Equal("TutorialOK", r.Focused);
        r.Type((int)Space);
        Assert.False(g.Game.IsShown("tutorial"));

        // Up jumps, like a tap in the middle of the screen.
        var animator = g.Object("Player").Require<Animator>();
        var jump = g.Object("Player").Require<PlayerJump>();
        Assert.True(g.RunUntil(() => jump is { Enabled: true, isFalling: false }, 5f), "the chef is not ready");
        var flaps = animator.TriggerCount;
        r.Type((int)Up);
        Assert.Equal(flaps + 1, animator.TriggerCount);

        // A knife button held with A and let go.
        var knife = g.Object("botao1");
        knife.SetActive(true);
        r.Hold((int)A);
        Assert.Same(knife, g.Runtime.Ui.Pressed);
        r.LetGo((int)A);
        Assert.False(g.Runtime.Pointer.IsDown);
        knife.SetActive(false);

        // Left alone, the chef is knocked out: Restart has the focus, and Enter brings the start screen back.
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 120f), "no game over");
        r.Frame();
        Assert.Equal("Restart", r.Focused);
        // The video button, once a video has loaded: Tab, Enter, and the video's own controls by keys too.
        var video = g.Object(ServiceControls.VideoButton).Require<Button>();
        Assert.True(g.RunUntil(() => video.interactable, 10f), "no video loaded");
        r.Type((int)Tab);
        Assert.Equal(ServiceControls.VideoButton, r.Focused);
        r.Type((int)Enter);
        Assert.NotNull(g.Scene.Find(RewardedVideoStandIn.SkipControl));
        Assert.True(g.RunUntil(() => g.Scene.Find(RewardedVideoStandIn.SkipControl) is { ActiveInHierarchy: true }, 10f), "no skip");
        r.Frame();
        // Esc skips, and the game-over screen is back with its Restart focused.
        r.Type((int)Escape);
        r.Frame();
        Assert.False(g.Scene.Find(RewardedVideoStandIn.SkipControl) is { ActiveInHierarchy: true }, "the video is still up");
        Assert.False(g.Runtime.Paused);
        Assert.Equal("Restart", r.Focused);
        r.Type((int)Enter);
        g.RunFrames(3);
        r.Frame();
        Assert.True(g.Game.IsShown("StartScreen"));
        Assert.Equal("Start", r.Focused);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void The_Friends_panel_and_its_dialog_open_and_close_with_Tab_Enter_and_Esc()
    {
        using var r = new InputRig(HeadlessGame.Start(social: new SocialNetworkSettings { InitDelay = 0 }));
        var g = r.Game;
        Assert.True(g.RunUntil(() => g.Runtime.Services.Get<ISocialNetwork>().IsInitialized, 5f), "the social network did not start");
        r.Frame();
        r.Type((int)Down);
        Assert.Equal(ServiceControls.FriendsButton, r.Focused);
        r.Type((int)Enter);
        Assert.True(g.Game.IsShown(ServiceControls.FriendsPanelName));
        Assert.Equal("FriendsLogin", r.Focused);
        r.Type((int)Enter);
        r.Frame();
        // The dialog covers the panel: its own confirm has the focus, and the panel's buttons cannot take it.
        Assert.NotNull(g.Scene.Find(Vantrel.Rolliko.StandIns.SocialNetworkStandIn.DialogName));
        Assert.Equal(Vantrel.Rolliko.StandIns.SocialNetworkStandIn.ConfirmControl, r.Focused);
        r.Type((int)Tab);
        Assert.Equal(Vantrel.Rolliko.StandIns.SocialNetworkStandIn.CancelControl, r.Focused);
        r.Type((int)Tab);
        Assert.Equal(Vantrel.Rolliko.StandIns.SocialNetworkStandIn.ConfirmControl, r.Focused);
        // Esc cancels the dialog, then Esc leaves the panel; neither pauses.
        r.Type((int)Escape);
        r.Frame();
        Assert.Equal("FriendsLogin", r.Focused);
        r.Type((int)Escape);
        Assert.True(g.Game.IsShown("StartScreen"));
        Assert.False(g.Runtime.Paused);
        // Where there is no way back, Esc pauses.
        r.Keys.Pressed.Enqueue((int)Escape);
        r.Input.Poll(r.Runtime, InputRig.Outside, false, false);
        Assert.True(r.Input.Escape);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void A_rebound_jump_key_jumps_the_old_one_no_longer_does_and_a_bad_stored_code_keeps_the_default()
    {
        using var r = new InputRig();
        var g = r.Game;
        var settings = g.Runtime.Settings;
        KeyBindings.Bind(settings, PlayAction.Jump, 0, (int)J);
        KeyBindings.Bind(settings, PlayAction.Jump, 1, 0);
        settings.SetInt(KeyBindings.SettingsKey(PlayAction.Jump, 2), 99999);
        Assert.Equal(KeyBindings.W, KeyBindings.Current(settings, PlayAction.Jump, 2));
        r.Frame();
        r.Type((int)Enter);
        var jump = g.Object("Player").Require<PlayerJump>();
        Assert.True(g.RunUntil(() => jump is { Enabled: true, isFalling: false } && !g.Game.IsShown("tutorial"), 5f), "the chef is not ready");
        var animator = g.Object("Player").Require<Animator>();
        var flaps = animator.TriggerCount;
        r.Type((int)Space);
        r.Type((int)Up);
        Assert.Equal(flaps, animator.TriggerCount);
        r.Type((int)J);
        Assert.Equal(flaps + 1, animator.TriggerCount);
        Assert.Equal("J", KeyBindings.KeyName((int)J));
        Assert.Throws<ArgumentOutOfRangeException>(() => KeyBindings.Bind(settings, PlayAction.Mute, 0, -1));
    }
}
