/*
 * Exercises the chef's level-completion hook, Player_NxtLvl, on a RulesRig and checks its effect
 * on screens, progress bars, logged events and the clock. Contacts reach the hook in two ways: a
 * real landing, through Board and then Land, or a hand-made Contact passed straight to
 * OnCollisionEnter. The direct way runs no physics, so tests run a frame before they look at
 * destroyed objects or bar fills. Continuing is the call to nextlevell, made once enough time has
 * run for the level-up screen to open.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Rules;

public class LevelCompletionTests
{
    /// <summary>
    /// Hands the contact to this one hook, so the chef's other components see nothing of it. Event
    /// counts can be read straight after the call; destruction is read after a frame.
    /// </summary>
    private static void TouchGoal(RulesRig rig, GameObject goal) =>
        rig.Player.Require<Player_NxtLvl>().OnCollisionEnter(new Contact(rig.PlayerCollider, goal.Require<Collider2D>()));

    [Fact]
    public void Goal_completes_once_shows_level_up_then_continue_resumes_the_run()
    {
        using var rig = RulesRig.Create();
        var h = rig.H;
        var goal = rig.Board("plat");

        rig.Land();

        // The touch itself completes the level: event, log line, effects and jump lock are all in
        // place when Land returns, before any further frame.
        Assert.Equal(1, rig.Count("progression:complete:match"));
        Assert.Equal(1, rig.Logged("prx_lvl"));
        Assert.True(goal.IsDestroyed);
        Assert.True(rig.On("efeitoslvls") && rig.On("efeitoslvls2"));
        Assert.True(rig.On("barraprogcomple"));
        Assert.False(rig.On("barraproglevel"));
        Assert.False(rig.Jump.Enabled);

        // The screen is still hidden after 1.4 s and open after 1.6 s, so the delay ends between
        // the two. Time runs at full speed until then and stops only with the screen.
        h.RunFor(1.4f);
        Assert.False(rig.On("LEVELUPUI"));
        Assert.Equal(1f, h.Clock.TimeScale);
        h.RunFor(0.2f);
        Assert.True(rig.On("LEVELUPUI"));
        Assert.False(rig.On("UILEVEL"));
        Assert.False(rig.On("efeitoslvls") || rig.On("efeitoslvls2"));
        Assert.Equal(0f, h.Clock.TimeScale);

        // However long the level-up screen stays, the goal stays shut.
        h.RunFor(10f);
        // The first goal is destroyed, so a new one is needed. A stray lies far from the chef,
        // which leaves TouchGoal as the only source of contacts with it.
        var second = RulesRig.Stray(h.Scene, "plat").GameObject;
        TouchGoal(rig, second);
        h.Frame();
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, rig.Count("progression:complete:match"));

        // Continuing acts within the call: the asserts below run without a frame in between.
        rig.Player.Require<Player_NxtLvl>().nextlevell();
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.True(rig.On("LEVELAUDIO"));
        Assert.False(rig.On("LEVELUPUI"));
        Assert.True(rig.On("UILEVEL"));
        Assert.False(rig.On("barraprogcomple"));
        Assert.True(rig.On("barraproglevel"));
        Assert.True(rig.Jump.Enabled);

        // Half a second of the next level passes before a goal counts again.
        h.RunFor(0.3f);
        // The touch at 0.3 s is refused and leaves the goal alive, so the same object serves again
        // at 0.6 s. The refused touch must not restart the half second, or the second one would
        // fail too.
        TouchGoal(rig, second);
        Assert.Equal(1, rig.Count("progression:complete:match"));
        h.RunFor(0.3f);
        TouchGoal(rig, second);
        Assert.Equal(2, rig.Count("progression:complete:match"));
        h.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, rig.H.EventNames().Count(e => e == "progression:start:match"));
        rig.AssertNoErrors();
    }

    [Fact]
    public void Markers_are_not_blocked_while_the_goal_is_shut()
    {
        using var rig = RulesRig.Create();
        var h = rig.H;
        var next = rig.Player.Require<Player_NxtLvl>();
        // This goal contact shuts the goal; the marker contacts follow in the same frame, with no
        // time for it to open again.
        next.OnCollisionEnter(new Contact(rig.PlayerCollider, RulesRig.Stray(h.Scene, "plat")));

        var marker = RulesRig.Stray(h.Scene, "barra9");
        // Tags must match exactly: "barra10" begins with the marker tag "barra1" but is no marker,
        // so it survives.
        var stranger = RulesRig.Stray(h.Scene, "barra10");
        next.OnCollisionEnter(new Contact(rig.PlayerCollider, marker));
        next.OnCollisionEnter(new Contact(rig.PlayerCollider, stranger));
        h.Frame();

        Assert.True(marker.GameObject.IsDestroyed);
        Assert.False(stranger.GameObject.IsDestroyed);
    }

    [Fact]
    public void NextLvl_notes_the_character_only()
    {
        using var rig = RulesRig.Create();
        var gate = rig.H.Scene.Create("gate").AddComponent<NextLvl>();
        var self = gate.GameObject.AddComponent<BoxCollider2D>();

        // The gate's own collider goes first in a Contact and the one it met second; only the
        // second differs between these calls.
        gate.OnTriggerEnter(new Contact(self, rig.PlayerCollider));
        gate.OnTriggerEnter(new Contact(self, RulesRig.Stray(rig.H.Scene, "normal")));

        Assert.Equal(1, rig.Logged("encostei"));
    }

    /// <summary>
    /// Columns are tag, bar fill and the whole percent on the label. The percent is not simply cut
    /// off: 0.0285 shows as 3, while 0.055 shows as 5.
    /// </summary>
    public static TheoryData<string, float, int> Markers => new()
    {
        { "barra", 0.1f, 10 }, { "barra1", 0.13f, 13 }, { "barra2", 0.07f, 7 }, { "barra3", 0.08f, 8 },
        { "barra4", 0.06f, 6 }, { "barra5", 0.055f, 5 }, { "barra6", 0.05f, 5 }, { "barra7", 0.04f, 4 },
        { "barra8", 0.03f, 3 }, { "barra9", 0.0285f, 3 },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void Every_marker_the_chef_touches_fills_the_progress_bar_by_its_share(string tag, float fill, int percent)
    {
        // Each row gets a fresh rig with empty bars, so the fill after one marker equals that
        // marker's share. Comparing to four decimals keeps 0.0285 apart from 0.03.
        using var rig = RulesRig.Create();
        var marker = RulesRig.Stray(rig.H.Scene, tag);
        rig.Player.Require<Player_NxtLvl>().OnCollisionEnter(new Contact(rig.PlayerCollider, marker));
        rig.H.Frame();
        Assert.Equal(fill, rig.Director.BarraProg.FillAmount, 4);
        Assert.Equal(fill, rig.Director.BarraProg2.FillAmount, 4);
        Assert.Equal(percent.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.H.Label("showsporcentagem"));
        Assert.True(marker.GameObject.IsDestroyed);
    }

    [Fact]
    public void Continue_after_a_level_starts_the_next_one_with_an_empty_progress_bar()
    {
        using var rig = RulesRig.Create();
        var next = rig.Player.Require<Player_NxtLvl>();
        // Fills the bars to 0.13 first; without this the zeros at the end would prove nothing.
        next.OnCollisionEnter(new Contact(rig.PlayerCollider, RulesRig.Stray(rig.H.Scene, "barra1")));
        rig.H.Frame();
        rig.Board("plat");
        rig.Land();
        // Two seconds outlast the delay before the level-up screen, so nextlevell is called with
        // the screen open.
        rig.H.RunFor(2f);

        next.nextlevell();
        rig.H.Frame();
        Assert.Equal(0f, rig.Director.BarraProg.FillAmount);
        Assert.Equal(0f, rig.Director.BarraProg2.FillAmount);
        Assert.Equal(0, rig.Director.porcentagem);
    }
}
