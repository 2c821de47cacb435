namespace Vantrel.Rolliko.Tests;

/// <summary>
/// The look back's shadow is the same game as a straight run: at moments of a session (mid-jump, a slice half
/// charged, on a tutorial screen, at a level change, after a pause, in the game-over freeze, in a daily run), and
/// again after it was lent to a look back, shown its overlay and given back, its whole state (<see cref="StateHash"/>)
/// and its report equal those of a game made afresh and run straight from the log to the same frame.
/// </summary>
public class LookBackStateTests
{
    private sealed class Moments(HeadlessGame g)
    {
        public readonly SortedDictionary<int, string> At = new();
        private readonly HashSet<string> _named = [];
        private int Frame => g.Runtime.InputLog!.Frames;

        /// <summary>The first time <paramref name="seen"/> holds, the moment <paramref name="later"/> frames after it.</summary>
        public void Note(string name, bool seen, int later = 0)
        {
            if (seen && _named.Add(name)) At[Frame + later] = name;
        }
    }

    private static void PlayNoting(HeadlessGame g, Moments m, float seconds, string after = "")
    {
        var taps = g.Game.AutoPlayer!.Taps;
        var holds = g.Game.AutoPlayer.Holds;
        for (var f = 0; f < seconds * 60; f++)
        {
            g.Frame();
            m.Note("tutorial screen" + after, g.Game.IsShown("TutorialOK"), 3);
            m.Note("mid-jump" + after, g.Game.AutoPlayer.Taps > taps && !g.Game.IsShown("StartScreen"), 9);
            m.Note("slice half charged" + after, g.Game.AutoPlayer.Holds > holds, 20);
            m.Note("level change" + after, g.Game.IsShown("LEVELUPUI"), 2);
        }
    }

    private static void PauseNoting(HeadlessGame g, Moments m, string after = "")
    {
        g.Runtime.SetApplicationPaused(true);
        g.RunFrames(20);
        g.Runtime.SetApplicationPaused(false);
        m.Note("after a pause" + after, true, 5);
    }

    private static void KnockOutAndWatch(HeadlessGame g, Moments m, string after = "")
    {
        g.Game.AutoPlayer!.Enabled = false;
        // Left alone in play; a screen's main control still pressed, as a player would.
        for (var f = 0; f < 60 * 60 && !g.Game.IsShown(DeathReplayer.ButtonName); f++)
        {
            foreach (var screen in new[] { "Continue", "Start", "TutorialOK", "TutorialSliceOK" })
                if (g.Game.IsShown(screen)) { g.Press(screen); break; }
            g.Frame();
        }
        Assert.True(g.Game.IsShown(DeathReplayer.ButtonName), "no knock-out: " + string.Join(", ", g.Scene.Objects.Where(o => o.ActiveInHierarchy && o.Transform.Parent?.GameObject.Name == "Canvas").Select(o => o.Name)));
        // Well into the freeze, past where the look back ends: the shadow given back reaches it.
        m.Note("game-over freeze" + after, true, 150);
        g.Press(DeathReplayer.ButtonName);
        Assert.NotNull(g.Game.Watching?.Game);
        Assert.True(g.RunUntil(() => g.Game.Watching is null, 40f));
        g.RunFor(4f);
    }

    public static TheoryData<string> Sessions => ["a first session, tutorial and all", "a daily run"];

    [Theory]
    [MemberData(nameof(Sessions))]
    public void At_every_moment_the_shadow_is_the_state_a_straight_run_reaches(string session)
    {
        var daily = session == "a daily run";
        using var g = HeadlessGame.Start(seed: 5, autoplay: true, lookBackShadow: true, daily: daily ? new DateOnly(2026, 3, 14) : null);
        var m = new Moments(g);
        var seen = new Dictionary<int, (ulong Hash, string Report)>();
        g.Game.Shadow!.AfterFrame = (frame, shadow) =>
        {
            if (m.At.ContainsKey(frame)) seen[frame] = (StateHash.Of(shadow), shadow.ReportJson());
        };

        PlayNoting(g, m, 40f);
        PauseNoting(g, m);
        PlayNoting(g, m, 10f);
        KnockOutAndWatch(g, m);
        // The shadow was lent to the look back and given back: the same moments again.
        g.Press("Restart");
        Assert.True(g.RunUntil(() => g.Game.IsShown("StartScreen") || g.Game.IsShown("UILEVEL"), 5f));
        g.Game.AutoPlayer!.Enabled = true;
        PlayNoting(g, m, 15f, " after a look back");
        PauseNoting(g, m, " after a look back");
        PlayNoting(g, m, 20f, " after a look back");
        KnockOutAndWatch(g, m, " after a look back");
        Assert.Equal(0, g.Runtime.Log.ErrorCount);

        var names = m.At.Values.ToHashSet();
        foreach (var want in new[] { "mid-jump", "after a pause", "game-over freeze", "game-over freeze after a look back", "mid-jump after a look back", "after a pause after a look back" })
            Assert.Contains(want, names);
        if (!daily) Assert.Contains("tutorial screen", names);

        // Straight from the log, one frame after another, in a game made afresh.
        var log = g.Runtime.InputLog!;
        using var straight = GameReplays.CreatePlayer(log.Header!, consoleLog: false, keepInputLog: false);
        var frames = new List<global::Rolliko.Engine.ReplayFrame>();
        Assert.True(log.TryRead(0, log.Frames, frames));
        var social = SocialSDKController.instance;
        var checkedMoments = 0;
        for (var f = 0; f <= m.At.Keys.Max(); f++)
        {
            if (m.At.TryGetValue(f, out var name) && seen.TryGetValue(f, out var shadow))
            {
                Assert.True(shadow.Hash == StateHash.Of(straight), $"{name} (frame {f}): the shadow's state is not the straight run's");
                Assert.Equal(straight.ReportJson(), shadow.Report);
                checkedMoments++;
            }
            if (f < frames.Count) straight.Frame(frames[f]);
        }
        SocialSDKController.instance = social;
        Assert.True(m.At.Count == checkedMoments, "not reached by the shadow: " + string.Join(", ", m.At.Where(p => !seen.ContainsKey(p.Key)).Select(p => p.Value + " at " + p.Key)) + $"; it stands at {g.Game.Shadow.Frames} of {log.Frames}");
    }
}
