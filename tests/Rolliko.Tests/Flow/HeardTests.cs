using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>
/// What a player hears at each event of play, read from the game's cue queue frame by frame: the event's cue sounds
/// once, in its frame, and no cue sounds without its event.
/// </summary>
public class HeardTests
{
    /// <summary>An event seen between two frames of the log, the cue it sounds and how many frames later it comes.</summary>
    internal sealed record Rule(string Cue, int Lag, Func<PlayFrame, PlayFrame, bool> Happened);

    private static bool Solid(PlayFrame f) => f.Touched.Any(t => !t.EndsWith(" (trigger)", StringComparison.Ordinal));
    private static bool Shows(PlayFrame a, PlayFrame b, string screen) => !a.Screens.Contains(screen, StringComparison.Ordinal) && b.Screens.Contains(screen, StringComparison.Ordinal);

    private static readonly Dictionary<string, Rule> Rules = new()
    {
        ["take-off"] = new(Cues.Jump, 0, (a, b) => b.Counts.Jumps > a.Counts.Jumps),
        ["a landing on a board"] = new(Cues.Land, 0, (a, b) => Solid(b) && b.Touched.Contains("normal")),
        ["a landing on a stance board"] = new(Cues.Land, 0, (a, b) => Solid(b) && (b.Touched.Contains("posicao") || b.Touched.Contains("posicao1"))),
        ["a landing on a broken nigiri"] = new(Cues.Land, 0, (a, b) => Solid(b) && b.Touched.Contains("quebra1")),
        ["a landing on the goal plate"] = new(Cues.Land, 0, (a, b) => Solid(b) && b.Touched.Contains("plat")),
        ["a bubble drained"] = new(Cues.Combo, 0, (a, b) => b.Counts.Drains > a.Counts.Drains),
        // Each rung shows its pop-up; its sound is the combo's blip (a step higher each rung), not a ding as well.
        ["a combo rung paid"] = new(Cues.Combo, 0, (a, b) => b.Counts.Energy < a.Counts.Energy),
        ["the charge button pressed"] = new(Cues.Charge, 0, (a, b) => !a.Pictures.Contains("playerposicao1") && b.Pictures.Contains("playerposicao1") && !b.Counts.Falling),
        ["the slice charged"] = new(Cues.Charged, 0, (a, b) => !a.Counts.Charged && b.Counts.Charged),
        ["the slice cut"] = new(Cues.Slice, 0, (a, b) => b.Counts.Slices > a.Counts.Slices),
        // The ten points of a cut roll show their pop-up.
        ["a roll cut (its ten points)"] = new(Cues.Score, 0, (a, b) => b.Counts.SliceBreaks > a.Counts.SliceBreaks),
        // So do a dived nigiri's, as the chef reaches its score zone.
        ["a nigiri's ten points"] = new(Cues.Score, 0, (a, b) => b.Counts.Score >= a.Counts.Score + 10 && b.Touched.Contains("scorequebra (trigger)")),
        // The broken pieces sound as they first show, which is the next frame.
        ["a roll cut (its halves)"] = new(Cues.Break, 1, (a, b) => b.Counts.SliceBreaks > a.Counts.SliceBreaks),
        ["a dive crunch"] = new(Cues.Crunch, 1, (a, b) => b.Counts.DiveBreaks > a.Counts.DiveBreaks),
        ["a knock-out"] = new(Cues.Sting, 0, (a, b) => !a.Pictures.Contains("KnockedChef") && b.Pictures.Contains("KnockedChef")),
        // The screens are seen at the end of their frame; their cues come with the next.
        ["level up"] = new(Cues.LevelUp, 1, (a, b) => Shows(a, b, "LEVELUPUI")),
        ["game over"] = new(Cues.GameOver, 1, (a, b) => Shows(a, b, "gameoverr")),
        ["a new best"] = new(Cues.NewBest, 1, (a, b) => Shows(a, b, "gameoverr") && b.Screens.Contains("NewBest", StringComparison.Ordinal)),
        ["a button"] = new(Cues.Button, 0, (a, b) => b.Counts.Clicks > a.Counts.Clicks),
    };

    /// <summary>
    /// The bot plays from Start through the tutorial and two levels (it presses Start, the tutorial's OKs and
    /// Continue), then lets the next board knock the chef out; the game-over screen shows the new best; then Restart
    /// and Start.
    /// </summary>
    // Recorded afresh for every row, not kept between them: a mutation run learns which rows cover what from each
    // row's own run, and a kept run would credit every rule it passes through to the first row alone.
    internal static List<PlayFrame> Record()
    {
        using var g = HeadlessGame.Start(seed: 3, autoplay: true);
        var log = new PlayLog(g);
        var ups = 0;
        Assert.True(log.RunUntil(f => (ups += log.Frames.Count > 1 && Shows(log.Frames[^2], f, "LEVELUPUI") ? 1 : 0) == 3, 200f), "the bot did not reach the third level-up");
        Assert.True(log.RunUntil(f => f.Screens == "UILEVEL", 5f), "no Continue");
        log.RunFor(1f);
        g.Game.AutoPlayer!.Enabled = false;
        Assert.True(log.RunUntil(f => f.Screens.Contains("gameoverr", StringComparison.Ordinal), 40f), "no knock-out");
        log.RunFor(3f);
        // Restart: the start screen again, then Start.
        log.Step(() => g.Press("Restart"));
        log.RunFor(0.5f);
        log.Step(() => g.Press("Start"));
        log.Hook();
        log.RunFor(0.5f);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
        return log.Frames;
    }

