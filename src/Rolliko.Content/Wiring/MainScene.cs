/*
 * Assembles the playable scene once, in code: objects are created, given components, and joined by
 * assigning references from one to another. Build drives the work, and small bundles such as
 * MainWorld, MainCameras and MainDirector carry finished objects from one private builder to the
 * next, so a step can only use what earlier steps made. The GameController object is the meeting
 * point: level direction, game over, restart, sound, the daily run and death reports all sit on
 * it, and many components hold it as a plain object. Several objects start inactive and wait to be
 * switched on.
 */
using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Audio;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.DailyPlay;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Replays;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Ui;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The main scene (<see cref="Scenes.Main"/>): the chef on the start base, the tower's templates, the cameras and every screen.</summary>
public static class MainScene
{
    /// <summary>
    /// Shared with DailyScreen, which takes Panel for its card, Accent for Back and Good for Play,
    /// so a new colour here shows there too.
    /// </summary>
    public static readonly Rgba Panel = Rgba.Hex(0x1b1430, 215);
    public static readonly Rgba Accent = Rgba.Hex(0xff7a59);
    public static readonly Rgba Good = Rgba.Hex(0x3fbf7f);
    /// <summary>
    /// Names the button object only; the caption the player reads is a separate literal in
    /// BuildControls.
    /// </summary>
    public const string DailyButton = "Daily";

    /// <summary>Builds the scene in the order its parts need each other; each builder hands the next what it made.</summary>
    public static void Build(Scene s)
    {
        // The "chef" sprite stands for the whole set: if the runtime already has it, the art is
        // not registered a second time when the scene is built again.
        if (!s.Runtime.Sprites.TryGet("chef", out _)) GameArt.Register(s.Runtime.Sprites);
        var world = BuildWorld(s);
        var cameras = BuildCameras(s, world);
        var canvas = s.Create("Canvas");
        var screens = Screens.Build(s, canvas);
        SaveProblemBanner.Build(s, canvas);
        // Comes before the templates because the tutorial's level becomes the first level that
        // BuildTemplates passes on.
        var tutorial = TutorialLevel.Build(s, canvas, world.Chef.Root);
        var levels = BuildTemplates(s, tutorial.Level);
        var director = BuildDirector(s, world, levels, screens, cameras);
        // Cannot join the tutorial's own build step: the stopping object is made in BuildDirector,
        // which itself needs the tutorial's level.
        tutorial.StopWith(director.StopBoards);
        BackdropBuilder.Build(s, cameras, director.Controller);
        var rules = BuildChefRules(s, world, director, screens, cameras);
        // The slice: the chef's strikes and the charge buttons, then what the levels' sushi refers to.
        SliceWiring.Wire(s, world.Chef, screens.Botao1, screens.Botao2);
        BuildControls(s, canvas, world, cameras, levels, director, rules, screens);
        ServiceControls.Build(s, canvas, director.Controller, screens.StartScreen, screens.GameOverScreen);
        // Has to follow BuildControls, which adds the SoundDirector and builds the Daily screen.
        // Both menus are looked up by object name, so renaming one without its constant leaves a
        // null in this list.
        director.Controller.Require<SoundDirector>().StartMenus = [s.Find(ServiceControls.FriendsPanelName)!, s.Find(DailyMenu.ScreenName)!];
        // The first level is not in the template dictionary, so it is appended by hand; dropping
        // it would leave its sushi out of the binding.
        SliceWiring.BindLevels(s, [.. levels.Templates.Values, levels.FirstLevel]);
        OptionsScreens.Build(s, canvas, screens.StartScreen, screens.GameOverScreen, director.Controller);
        var hints = director.Controller.AddComponent<FirstTimeHints>();
        hints.Line = screens.HintLine;
        hints.Lanes = screens.Lanes;
        hints.Hud = screens.Hud;
        hints.Chef = world.Chef.Root;
        hints.Percentage = screens.Percentage;
        hints.SliceButtons = [screens.Botao1, screens.Botao2];
        // The tap prompt is fetched by name while the other two come from the tutorial bundle, so
        // an object of that name must exist by now.
        hints.Quiet = [tutorial.JumpScreen, tutorial.SliceScreen, s.Find(TutorialLevel.TapPrompt)!];
        hints.SaysSlice = tutorial.Level;
    }

