/*
 * Checks what a touched tag does to the character, the platform and the dive's strike area. The
 * first tests use the full rig and a real fall: they place a tagged board, let the character land,
 * and read the switches, log lines and events left behind. The later ones need fewer objects, so
 * they build a small scene and hand contacts directly to the hooks. Timing matters in the hazard
 * test, which reads the state just after the landing and again once the game-over routines have
 * had time to run.
 */
using System.Globalization;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Rules;

public class ContactRuleTests
{
    /// <summary>
    /// Seven of these are scene objects switched by their active flag. The entry "sprite" is the
    /// character's own renderer, so Shown and Show treat it apart and use its Enabled flag.
    /// </summary>
    private static readonly string[] Looks =
        ["botao1", "botao2", "efeitoHOLD", "playercortandoarte", "playercortandoarte1", "playerposicao1", "playerposicao2", "sprite"];

    /// <summary>
    /// Log lines looked for after each landing, so a rule that writes another rule's line also
    /// fails.
    /// </summary>
    private static readonly string[] RuleLines = ["posicao", "disablecontrole", "quebra"];

    private static bool Shown(RulesRig rig, string look) => look == "sprite" ? rig.Sprite.Enabled : rig.Obj(look).ActiveSelf;

    private static void Show(RulesRig rig, string look, bool on)
    {
        if (look == "sprite") rig.Sprite.Enabled = on;
        else rig.Obj(look).SetActive(on);
    }

    // Landing for real, so the jump's own landing (camera on, jump on for "normal") runs first on the same contact.
    [Theory]
    [InlineData("normal", true, true, null, "", "")]
    [InlineData("posicao", false, true, null, "botao1,efeitoHOLD", "")]
    [InlineData("posicao1", false, true, "posicao", "botao2,efeitoHOLD", "")]
    [InlineData("disable", false, false, "disablecontrole", "", "")]
    [InlineData("quebra", true, false, "quebra", "sprite", "playercortandoarte,playerposicao1,efeitoHOLD")]
    [InlineData("quebra1", true, false, "quebra", "sprite", "playercortandoarte,playerposicao1,efeitoHOLD")]
    [InlineData("energy", false, true, null, "", "")]
    [InlineData("Untagged", false, true, null, "", "")]
    public void Landing_on_a_tag_leaves_jump_camera_and_looks_as_its_rule_says(
        string tag, bool jumpAfter, bool followAfter, string? line, string shown, string hidden)
    {
        using var rig = RulesRig.Create();
        // The case names its looks in one string, so "botao1,efeitoHOLD" becomes two entries.
        var toShow = shown.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var toHide = hidden.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // In the air after a take-off: jump and camera off; each look starts opposite to where the rule puts it.
        rig.Jump.Enabled = false;
        rig.Follow.Enabled = false;
        // For "quebra" the sprite starts off and the other seven looks start on. After the landing
        // the sprite must be on, three looks off, and the remaining four still on because the rule
        // left them alone.
        foreach (var look in Looks) Show(rig, look, !toShow.Contains(look));
        rig.Board(tag);

        rig.Land();

        Assert.Equal(jumpAfter, rig.Jump.Enabled);
        Assert.Equal(followAfter, rig.Follow.Enabled);
        foreach (var look in Looks)
            Assert.True(Shown(rig, look) == !toHide.Contains(look), $"{look} after {tag}");
        // The expected line must appear exactly once and the others not at all; with a null line,
        // none of the three may appear.
        foreach (var l in RuleLines) Assert.Equal(l == line ? 1 : 0, rig.Logged(l));
        Assert.False(rig.Player.IsDestroyed);
        // Events starting with "design:" report a cause of death, so a harmless tag must send
        // none.
        Assert.DoesNotContain(rig.H.EventNames(), e => e.StartsWith("design:", StringComparison.Ordinal));
        rig.AssertNoErrors();
    }