    public static TheoryData<string> Events() => new(Rules.Keys);

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_sounds_its_cue_once_in_its_frame(string happening)
    {
        var rule = Rules[happening];
        var frames = Record();
        var seen = 0;
        for (var i = 1; i + rule.Lag < frames.Count; i++)
        {
            if (!rule.Happened(frames[i - 1], frames[i])) continue;
            seen++;
            var at = frames[i + rule.Lag];
            Assert.True(at.Cues.Count(c => c == rule.Cue) == 1, $"{happening} at frame {frames[i].Frame}: heard [{string.Join(", ", at.Cues)}] in frame {at.Frame}, not one {rule.Cue}");
        }
        Assert.True(seen > 0, $"the run never had {happening}");
    }

    public static TheoryData<string> AllCues() => new(Cues.All.Where(c => c != Cues.Score && c != Cues.Land));

    /// <summary>The same rules the other way round: a cue that sounds has one of its events in its frame.</summary>
    [Theory]
    [MemberData(nameof(AllCues))]
    [InlineData(Cues.Score)]
    [InlineData(Cues.Land)]
    public void No_cue_sounds_without_its_event(string cue)
    {
        var frames = Record();
        var rules = Rules.Where(r => r.Value.Cue == cue).ToList();
        for (var i = 0; i < frames.Count; i++)
        {
            if (!frames[i].Cues.Contains(cue)) continue;
            var explained = rules.Any(r => i - r.Value.Lag >= 1 && r.Value.Happened(frames[i - r.Value.Lag - 1], frames[i - r.Value.Lag]))
                // Any solid contact of the chef sounds his landing, whatever the board's tag.
                || (cue == Cues.Land && Solid(frames[i]));
            Assert.True(explained, $"{cue} in frame {frames[i].Frame} without its event (touched [{string.Join(", ", frames[i].Touched)}], screens {frames[i].Screens})");
        }
    }

    /// <summary>How to get a button on screen: a list of controls to press first, or a situation.</summary>
    private static void Show(HeadlessGame g, string route)
    {
        switch (route)
        {
            case "":
                return;
            case "in play":
                MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8));
                g.Press("Start");
                g.RunFor(0.5f);
                return;
            case "game over":
                Show(g, "in play");
                Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr") && g.Clock.TimeScale == 0f, 40f), "no game over");
                return;
            case "tutorial":
            case "tutorial2":
            case "level up":
                var bot = g.Game.AutoPlayer!;
                bot.Enabled = true;
                var screen = route switch { "tutorial" => TutorialLevel.JumpScreen, "tutorial2" => TutorialLevel.SliceScreen, _ => "LEVELUPUI" };
                Assert.True(g.RunUntil(() => g.Game.IsShown(screen) && g.Clock.TimeScale == 0f, 120f), "no " + screen);
                bot.Enabled = false;
                return;
            default:
                foreach (var c in route.Split('>')) { g.Press(c); g.Frame(); }
                return;
        }
    }

    [Theory]
    [InlineData("Start", "")]
    [InlineData("StartSound", "")]
    [InlineData("Daily", "")]
    [InlineData("FriendsButton", "")]
    [InlineData("StartOptions", "")]
    [InlineData("Option.sfxVolume.Value", "StartOptions")]
    [InlineData("Option.musicVolume.Value", "StartOptions")]
    [InlineData("Option.vsync.Value", "StartOptions")]
    [InlineData("Option.tutorialEveryRun.Value", "StartOptions")]
    [InlineData("Option.gameSpeed.Value", "StartOptions")]
    [InlineData("Option.knifeToggle.Value", "StartOptions")]
    [InlineData("Option.reducedMotion.Value", "StartOptions")]
    [InlineData("Option.highContrast.Value", "StartOptions")]
    [InlineData("Option.textScale.Value", "StartOptions")]
    [InlineData("Key.Jump.Value", "StartOptions")]
    [InlineData("ResetKeys", "StartOptions")]
    [InlineData("OptionsBack", "StartOptions")]
    [InlineData("DailyPlay", "Daily")]
    [InlineData("DailyBack", "Daily")]
    [InlineData("FriendsLogin", "FriendsButton")]
    [InlineData("FriendsBack", "FriendsButton")]
    [InlineData("HudSound", "in play")]
    [InlineData(TutorialLevel.JumpOk, "tutorial")]
    [InlineData(TutorialLevel.JumpSkip, "tutorial")]
    [InlineData(TutorialLevel.SliceOk, "tutorial2")]
    [InlineData("Continue", "level up")]
    [InlineData("Restart", "game over")]
    [InlineData("DeathReplayButton", "game over")]
    [InlineData("VideoButton", "game over")]
    public void Every_button_sounds_once_when_it_is_pressed(string button, string route)
    {
        using var g = HeadlessGame.Start(seed: 3, autoplay: route.StartsWith("tutorial", StringComparison.Ordinal) || route == "level up");
        if (g.Game.AutoPlayer is { } bot) bot.Enabled = false;
        Show(g, route);
        var log = new PlayLog(g);
        var center = g.Object(button).Require<UiElement>().Rect.Center;
        log.Step(() => { g.Runtime.Input.Press(center); g.Frame(); });
        var up = log.Step(() => { g.Runtime.Input.Release(); g.Frame(); }).Frame;
        log.Step();
        log.Step();
        var heard = log.Frames.SelectMany(f => f.Cues.Where(c => c == Cues.Button).Select(_ => f.Frame)).ToList();
        // The click is the release on the control; its cue comes in that frame.
        Assert.Equal([up], heard);
    }
}
