/*
 * Builds a small scene in code in which the character's rules run headless, and gives tests short
 * ways to act on it and read it. Create starts a test world and loads a scene; inside that load
 * Build makes the named objects first, then adds components and fills their fields by looking the
 * names up. Tests then place a Board, call Land and read the outcome through On, Logged, Count and
 * AssertNoErrors. The scene helpers for the score keeper, energy meter, boards and strays are
 * static, so tests can use them without a whole rig. The rig owns its runner and must be disposed.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Rules;

/// <summary>
/// The character with its jump and contact components (in their hook order, ChefHookOrder), the
/// game controller with the level director and the game-over driver, the score keeper, the energy
/// meter and the screens and art they switch. The character stands 0.2 m above where boards go.
/// </summary>
public sealed class RulesRig : IDisposable
{
    public const float BoardTop = 0f;
    /// <summary>
    /// With the collider radius of 0.4 set in Build, the character's lowest point is at 0.6 - 0.4 =
    /// 0.2, which is the gap to BoardTop.
    /// </summary>
    public static readonly Vector3 Start = new(0f, 0.6f, 0f);
    /// <summary>
    /// Local offsets of the two child objects from the character. At Start, with no rotation, they
    /// put the children at (0, 1.6, 0) and (1, 0.6, 0).
    /// </summary>
    public static readonly Vector3 ChildOffset = new(0f, 1f, 0f);
    public static readonly Vector3 Child2Offset = new(1f, 0f, 0f);

    // Switched objects, each by the name of the field that refers to it.
    public static readonly string[] StartsOn =
    [
        "UIlevelgame", "UILEVEL", "efeitos", "playercortandoarte", "playercortandoarte1", "playerposicao1", "playerposicao2",
        "Abaixado", "golpebaixoArte", "efeitoHOLD", "botao1", "botao2", "bt1", "bt2",
        "bar1", "bar2", "bar3", "bar4", "bar5", "bar6", "barraproglevel", "golpewbaixo", "golpewbaixo2",
    ];

    /// <summary>
    /// Build switches these off right after creating them, so On turning true shows that a rule
    /// switched one on. A name belongs in one list only, since each entry creates an object.
    /// </summary>
    public static readonly string[] StartsOff =
    [
        "gameoverr", "dano", "dano1", "stopplats", "LEVELUPUI", "LEVELAUDIO", "barraprogcomple", "efeitoslvls", "efeitoslvls2",
    ];

    /// <summary>
    /// Private because a bare rig is unusable: the properties below stay null or empty until Create
    /// has run Build.
    /// </summary>
    private RulesRig(HeadlessRunner h) => H = h;

    /// <summary>
    /// Owned by the rig and disposed with it, so don't keep it beyond the rig's using scope.
    /// </summary>
    public HeadlessRunner H { get; }
    public GameObject Player { get; private set; } = null!;
    public GameObject Controller { get; private set; } = null!;
    public GameObject Camera { get; private set; } = null!;
    public ScoreManager Score { get; private set; } = null!;
    public Energy Energy { get; private set; } = null!;
    public GameObject BonusTemplate { get; private set; } = null!;
    public Transform[] SpawnPoints { get; private set; } = [];
    public ContactProbe Probe { get; private set; } = null!;

    /// <summary>
    /// Looked up on each read, which works in either adding order because nothing is cached while
    /// Build is still running.
    /// </summary>
    public PlayerJump Jump => Player.Require<PlayerJump>();
    public CameraFollow2D Follow => Camera.Require<CameraFollow2D>();
    public SpriteRenderer Sprite => Player.Require<SpriteRenderer>();
    public Collider2D PlayerCollider => Player.Require<Collider2D>();
    public GameObject Obj(string name) => H.Object(name);
    public bool On(string name) => H.Object(name).ActiveSelf;
    /// <summary>
    /// Counts Info entries only; an error with the same text is left to AssertNoErrors.
    /// </summary>
    public int Logged(string line) => H.Runtime.Memory.Count(line, LogLevel.Info);
    /// <summary>
    /// Compares the full event name, so a part such as "progression:complete" would count nothing.
    /// </summary>
    public int Count(string analyticsEvent) => H.EventNames().Count(e => e == analyticsEvent);

    /// <summary>Adds the chef's components last to first, to show their hooks keep their declared order.</summary>
    public bool ChefAddedBackwards { get; private init; }

    /// <summary>
    /// The callback receives the rig after Build, with its properties filled, but still inside the
    /// scene load. Use it for objects that must exist before the load finishes; anything later can
    /// go straight to H.Scene.
    /// </summary>
    public static RulesRig Create(Action<RulesRig, Scene>? more = null, bool chefAddedBackwards = false)
    {
        // The flag is set before Load because Build reads it when it adds the chef's components.
        var rig = new RulesRig(TestWorld.Create()) { ChefAddedBackwards = chefAddedBackwards };
        rig.H.Load("Rules", scene =>
        {
            rig.Build(scene);
            more?.Invoke(rig, scene);
        });
        return rig;
    }

    private void Build(Scene scene)
    {
        // All switched objects come first, since the wiring below finds them by name.
        foreach (var n in StartsOn) scene.Create(n);
        foreach (var n in StartsOff) scene.Create(n).SetActive(false);
        // The "!" only quiets the compiler. A name passed here must already have been created, so
        // a new field needs its object in StartsOn or StartsOff too.
        GameObject O(string n) => scene.Find(n)!;

        // The keeper precedes the energy meter, which takes the keeper's object as the place to
        // pay into.
        Score = AddKeeper(scene);
        Energy = AddEnergy(scene, Score.GameObject);
        BonusTemplate = Energy.plataforma;
        SpawnPoints = Energy.spawnPoints;

        Camera = scene.Create("camera");
        Player = scene.Create("player");
        Player.Tag = "Player";
        Player.Transform.Position = Start;
        Controller = scene.Create("controller");

        var follow = Camera.AddComponent<CameraFollow2D>();
        follow.objectToFollow = Player;

        Director = Controller.AddComponent<spawnLVLS>();
        WireDirector(scene, Director, Controller);
        var over = Controller.AddComponent<GameOver2>();
        over.gameoverr = O("gameoverr");
        over.stopplats = O("stopplats");
        // The controller object fills several roles: it carries the director and this driver, and
        // it also serves as Savegame here and in the chef's rules.
        over.Savegame = Controller;
        over.UIlevelgame = O("UIlevelgame");
        over.camerafollow = Camera;
        over.bt1 = O("bt1");
        over.bt2 = O("bt2");
        // The objects are called bar1 to bar6 although the fields are barra1 to barra6; "barra1"
        // and its like are marker tags in the level tests.
        over.barra1 = O("bar1");
        over.barra2 = O("bar2");
        over.barra3 = O("bar3");
        over.barra4 = O("bar4");
        over.barra5 = O("bar5");
        over.barra6 = O("bar6");

        Player.AddComponent<SpriteRenderer>();
        Player.AddComponent<Animator>();
        var body = Player.AddComponent<Body2D>();
        // Keeps the body simulated while it rests; a sleeping body would drop out of the physics
        // steps.
        body.SleepingAllowed = false;
        Player.AddComponent<CircleCollider2D>().Radius = 0.4f;
        // Children of the player, so they move with it; hence the local position.
        scene.Create("myChildObject", Player).Transform.LocalPosition = ChildOffset;
        scene.Create("myChildObject2", Player).Transform.LocalPosition = Child2Offset;

        // The chef's hook order is the components' own (ChefHookOrder), not the order they are added in.
        Action[] chef = [AddJump, AddDive, AddRules, AddNext, AddScoring];
        // Reversed, the order of adding becomes scoring, next level, rules, dive, jump. The hooks
        // must still run in their declared order, which HookOrderTests checks both ways.
        if (ChefAddedBackwards) Array.Reverse(chef);
        foreach (var add in chef) add();

        void AddJump()
        {
            var jump = Player.AddComponent<PlayerJump>();
            // Taken from the jump's own helper and gravity constant instead of a fixed number, so
            // the rig follows when LandingGravityScale changes.
            jump.upForce = PlayerJump.UpForceForApex(2.4f, 1f, PlayerJump.LandingGravityScale);
            jump.golpewbaixo = O("golpewbaixo");
            jump.golpewbaixo2 = O("golpewbaixo2");
            jump.CameraFollow = Camera;
            jump.playeer = Player;
            jump.playerposicao1 = O("playerposicao1");
            jump.playerposicao2 = O("playerposicao2");
            jump.efeitoHOLD = O("efeitoHOLD");
        }

        void AddDive()
        {
            var dive = Player.AddComponent<golpebaixo>();
            dive.playeer = Player;
            dive.golpewbaixo = O("golpewbaixo");
            // Starts disabled, so finding it enabled means that a rule or the test switched it on.
            dive.Enabled = false;
        }

        void AddRules()
        {
            var rules = Player.AddComponent<gameoverplayer>();
            rules.gameoverr = O("gameoverr");
            rules.playeer = Player;
            rules.dano = O("dano");
            rules.dano1 = O("dano1");
            rules.stopplats = O("stopplats");
            rules.efeitos = O("efeitos");
            rules.Savegame = Controller;
            rules.UIlevelgame = O("UIlevelgame");
            rules.camerafollow = Camera;
            rules.playercortandoarte = O("playercortandoarte");
            rules.playercortandoarte1 = O("playercortandoarte1");
            rules.playerposicao1 = O("playerposicao1");
            rules.playerposicao2 = O("playerposicao2");
            rules.Abaixado = O("Abaixado");
            // Field and object names differ here: the art object is golpebaixoArte, while
            // golpebaixo is also the dive component's type.
            rules.golpebaixo = O("golpebaixoArte");
            rules.efeitoHOLD = O("efeitoHOLD");
            // These two fields take the Transform, unlike the GameObject fields around them.
            rules.myChildObject = O("myChildObject").Transform;
            rules.myChildObject2 = O("myChildObject2").Transform;
            rules.botao1 = O("botao1");
            rules.botao2 = O("botao2");
        }

        void AddNext()
        {
            var next = Player.AddComponent<Player_NxtLvl>();
            // The controller fills both controlegame and restartpo, because the level director
            // sits on it.
            next.controlegame = Controller;
            next.efeitoslvls = O("efeitoslvls");
            next.efeitoslvls2 = O("efeitoslvls2");
            next.Playerjumpyy = Player;
            next.LEVELUPUI = O("LEVELUPUI");
            next.UILEVEL = O("UILEVEL");
            next.LEVELAUDIO = O("LEVELAUDIO");
            next.barraprogcomple = O("barraprogcomple");
            next.barraproglevel = O("barraproglevel");
            next.restartpo = Controller;
        }

        void AddScoring()
        {
            var scoring = Player.AddComponent<scoreplayer>();
            scoring.ScoreManagerr = Score.GameObject;
            scoring.Bonusener = Energy.GameObject;
        }

        // Kept out of the array above so that reversing it cannot move the probe. Land stops on
        // its count, so the probe must come after the rules.
        Probe = Player.AddComponent<ContactProbe>();
    }

    public spawnLVLS Director = null!;

    /// <summary>The level director's labels, bars, base and ground, and one plain template per field.</summary>
    private static void WireDirector(Scene scene, spawnLVLS d, GameObject owner)
    {
        // Each label's object bears its field's name, which lets a test read it with H.Label, as
        // for "showsporcentagem".
        Label L(string name) => scene.Create(name, owner).AddComponent<Label>();
        d.showlvl = L("showlvl"); d.showlvlTOP = L("showlvlTOP"); d.showlvl2 = L("showlvl2"); d.showlvl3 = L("showlvl3");
        d.showlvl4 = L("showlvl4"); d.showlvl5 = L("showlvl5"); d.showlvl6 = L("showlvl6");
        d.showlvlGO1 = L("showlvlGO1"); d.showlvlGO2 = L("showlvlGO2"); d.showsporcentagem = L("showsporcentagem");
        d.BarraProg = scene.Create("BarraProg", owner).AddComponent<FilledImage>();
        d.BarraProg2 = scene.Create("BarraProg2", owner).AddComponent<FilledImage>();
        // Both bars start empty, so the fill after one marker can be compared with that marker's
        // share directly.
        d.BarraProg.FillAmount = 0; d.BarraProg2.FillAmount = 0;
        d.chao = scene.Create("chao", owner);
        d.basee = scene.Create("basee", owner);
        var template = scene.CreateTemplate("pattern");
        // All ten pattern fields share one template, so a test on this rig cannot tell from the
        // template which pattern was chosen.
        d.lvlplat8 = d.lvlplat10 = d.lvlplat12 = d.lvlplat15 = d.lvlplat16 = d.lvlplat18 = template;
        d.lvlplat20 = d.lvlplat25 = d.lvlplat30 = d.lvlplat35 = template;
        d.spawnPoints = [scene.Create("spawn", owner).Transform];
    }

    /// <summary>A score keeper with its five labels and five pop-ups, all named by their fields.</summary>
    public static ScoreManager AddKeeper(Scene scene)
    {
        var keeper = scene.Create("keeper").AddComponent<ScoreManager>();
        Label L(string n) => scene.Create(n).AddComponent<Label>();
        // Pop-ups start switched off, so an active one proves that the keeper showed it.
        GameObject P(string n) { var o = scene.Create(n); o.SetActive(false); return o; }
        keeper.showscore = L("showscore");
        keeper.showhiscoree = L("showhiscoree");
        keeper.showhiscoree1 = L("showhiscoree1");
        keeper.showscore1 = L("showscore1");
        keeper.showscore2 = L("showscore2");
        keeper.um = P("um");
        keeper.dois = P("dois");
        keeper.tres = P("tres");
        keeper.quatro = P("quatro");
        keeper.cinco = P("cinco");
        keeper.scoree = L("scoree");
        return keeper;
    }

    /// <summary>An energy meter paying into <paramref name="keeper"/>, with two spawn points far off the play area.</summary>
    public static Energy AddEnergy(Scene scene, GameObject keeper)
    {
        var energy = scene.Create("energy").AddComponent<Energy>();
        energy.ScoreManagerrr = keeper;
        var a = scene.Create("spawnA");
        a.Transform.Position = new Vector3(-40f, 40f, 0f);
        var b = scene.Create("spawnB");
        b.Transform.Position = new Vector3(40f, 40f, 0f);
        b.Transform.Rotation = 180f;
        energy.spawnPoints = [a.Transform, b.Transform];
        var template = scene.CreateTemplate("bonusplat");
        // The tag sits on the child and not on the template's root, so a check by tag has to look
        // at the child.
        scene.Create("bubble", template).Tag = "colisaobonus";
        energy.plataforma = template;
        return energy;
    }

    /// <summary>
    /// The three running-score labels in a fixed order, for comparison with a three-item array. The
    /// best-score labels and scoree are left out.
    /// </summary>
    public static string[] Labels(ScoreManager k) => [k.showscore.Text, k.showscore1.Text, k.showscore2.Text];

    /// <summary>A kinematic board under the character whose top collider (returned) carries <paramref name="tag"/>.</summary>
    public GameObject Board(string tag) => Board(H.Scene, tag);

    public static GameObject Board(Scene scene, string tag)
    {
        var board = scene.Create("board-" + tag);
        // The box is 0.7 high and centred on the board, so placing the centre 0.35 below BoardTop
        // puts its upper face exactly at 0.
        board.Transform.Position = new Vector3(0f, BoardTop - 0.35f, 0f);
        // Kinematic, so neither gravity nor the landing character moves it.
        board.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        var top = scene.Create("top-" + tag, board);
        // Only the child is tagged, and it is the object returned; a test that checks IsDestroyed
        // on it says nothing about the parent board.
        top.Tag = tag;
        top.AddComponent<BoxCollider2D>().Size = new Vector2(3.2f, 0.7f);
        return top;
    }

    /// <summary>A tagged object well away from everything, for contacts handed to a hook directly.</summary>
    public static Collider2D Stray(Scene scene, string tag, string? name = null)
    {
        var o = scene.Create(name ?? "stray-" + tag);
        o.Tag = tag;
        // The scene's object count shifts each new stray along x: with 60 objects it stands at
        // 560, and the next one at 561. Strays made in a row therefore don't share a spot.
        o.Transform.Position = new Vector3(500f + scene.Objects.Count, 500f, 0f);
        return o.AddComponent<BoxCollider2D>();
    }

    /// <summary>Frames until the character's body has touched something; the frame of the touch has run.</summary>
    public void Land(float maxSeconds = 2f) =>
        Assert.True(H.RunUntil(() => Probe.Contacts > 0, maxSeconds), "the character never touched anything");

    /// <summary>
    /// Covers the log up to the moment of the call, so it belongs at the end of a test. Only the
    /// Error level fails it, and the messages are joined into the failure text.
    /// </summary>
    public void AssertNoErrors()
    {
        var errors = H.Runtime.Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "engine errors: " + string.Join(" | ", errors));
    }

    public void Dispose() => H.Dispose();
}

/// <summary>Counts the character's collision contacts; added last, so it sees each after the game's rules.</summary>
public sealed class ContactProbe : Behaviour
{
    /// <summary>
    /// Counts from the rig's creation and is not reset, so Land waits for the first touch only; a
    /// second Land finds its condition already met.
    /// </summary>
    public int Contacts;
    public override void OnCollisionEnter(Contact contact) => Contacts++;
}
