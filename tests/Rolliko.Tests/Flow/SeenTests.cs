using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>
/// What a player sees, read from the same bot run the sound table hears: which of the chef's pictures are drawn in
/// each of his states, and the HUD after each event.
/// </summary>
public class SeenTests
{

    private static bool InPlay(PlayFrame f) => f.Screens == "UILEVEL";

    /// <summary>For each frame: the dives counted when the chef last took off (a dive is a later one).</summary>
    private static int[] DivesAtTakeOff(List<PlayFrame> frames)
    {
        var at = new int[frames.Count];
        for (var i = 1; i < frames.Count; i++)
            at[i] = frames[i].Counts.Jumps > frames[i - 1].Counts.Jumps ? frames[i].Counts.Dives : at[i - 1];
        return at;
    }

    /// <summary>A state of the chef, told from the run's counters and screens (never from what is drawn).</summary>
    private static readonly Dictionary<string, Func<List<PlayFrame>, int[], int, bool>> States = new()
    {
        ["on the start screen"] = (f, d, i) => f[i].Screens == "StartScreen" && f[i].Counts.Jumps == f[i - 1].Counts.Jumps,
        // The Start button's press is the run's first take-off: the chef shows in that frame, under the start screen.
        ["taking off with the Start press"] = (f, d, i) => f[i].Screens == "StartScreen" && f[i].Counts.Jumps > f[i - 1].Counts.Jumps,
        ["standing on a board"] = (f, d, i) => InPlay(f[i]) && !f[i].Counts.Falling && f[i].Counts.JumpOn && f[i].Counts.Dives == d[i],
        ["taking off"] = (f, d, i) => InPlay(f[i]) && f[i].Counts.Jumps > f[i - 1].Counts.Jumps,
        ["landing on a board"] = (f, d, i) => InPlay(f[i]) && f[i].Touched.Contains("normal") && f[i].Counts.Dives == d[i],
        ["in the air"] = (f, d, i) => InPlay(f[i]) && f[i].Counts.Falling && f[i].Counts.Dives == d[i],
        // A dive until its strike meets a board below (then the landing pose comes).
        ["diving"] = (f, d, i) => InPlay(f[i]) && f[i].Counts.Falling && f[i].Counts.Dives > d[i] && !StrikeMet(f, i),
        // Landed from a dive: the landing pose until the next take-off.
        ["landed from a dive"] = (f, d, i) => InPlay(f[i]) && !f[i].Counts.Falling && f[i].Counts.Dives > d[i],
        // The goal plate's hold: from the touch until the level-up screen.
        ["held on the goal plate"] = (f, d, i) => InPlay(f[i]) && !f[i].Counts.Falling && HeldOnGoal(f, i),
        ["charging"] = (f, d, i) => InPlay(f[i]) && Charging(f, i),
        ["cutting"] = (f, d, i) => InPlay(f[i]) && f.Take(i + 1).Reverse().Take(15).Any(x => x.Cues.Contains(Cues.Slice)),
        ["knocked out"] = (f, d, i) => f[i].Cues.Contains(Cues.Sting),
    };

    private static readonly string[] Boards = ["normal (trigger)", "plat (trigger)", "posicao (trigger)", "posicao1 (trigger)", "disable (trigger)"];

    // Since this dive began, its strike has touched a board.
    private static bool StrikeMet(List<PlayFrame> f, int i)
    {
        for (var k = i; k > 0 && f[k].Counts.Dives == f[i].Counts.Dives; k--)
            if (f[k].Touched.Any(Boards.Contains)) return true;
        return false;
    }

    private static bool HeldOnGoal(List<PlayFrame> f, int i)
    {
        for (var k = i; k >= 0 && InPlay(f[k]); k--)
            if (f[k].Touched.Contains("plat")) return true;
        return false;
    }

    // From the charge button's press until the release that cuts.
    private static bool Charging(List<PlayFrame> f, int i)
    {
        for (var k = i; k >= 0 && InPlay(f[k]); k--)
        {
            if (f[k].Counts.Slices < f[i].Counts.Slices || k < i && f[k + 1].Counts.Slices > f[k].Counts.Slices) return false;
            if (f[k].Cues.Contains(Cues.Charge)) return f[i].Counts.Slices == f[k].Counts.Slices;
        }
        return false;
    }

    [Theory]
    [InlineData("on the start screen", "")]
    [InlineData("taking off with the Start press", "Player")]
    [InlineData("standing on a board", "Player")]
    [InlineData("taking off", "Player")]
    [InlineData("landing on a board", "Player")]
    [InlineData("in the air", "Player")]
    [InlineData("diving", "golpewbaixo")]
    // The landing pose and the chef's own picture are one picture in one place (the pose adds its sparkle).
    [InlineData("landed from a dive", "Player golpewbaixo2")]
    [InlineData("held on the goal plate", "Player")]
    [InlineData("charging", "playerposicao1")]
    [InlineData("cutting", "playercortandoarte1")]
    [InlineData("knocked out", "KnockedChef")]
    public void In_each_state_the_chef_is_drawn_by_its_own_pictures(string state, string drawn)
    {
        var frames = HeardTests.Record();
        var dives = DivesAtTakeOff(frames);
        var expected = drawn.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order().ToList();
        var seen = 0;
        for (var i = 1; i < frames.Count; i++)
        {
            if (!States[state](frames, dives, i)) continue;
            seen++;
            Assert.True(expected.SequenceEqual(frames[i].Pictures.Order()), $"{state} at frame {frames[i].Frame}: drawn [{string.Join(" ", frames[i].Pictures.Order())}], not [{drawn}]");
        }
        Assert.True(seen > 0, $"the run never had the chef {state}");
    }