    /// <summary>The chef on the start base, the ground that replaces it, the fall net and the spawn points.</summary>
    private static MainWorld BuildWorld(Scene s)
    {
        // The base's top lies at y = 0, so the chef's centre starts one radius plus a gap of 0.01
        // above it and does not begin overlapping the base.
        var chef = ChefBuilder.Build(s, new Vector3(0, ChefBuilder.Radius + 0.01f, 0));
        var basee = s.Create("basee");
        BoardKinds.Picture(basee, "base", new Vector2(6f, 3f), Vector2.Zero, SortingLayers.Boards, 0);
        // A height of 3 centred on -1.5 spans -3 to 0. Picture and collider share these numbers,
        // so change them together.
        basee.Transform.Position = new Vector3(0, -1.5f, 0);
        Ground(s, basee, 6f);
        var chao = s.Create("chao");
        BoardKinds.Picture(chao, "ground", new Vector2(9.5f, 8f), Vector2.Zero, SortingLayers.Boards, 0);
        // Height 8 centred on -4 also puts the top at 0, level with the start base, so the footing
        // keeps its height when one replaces the other. It stays inactive until then.
        chao.Transform.Position = new Vector3(0, -4f, 0);
        Ground(s, chao, 9.5f, height: 8f);
        chao.SetActive(false);
        // The kitchen floor the start base stands on; only a picture.
        var floor = s.Create("Floor");
        BoardKinds.Picture(floor, "ground", new Vector2(9.5f, 8f), Vector2.Zero, SortingLayers.Background, -10);
        // Its top edge is -7 + 4 = -3, exactly the underside of the start base. No Ground call
        // follows, so nothing can land on it.
        floor.Transform.Position = new Vector3(0, -7f, 0);

        var net = s.Create("FallNet");
        net.Tag = Tags.GO;
        // With a height of 0.2 the net covers y from -3.1 to -2.9, and its width of 40 reaches 20
        // units to each side of the centre. The net and the chef's FallNetFooting refer to each
        // other, so both are wired here once the two objects exist.
        net.Transform.Position = new Vector3(0, -3f, 0);
        net.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        net.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 0.2f);
        var fallNet = net.AddComponent<FallNet>();
        fallNet.Chef = chef.Root;
        chef.Root.AddComponent<FallNetFooting>().Net = fallNet;