    [Theory]
    [InlineData("GO")]
    [InlineData("GO1")]
    public void Hazard_kills_once_and_hands_over_to_the_game_over(string hazard)
    {
        using var rig = RulesRig.Create();
        var go1 = hazard == "GO1";
        // Gives the first name for GO and the second for GO1, since the two hazards mirror each
        // other. For GO, "myChildObject" is kept, "dano" comes on and "botao1" goes off; for GO1
        // the partner of each name takes that part.
        string Mine(string a, string b) => go1 ? b : a;
        // The references are taken before the landing, because the rule destroys some of these
        // objects.
        var kept = rig.Obj(Mine("myChildObject", "myChildObject2"));
        var gone = rig.Obj(Mine("myChildObject2", "myChildObject"));
        var keptOffset = go1 ? RulesRig.Child2Offset : RulesRig.ChildOffset;
        var efeitos = rig.Obj("efeitos");
        rig.Board(hazard);

        rig.Land();
        // Remembered here so that the check a second later can show that the detached child stays
        // where the character died.
        var landedAt = kept.Transform.Position;

        Assert.Equal(["design:PlayerDeathCause:" + hazard], rig.H.EventNames().Where(e => e.StartsWith("design:", StringComparison.Ordinal)));
        Assert.True(rig.Player.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Null(kept.Transform.Parent);
        Assert.Equal(keptOffset.X, landedAt.X, 0.01f);
        // The character's centre rests one radius (0.4) above the board. For GO the child is
        // therefore near 0 + 0.4 + 1 = 1.4; for GO1 its offset is sideways, so it is near 0.4.
        Assert.Equal(RulesRig.BoardTop + 0.4f + keptOffset.Y, landedAt.Y, 0.05f);
        Assert.True(efeitos.IsDestroyed);
        Assert.True(rig.On(Mine("dano", "dano1")));
        Assert.False(rig.On(Mine("dano1", "dano")));
        Assert.False(rig.On(Mine("botao1", "botao2")));
        Assert.True(rig.On(Mine("botao2", "botao1")));
        Assert.True(rig.On("stopplats"));
        foreach (var off in new[] { "playerposicao1", "playerposicao2", "Abaixado", "golpebaixoArte", "bt1", "bt2", "bar1", "bar6" })
            Assert.False(rig.On(off), off);
        Assert.False(rig.Follow.Enabled);

        // The character's own twins went with it; the driver's routines bring the screen and the freeze.
        rig.H.RunFor(1.1f);
        Assert.Equal(landedAt, kept.Transform.Position);
        Assert.True(rig.On("gameoverr"));
        Assert.False(rig.On("UIlevelgame"));
        Assert.Equal(1, rig.Count("progression:fail:match"));
        // With the 1.1 seconds already run this makes 3.1, just past the three seconds after which
        // the clock is frozen.
        rig.H.RunFor(2f);
        Assert.Equal(0f, rig.H.Clock.TimeScale);
        // The death is still reported once, however many frames have passed since the landing.
        Assert.Single(rig.H.EventNames(), e => e.StartsWith("design:", StringComparison.Ordinal));
        rig.AssertNoErrors();
    }

    [Fact]
    public void Death_rule_without_the_game_over_driver_stops_before_the_character_goes()
    {
        using var rig = RulesRig.Create();
        var rules = rig.Player.Require<gameoverplayer>();
        // The rule looks for GameOver2 on this object, and here there is none.
        rules.Savegame = rig.H.Scene.Create("no-driver");
        rig.Board("GO");

        rig.Land();

        // The character survives and no event is sent, so the rule must reach for the driver
        // before it does either. Moving that lookup later would break this test.
        Assert.False(rig.Player.IsDestroyed);
        Assert.Empty(rig.H.EventNames());
        // An engine error is expected here, which is why the test does not end with
        // AssertNoErrors.
        Assert.Contains(rig.H.Runtime.Memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("GameOver2"));
    }

    /// <summary>
    /// Both movers start enabled, so a test can see which one a rule stops. The caller must dispose
    /// of the runner.
    /// </summary>
    private static (HeadlessRunner h, GameObject platform, Collider2D player) Platform()
    {
        var h = TestWorld.Create();
        GameObject platform = null!;
        Collider2D player = null!;
        h.Load("Board", scene =>
        {
            platform = scene.Create("platform");
            platform.AddComponent<PlatMove>();
            platform.AddComponent<PlatMove1>();
            player = RulesRig.Stray(scene, "Player", "player");
        });
        return (h, platform, player);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Board_stops_its_own_mover_on_the_character_by_collision_or_trigger(bool fromLeft, bool trigger)
    {
        var (h, platform, player) = Platform();
        using var _ = h;
        var self = platform.AddComponent<BoxCollider2D>();
        Behaviour stop;
        if (fromLeft) { var c = platform.AddComponent<plataforma_player_stop1>(); c.platanda = platform; stop = c; }
        else { var c = platform.AddComponent<plataforma_player_stop>(); c.platanda = platform; stop = c; }
        // Sends the same contact through one hook or the other, as both must have the same effect.
        void Touch(Collider2D other)
        {
            if (trigger) stop.OnTriggerEnter(new Contact(self, other));
            else stop.OnCollisionEnter(new Contact(self, other));
        }

        Touch(RulesRig.Stray(h.Scene, "normal"));
        Assert.True(platform.Require<PlatMove>().Enabled && platform.Require<PlatMove1>().Enabled);

        Touch(player);
        // Touching twice must not start the mover again.
        Touch(player);
        // plataforma_player_stop1 stops PlatMove1 and leaves PlatMove running;
        // plataforma_player_stop does the reverse.
        Assert.Equal(fromLeft, platform.Require<PlatMove>().Enabled);
        Assert.Equal(!fromLeft, platform.Require<PlatMove1>().Enabled);
    }

    [Fact]
    public void Jump_unlock_retags_only_for_the_slice_trigger()
    {
        var (h, platform, player) = Platform();
        using var _ = h;
        platform.Tag = "posicao";
        var self = platform.AddComponent<BoxCollider2D>();
        var unlock = platform.AddComponent<ativarpulocortar>();
        unlock.platanda = platform;
        var pulo = RulesRig.Stray(h.Scene, "ativarpulo");

        // First the right hook with the wrong collider, then the right collider in the wrong hook;
        // neither may change the tag.
        unlock.OnTriggerEnter(new Contact(self, player));
        unlock.OnCollisionEnter(new Contact(self, pulo));
        Assert.Equal("posicao", platform.Tag);

        unlock.OnTriggerEnter(new Contact(self, pulo));
        Assert.Equal("normal", platform.Tag);
    }

    [Theory]
    [InlineData("plat", true, 0)]
    [InlineData("normal", true, 0)]
    [InlineData("posicao", true, 0)]
    [InlineData("posicao1", true, 0)]
    [InlineData("disable", true, 0)]
    [InlineData("scorequebra", false, 10)]
    [InlineData("quebra", false, 0)]
    public void Dive_strike_area_arms_on_landings_and_pays_ten_on_breakables(string tag, bool arms, int points)
    {
        using var h = TestWorld.Create();
        ativarabaixado area = null!;
        ScoreManager keeper = null!;
        h.Load("Strike", scene =>
        {
            keeper = RulesRig.AddKeeper(scene);
            area = scene.Create("strike").AddComponent<ativarabaixado>();
            area.golpewbaixo2 = scene.Create("golpewbaixo2");
            // Both switched objects start off, so an active one afterwards was turned on by the
            // contact.
            area.golpewbaixo2.SetActive(false);
            area.maisdezz = scene.Create("maisdezz");
            area.maisdezz.SetActive(false);
            area.ScoreManagerr = keeper.GameObject;
        });
        var self = area.GameObject.AddComponent<BoxCollider2D>();

        area.OnTriggerEnter(new Contact(self, RulesRig.Stray(h.Scene, tag)));
        // A second object with the same tag shows that arming holds and that points are paid per
        // contact: 10 twice gives 20.
        area.OnTriggerEnter(new Contact(self, RulesRig.Stray(h.Scene, tag)));

        Assert.Equal(arms, area.golpewbaixo2.ActiveSelf);
        Assert.Equal(points > 0, area.maisdezz.ActiveSelf);
        Assert.Equal(2 * points, keeper.scorenormal);
        // For tags that pay nothing, the label must still read 0.
        Assert.Equal((2 * points).ToString(CultureInfo.InvariantCulture), keeper.showscore.Text);
    }
}