    private static bool Shows(PlayFrame a, PlayFrame b, string screen) =>
        !a.Screens.Contains(screen, StringComparison.Ordinal) && b.Screens.Contains(screen, StringComparison.Ordinal);

    private static readonly Dictionary<string, Func<PlayFrame, PlayFrame, bool>> HudEvents = new()
    {
        ["Start"] = (a, b) => a.Screens == "StartScreen" && b.Screens == "UILEVEL",
        ["a point"] = (a, b) => b.Counts.Score == a.Counts.Score + 1,
        ["a marker taken"] = (a, b) => b.Touched.Any(t => t.StartsWith("barra", StringComparison.Ordinal)),
        ["a combo rung"] = (a, b) => b.Counts.Energy < a.Counts.Energy,
        ["a roll cut"] = (a, b) => b.Counts.SliceBreaks > a.Counts.SliceBreaks,
        ["a nigiri broken"] = (a, b) => b.Counts.DiveBreaks > a.Counts.DiveBreaks,
        ["a new best"] = (a, b) => b.Hud.Held.Split(" | ")[1] != a.Hud.Held.Split(" | ")[1] && a.Hud.Held != "",
        ["the goal plate"] = (a, b) => b.Touched.Contains("plat"),
        ["the level-up screen"] = (a, b) => Shows(a, b, "LEVELUPUI"),
        ["Continue"] = (a, b) => a.Screens == "LEVELUPUI" && b.Screens == "UILEVEL",
        ["the game-over screen"] = (a, b) => Shows(a, b, "gameoverr"),
        ["Restart"] = (a, b) => a.Screens.Contains("gameoverr", StringComparison.Ordinal) && b.Screens == "StartScreen",
        ["Start after Restart"] = (a, b) => a.Screens == "StartScreen" && b.Screens == "UILEVEL" && a.Counts.Jumps > 1,
        ["any frame"] = (a, b) => true,
    };

    public static TheoryData<string> HudEventNames() => new(HudEvents.Keys);

    /// <summary>The score, best, percentage, level numbers and combo meter as drawn are what the game holds, after each event.</summary>
    [Theory]
    [MemberData(nameof(HudEventNames))]
    public void After_each_event_the_HUD_shows_what_the_game_holds(string happening)
    {
        var frames = HeardTests.Record();
        var seen = 0;
        for (var i = 1; i < frames.Count; i++)
        {
            if (!HudEvents[happening](frames[i - 1], frames[i]) || frames[i].Hud.Held == "") continue;
            seen++;
            Assert.True(frames[i].Hud.Held == frames[i].Hud.Shown, $"after {happening} (frame {frames[i].Frame}):\n  drawn {frames[i].Hud.Shown}\n  held  {frames[i].Hud.Held}");
        }
        Assert.True(seen > 0, $"the run never had {happening}");
    }
}

/// <summary>Every way into a run shows the run the same: the chef drawn, the HUD up with its level numbers, the run's camera.</summary>
public class RunStartSeenTests
{
    private static readonly DateOnly Day = new(2027, 1, 2);

    [Theory]
    [InlineData("Start", "1", "2")]
    [InlineData("a daily run from the first frame", "2", "3")]
    [InlineData("the Daily screen's Play", "2", "3")]
    [InlineData("a daily attempt's Restart", "2", "3")]
    public void A_run_begins_with_the_chef_the_HUD_and_the_run_camera(string way, string level, string next)
    {
        using var g = HeadlessGame.Start(daily: way == "a daily run from the first frame" ? Day : null);
        switch (way)
        {
            case "Start":
                g.Press("Start");
                break;
            case "the Daily screen's Play":
            case "a daily attempt's Restart":
                g.Press(MainScene.DailyButton);
                g.Frame();
                g.Press(DailyMenu.PlayButtonName);
                if (way == "the Daily screen's Play") break;
                Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr") && g.Clock.TimeScale == 0f, 40f), "no game over");
                g.Press("Restart");
                break;
        }
        g.RunFor(0.3f);
        Assert.True(g.Object("Player").Require<SpriteRenderer>().Enabled, "the chef is not drawn");
        Assert.True(g.Game.IsShown("UILEVEL"), "no HUD");
        Assert.False(g.Game.IsShown("StartScreen"));
        Assert.Equal((false, true), (g.Object("cameraa1").ActiveSelf, g.Object("cameraa2").ActiveSelf));
        Assert.Equal((level, next, "Level " + level), (g.Label("showlvl"), g.Label("showlvlTOP"), g.Label("showlvl2")));
        Assert.Equal("progression:start:match", g.Events.Names().Last(n => n.StartsWith("progression", StringComparison.Ordinal)));
    }
}