        var spawn = s.Create("SpawnPoint");
        spawn.AddComponent<SpawnAnchor>().Chef = chef.Root;
        var bonusLeft = s.Create("BonusSpawnLeft", spawn);
        // Offsets are relative to SpawnPoint, so both bonus points move along with it: 6.5 to
        // either side and 2.3 up. The right one is also turned by half a turn, which makes it face
        // the opposite way to the left one.
        bonusLeft.Transform.LocalPosition = new Vector3(-6.5f, 2.3f, 0);
        var bonusRight = s.Create("BonusSpawnRight", spawn);
        bonusRight.Transform.LocalPosition = new Vector3(6.5f, 2.3f, 0);
        bonusRight.Transform.LocalRotation = 180f;
        return new MainWorld(chef, basee, chao, spawn, [bonusLeft.Transform, bonusRight.Transform]);
    }

    /// <summary>The follow rig with the run camera, and the start camera the start control swaps it for.</summary>
    private static MainCameras BuildCameras(Scene s, MainWorld world)
    {
        var rig = s.Create("CameraRig");
        // Starting on the chef leaves the follower no distance to close on its first frame. The
        // run camera is a child of the rig, so it keeps its offset of 1.8 up while the rig moves.
        rig.Transform.Position = world.Chef.Root.Transform.Position;
        var follow = rig.AddComponent<CameraFollow2D>();
        follow.objectToFollow = world.Chef.Root;
        follow.speed = 2f;
        var cameraa2 = s.Create("cameraa2", rig);
        cameraa2.Transform.LocalPosition = new Vector3(0, 1.8f, -10);
        cameraa2.AddComponent<Camera2D>().Background = GameArt.Sky;
        // Off at first, so that the start camera is the only active one of the two until the run
        // begins.
        cameraa2.SetActive(false);
        var cameraa1 = s.Create("cameraa1");
        cameraa1.Transform.Position = new Vector3(0, 3.2f, -10);
        var startCam = cameraa1.AddComponent<Camera2D>();
        // Centred on y = 3.2, this shows from -3.6 up to 10, enough to take in the whole start
        // base, whose underside is at -3.
        startCam.HalfHeight = 6.8f;
        startCam.Background = GameArt.Sky;
        return new MainCameras(rig, cameraa1, cameraa2);
    }

    /// <summary>Level pattern templates, the first level the start control switches on, and the bonus cloud.</summary>
    private static MainLevels BuildTemplates(Scene s, GameObject firstLevel)
    {
        // Keyed by pattern type because BuildDirector looks templates up the same way. Two entries
        // of one type would overwrite each other here, and the director would get the later
        // template for both.
        var templates = new Dictionary<Type, GameObject>();
        foreach (var p in LevelPatterns.All)
            templates[p.Type] = LevelContent.Template(s, p, "lvlplat_" + p.Name);
        return new MainLevels(templates, firstLevel, BonusBoard(s));
    }

    /// <summary>The game controller (level director, game-over driver, restart), the score keeper and the energy meter.</summary>
    private static MainDirector BuildDirector(Scene s, MainWorld world, MainLevels levels, Screens screens, MainCameras cameras)
    {
        var controller = s.Create("GameController");
        var director = controller.AddComponent<spawnLVLS>();
        var templates = levels.Templates;
        director.spawnPoints = [world.Spawn.Transform];
        // Walks the same list that filled the dictionary, so each lookup succeeds; a pattern
        // without a template would throw here, while the scene is being built.
        foreach (var p in LevelPatterns.All) p.GiveTemplate(director, templates[p.Type]);
        director.showlvl = screens.ShowLvl;
        director.showlvlTOP = screens.ShowLvlTop;
        director.showlvl2 = screens.ShowLvl2;
        director.showlvl3 = screens.ShowLvl3;
        director.showlvl4 = screens.ShowLvl4;
        director.showlvl5 = screens.ShowLvl5;
        director.showlvl6 = screens.ShowLvl6;
        director.showlvlGO1 = screens.ShowLvlGo1;
        director.showlvlGO2 = screens.ShowLvlGo2;
        director.BarraProg = screens.BarraProg;
        director.BarraProg2 = screens.BarraProg2;
        director.chao = world.Chao;
        director.basee = world.Basee;
        director.showsporcentagem = screens.Percentage;

        // Shared by three users: GameOver2 here, the chef's contact rules, and the tutorial
        // through StopWith. It is created inactive, so the stopping components on it are not
        // running when the scene opens.
        var stopplats = s.Create("stopplats", controller);
        stopplats.AddComponent<StopBoards>();
        stopplats.AddComponent<SliceReturnStop>();
        stopplats.SetActive(false);
        var gameOver = controller.AddComponent<GameOver2>();
        gameOver.gameoverr = screens.GameOverScreen;
        gameOver.stopplats = stopplats;
        // Points back at the object this component sits on; the chef's contact rules receive the
        // same controller under the same field name.
        gameOver.Savegame = controller;
        gameOver.UIlevelgame = screens.Hud;
        // Receives the rig that carries the run camera, not the camera itself.
        gameOver.camerafollow = cameras.Rig;
        gameOver.bt2 = screens.Botao2;
        gameOver.bt1 = screens.Botao1;
        gameOver.barra1 = screens.BarLevel;
        gameOver.barra2 = screens.BarComplete;
        gameOver.barra3 = screens.EnergyBar;
        gameOver.barra4 = screens.ScorePanel;
        gameOver.barra5 = screens.BestPanel;
        gameOver.barra6 = screens.LevelCaption;
        // Handed back in the bundle so that BuildControls can connect its restartt to the restart
        // button.
        var restart = controller.AddComponent<botoesUI>();

        var scoreKeeper = s.Create("ScoreKeeper");
        var score = scoreKeeper.AddComponent<ScoreManager>();
        score.showscore = screens.ShowScore;
        score.showhiscoree = screens.ShowBest;
        score.showhiscoree1 = screens.ShowBestGameOver;
        score.showscore1 = screens.ShowScoreGameOver;
        score.showscore2 = screens.ShowScoreLevelUp;
        score.um = screens.Um;
        score.dois = screens.Dois;
        score.tres = screens.Tres;
        score.quatro = screens.Quatro;
        score.cinco = screens.Cinco;
        // The same label as showscore above, so whatever is written through either field appears
        // in one place.
        score.scoree = screens.ShowScore;
        screens.StartBest.GameObject.AddComponent<BestScoreCaption>().Keeper = scoreKeeper;
        // Two BestWords on one object serve the HUD and the game-over screen. Only the HUD one is
        // given a word; the other keeps the component's default.
        var hudBest = scoreKeeper.AddComponent<BestWords>();
        hudBest.Keeper = scoreKeeper;
        hudBest.Target = screens.BestCaption;
        hudBest.Word = "BEST";
        var overBest = scoreKeeper.AddComponent<BestWords>();
        overBest.Keeper = scoreKeeper;
        overBest.Target = screens.GoBestCaption;

        var meter = s.Create("EnergyMeter");
        var energy = meter.AddComponent<Energy>();
        energy.Bar = screens.EnergyFill;
        energy.ScoreManagerrr = scoreKeeper;
        energy.spawnPoints = world.BonusSpawns;
        // This is the inactive-by-design template, not a cloud in play; the two bonus points
        // beside it are listed left first, then right.
        energy.plataforma = levels.BonusBoard;
        screens.EnergyFill.GameObject.AddComponent<EnergyGauge>().Meter = meter;
        return new MainDirector(controller, stopplats, restart, scoreKeeper, meter);
    }

    /// <summary>The chef's components, in the order their contact hooks must run: the landing first.</summary>
    private static MainChefRules BuildChefRules(Scene s, MainWorld world, MainDirector control, Screens screens, MainCameras cameras)
    {
        var chef = world.Chef;
        var c = chef.Root;
        // Added first, so it runs ahead of the jump in every frame.
        var idle = c.AddComponent<StartScreenIdle>();
        var jump = c.AddComponent<PlayerJump>();
        idle.StartScreen = screens.StartScreen;
        idle.StartButton = screens.StartButton;
        idle.Jump = jump;
        screens.StartButton.GameObject.AddComponent<StartPressTakesOff>().Jump = jump;
        // Computed from the wanted apex, the chef's mass and the landing gravity scale, so
        // changing any of them retunes the take-off without a number to adjust here.
        jump.upForce = PlayerJump.UpForceForApex(ChefBuilder.JumpApex, ChefBuilder.Mass, PlayerJump.LandingGravityScale);
        jump.golpewbaixo = chef.DiveStrike;
        jump.golpewbaixo2 = chef.DiveStrike2;
        jump.CameraFollow = cameras.Rig;
        jump.playeer = c;
        jump.playerposicao1 = chef.Stance1;
        jump.playerposicao2 = chef.Stance2;
        jump.efeitoHOLD = chef.HoldEffect;
        var dive = c.AddComponent<golpebaixo>();
        dive.playeer = c;
        dive.golpewbaixo = chef.DiveStrike;
        // Added switched off. The strike object it refers to is the same one the jump and the
        // landing component use.
        dive.Enabled = false;

        // Sits on the strike object rather than on the chef, so it belongs to that object's
        // contacts and active state. The score keeper it needs comes from BuildDirector, which
        // therefore has to run first.
        var landing = chef.DiveStrike.AddComponent<ativarabaixado>();
        landing.golpewbaixo2 = chef.DiveStrike2;
        landing.ScoreManagerr = control.ScoreKeeper;
        landing.maisdezz = screens.MaisDez;

        // Before the contact rules: it only notes what hit and where, before the death rule takes the chef away.
        c.AddComponent<DeathWitness>().Report = control.Controller;
        var rules = c.AddComponent<gameoverplayer>();
        rules.gameoverr = screens.GameOverScreen;
        rules.playeer = c;
        rules.dano = chef.DeathPuff;
        rules.dano1 = chef.DeathPuff1;
        rules.stopplats = control.StopBoards;
        rules.efeitos = chef.Effects;
        rules.Savegame = control.Controller;
        rules.UIlevelgame = screens.Hud;
        rules.camerafollow = cameras.Rig;
        rules.playercortandoarte = chef.SlicePose;
        rules.playercortandoarte1 = chef.SlicePose1;
        rules.playerposicao1 = chef.Stance1;
        rules.playerposicao2 = chef.Stance2;
        rules.Abaixado = chef.Crouch;
        rules.golpebaixo = chef.DiveStrike;
        rules.efeitoHOLD = chef.HoldEffect;
        // The two puffs are passed twice, as objects above and as transforms here; both fields of
        // a pair must go on naming the same puff.
        rules.myChildObject = chef.DeathPuff.Transform;
        rules.myChildObject2 = chef.DeathPuff1.Transform;
        rules.botao1 = screens.Botao1;
        rules.botao2 = screens.Botao2;

        // Both sparkles are children of the chef, so they travel with it, one on each side, and
        // stay hidden until switched on.
        var sparkles = s.Create("efeitoslvls", c);
        BoardKinds.Picture(sparkles, "sparkle", new Vector2(0.8f, 0.8f), new Vector2(-0.8f, 0.6f), SortingLayers.Effects, 0);
        sparkles.SetActive(false);
        var sparkles2 = s.Create("efeitoslvls2", c);
        BoardKinds.Picture(sparkles2, "sparkle", new Vector2(0.6f, 0.6f), new Vector2(0.8f, 0.9f), SortingLayers.Effects, 0);
        sparkles2.SetActive(false);
        // An empty, inactive object: no component is put on it here, but it gives the completion
        // component a real reference to hold.
        var levelAudio = s.Create("LEVELAUDIO");
        levelAudio.SetActive(false);
        var completion = c.AddComponent<Player_NxtLvl>();
        completion.controlegame = control.Controller;
        completion.efeitoslvls = sparkles;
        completion.efeitoslvls2 = sparkles2;
        completion.Playerjumpyy = c;
        completion.LEVELUPUI = screens.LevelUpScreen;
        completion.UILEVEL = screens.Hud;
        completion.LEVELAUDIO = levelAudio;
        completion.barraprogcomple = screens.BarComplete;
        completion.barraproglevel = screens.BarLevel;
        // The same controller as controlegame; both fields have to be filled.
        completion.restartpo = control.Controller;

        var scorer = c.AddComponent<scoreplayer>();
        scorer.ScoreManagerr = control.ScoreKeeper;
        scorer.Bonusener = control.Meter;
        c.AddComponent<SquashOnLanding>();
        c.AddComponent<ChefFooting>();
        c.AddComponent<JumpHold>();
        c.AddComponent<EdgeKnock>();
        var guard = c.AddComponent<LandingPoseGuard>();
        guard.Pose = chef.DiveStrike2;
        // Pose and this list together name the chef's body pictures, with Pose itself left out of
        // the list. A new stance or slice picture has to be added here for the guard to know about
        // it.
        guard.OtherPictures = [chef.DiveStrike, chef.Stance1, chef.Stance2, chef.SlicePose, chef.SlicePose1, chef.Crouch];
        return new MainChefRules(jump, completion);
    }

    /// <summary>The screens' buttons, the sound director and the debug keys.</summary>
    private static void BuildControls(Scene s, GameObject canvas, MainWorld world, MainCameras cameras, MainLevels levels, MainDirector control, MainChefRules rules, Screens screens)
    {
        // Lives on the start button and holds both sides of the switch into play: the start screen
        // and start camera on one hand, the HUD, run camera and first level on the other.
        var starter = screens.StartButton.GameObject.AddComponent<botoesUI1>();
        starter.playerjumpy = world.Chef.Root;
        starter.gamecontroll = control.Controller;
        starter.interfacelevelativar = screens.Hud;
        starter.cameraa1 = cameras.Start;
        starter.cameraa2 = cameras.Run;
        starter.desativariniciogame = screens.StartScreen;
        starter.lvltutorial = levels.FirstLevel;
        starter.tutorialChoice = screens.StartButton.GameObject.AddComponent<TutorialChoice>();
        // Require fetches the director component itself, whereas gamecontroll above takes the
        // whole object; this works only after BuildDirector has added it.
        starter.tutorialChoice.Director = control.Controller.Require<spawnLVLS>();
        screens.StartButton.onClick.AddListener(starter.iniciogamee);
        screens.ContinueButton.onClick.AddListener(rules.Completion.nextlevell);
        screens.RestartButton.onClick.AddListener(control.Restart.restartt);
        // The daily run: below the start screen's other controls, Start keeps its place.
        var daily = control.Controller.AddComponent<DailyAttempt>();
        daily.Starter = starter;
        daily.Director = control.Controller;
        // The hint is optional: when no object has this name the field is left null and the build
        // carries on.
        daily.RestartHint = s.Find("GoHint")?.GetComponent<Label>();
        var dailyButton = UiKit.Button(s, screens.StartScreen, DailyButton, "Daily", new Vector2(0.69f, 0.655f), new Vector2(340, 110), DailyScreen.Blue);
        // Builds the whole Daily screen, which starts hidden, and connects the Open method of the
        // menu it returns to this button.
        dailyButton.onClick.AddListener(DailyScreen.Build(s, canvas, screens.StartScreen, daily).Open);
        PlayDataScreens.BuildStartLine(s, screens.StartScreen);

        // Its StartMenus list is filled later, in Build, because the friends panel is not looked
        // up until after this method returns.
        var sound = control.Controller.AddComponent<SoundDirector>();
        sound.StartScreen = screens.StartScreen;
        sound.NewBestBadge = screens.NewBestBadge;
        sound.LevelUpScreen = screens.LevelUpScreen;
        sound.GameOverScreen = screens.GameOverScreen;
        control.Controller.AddComponent<SoundSwitch>();
        screens.NoSoundNote.GameObject.AddComponent<NoSoundNote>();
        foreach (var speaker in new[] { screens.StartSound, screens.HudSound })
        {
            // Each speaker gets a SoundButton of its own, but both point at the controller
            // carrying the one SoundSwitch, so the start screen and the HUD act on a shared
            // setting. The variable is declared inside the loop, so each click reaches its own
            // button.
            var b = speaker.GameObject.AddComponent<SoundButton>();
            b.Switch = control.Controller;
            speaker.onClick.AddListener(b.Toggle);
        }

        // Why the run ended: a burst where the hit came from, a word at once, a line on the game-over screen.
        var hit = s.Create("HitMarker");
        // Order 50 against the knocked chef's 40 in the same layer draws the burst over the thrown
        // figure.
        BoardKinds.Picture(hit, "impact", new Vector2(1.1f, 1.1f), Vector2.Zero, SortingLayers.Effects, 50);
        hit.SetActive(false);
        // DeathWitness was given the controller object before this component existed, so it holds
        // the object and not the report itself.
        var report = control.Controller.AddComponent<DeathReport>();
        report.HitMarker = hit;
        report.HitCaption = screens.HitCaption;
        report.GameOverLine = screens.GameOverCause;
        report.GameOverScreen = screens.GameOverScreen;
        report.RunControls = [screens.Botao1, screens.Botao2];
        // The knock-out itself: the hazard marked, the chef thrown back, a sting and a shake.
        var knocked = s.Create("KnockedChef");
        // The look is copied once, while building; later changes to the chef's sprite do not reach
        // the thrown figure by themselves.
        var chefLook = world.Chef.Root.Require<SpriteRenderer>();
        var thrown = knocked.AddComponent<SpriteRenderer>();
        thrown.Sprite = chefLook.Sprite; thrown.Size = chefLook.Size; thrown.Offset = chefLook.Offset;
        thrown.SortingLayer = SortingLayers.Effects; thrown.SortingOrder = 40;
        knocked.SetActive(false);
        var effects = control.Controller.AddComponent<DeathEffects>();
        effects.KnockedChef = knocked;
        effects.Camera = cameras.Run;
        var replayer = control.Controller.AddComponent<DeathReplayer>();
        replayer.GameOverScreen = screens.GameOverScreen;
        replayer.Screen = screens.DeathReplayScreen;
        replayer.Hud = screens.Hud;
        replayer.Message = screens.DeathReplayMessage;
        // Needs the report made above, so the replayer cannot be set up before it.
        replayer.Report = report;
        screens.DeathReplayButton.onClick.AddListener(replayer.Watch);
        screens.DeathReplaySkip.onClick.AddListener(replayer.Skip);
        var best = control.Controller.AddComponent<NewBest>();
        best.Keeper = control.ScoreKeeper;
        // The badge is shared with the sound director, which was given the same object above.
        best.Badge = screens.NewBestBadge;
        control.Controller.AddComponent<DebugKeys>();
    }

    /// <summary>A solid top tagged <see cref="Tags.Normal"/> so the chef can stand and jump from it.</summary>
    private static void Ground(Scene s, GameObject owner, float width, float height = 3f)
    {
        // The tag and the collider go on a child, not on the owner, so switching the owner off
        // takes the footing away with it. The box is centred on the owner, which puts the standing
        // surface half the height above the owner's position.
        var top = s.Create("top", owner);
        top.Tag = Tags.Normal;
        top.Transform.LocalPosition = new Vector3(0, 0, 0);
        top.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
    }

    /// <summary>What the energy meter sends at the bottom of its ladder: a bubble cloud drifting across above the chef.</summary>
    private static GameObject BonusBoard(Scene s)
    {
        var t = s.CreateTemplate("BonusCloud");
        var mover = t.AddComponent<PlatMove2>();
        mover.speed = 3f;
        t.AddComponent<destroyobjects2>();
        BoardKinds.Picture(t, "cloud", new Vector2(2f, 0.9f), Vector2.Zero, SortingLayers.Boards, 200);
        var body = t.AddComponent<Body2D>();
        // The moving body is on the cloud, while the tag and the trigger are on the bubble alone,
        // so touching the cloud's picture does not count as touching the bonus.
        body.Kind = BodyKind.Kinematic;
        var bubble = s.Create("bonus", t);
        bubble.Tag = Tags.ColisaoBonus;
        BoardKinds.Picture(bubble, "bubble", new Vector2(0.7f, 0.7f), Vector2.Zero, SortingLayers.Boards, 201);
        var trig = bubble.AddComponent<CircleCollider2D>();
        // Just under half of the bubble's 0.7 picture, so the trigger ends 0.01 inside the
        // picture's edge.
        trig.Radius = 0.34f;
        trig.IsTrigger = true;
        bubble.AddComponent<BubblePop>();
        return t;
    }
}
