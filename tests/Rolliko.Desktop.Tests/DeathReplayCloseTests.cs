using Rolliko.Desktop.Input;
using static Raylib_cs.KeyboardKey;

namespace Rolliko.Desktop.Tests;

/// <summary>The look back at a knock-out closes by the way back, like any screen, and never pauses the game under it.</summary>
public class DeathReplayCloseTests
{
    [Theory]
    [InlineData("Esc")]
    [InlineData("pad B")]
    public void The_way_back_closes_the_replay_and_does_not_pause(string how)
    {
        using var r = new InputRig();
        var g = r.Game;
        g.Press("Start");
        g.LetBoardsThrough();
        Assert.True(g.RunUntil(() => g.Game.IsShown(DeathReplayer.ButtonName), 30f), "no game over");
        g.Press(DeathReplayer.ButtonName);
        Assert.True(g.RunUntil(() => g.Game.Watching is { Ready: true }, 10f));
        r.Frame();
        if (how == "Esc") r.Type((int)Escape);
        else r.PressPad(PadButtons.East);
        Assert.False(r.Input.Escape, "Esc was left to pause the game");
        Assert.Null(g.Game.Watching);
        Assert.True(g.Game.IsShown("gameoverr"));
        Assert.False(g.Runtime.Paused);
    }
}
