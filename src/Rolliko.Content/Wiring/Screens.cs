using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Audio;
using Vantrel.Rolliko.Replays;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Ui;
using static Vantrel.Rolliko.Wiring.UiKit;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The start screen, the in-run interface, the level-up and the game-over screens.</summary>
internal sealed class Screens
{
    public GameObject StartScreen = null!, Hud = null!, LevelUpScreen = null!, GameOverScreen = null!;
    public Button StartButton = null!, ContinueButton = null!, RestartButton = null!;
    public Label StartBest = null!;
    public Label ShowLvl = null!, ShowLvlTop = null!, ShowLvl2 = null!, ShowLvl3 = null!, ShowLvl4 = null!, ShowLvl5 = null!, ShowLvl6 = null!;
    public Label ShowLvlGo1 = null!, ShowLvlGo2 = null!, Percentage = null!;
    public Label ShowScore = null!, ShowBest = null!, ShowScoreGameOver = null!, ShowBestGameOver = null!, ShowScoreLevelUp = null!;
    public FilledImage BarraProg = null!, BarraProg2 = null!, EnergyFill = null!;
    public GameObject BarLevel = null!, BarComplete = null!, EnergyBar = null!, ScorePanel = null!, BestPanel = null!, LevelCaption = null!;
    public GameObject Um = null!, Dois = null!, Tres = null!, Quatro = null!, Cinco = null!, MaisDez = null!;
    public GameObject Botao1 = null!, Botao2 = null!;
    public Label GameOverCause = null!, HitCaption = null!;
    public Label BestCaption = null!, GoBestCaption = null!;
    public GameObject NewBestBadge = null!;
    public Button StartSound = null!, HudSound = null!;
    public Label HintLine = null!;
    public PopupLanes Lanes = null!;
    public Button DeathReplayButton = null!, DeathReplaySkip = null!;
    public GameObject DeathReplayScreen = null!;
    public Label DeathReplayMessage = null!;
    /// <summary>One line under the start screen's speaker when the machine has no sound device.</summary>
    public Label NoSoundNote = null!;

    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba Gold = GameArt.Gold;
    private static readonly Rgba Dim = Rgba.Hex(0xcfc6e6);
    private static readonly Rgba Plate = Rgba.Hex(0x1b1430, 255);

    public static Screens Build(Scene s, GameObject canvas)
    {
        var x = new Screens();
        x.BuildStart(s, canvas);
        x.BuildHud(s, canvas);
        x.BuildLevelUp(s, canvas);
        x.BuildGameOver(s, canvas);
        // The word at the moment of a knock-out; outside the in-run interface, which goes a second later.
        x.HitCaption = Text(s, canvas, "HitCaption", "", A(0.5f, 0.3f), 76, Rgba.Hex(0xff6b5c), new Vector2(1000, 110));
        x.HitCaption.GameObject.SetActive(false);
        x.BuildDeathReplay(s, canvas);
        return x;
    }

    private static Vector2 A(float x, float y) => new(x, y);

    private void BuildStart(Scene s, GameObject canvas)
    {
        StartScreen = Group(s, canvas, "StartScreen");
        // Wider than the canvas, as the other screens' dims: a wide window's sides are dimmed too, with no seam.
        Panel(s, StartScreen, "StartBackdrop", A(0.5f, 0.5f), new Vector2(6000, 1920), Rgba.Hex(0x140f26, 110), 0f);
        Text(s, StartScreen, "Title", "Rolliko", A(0.5f, 0.11f), 190, Gold);
        Text(s, StartScreen, "Subtitle", "a sushi chef's tower", A(0.5f, 0.185f), 54, Dim);
        Picture(s, StartScreen, "TitleChef", "chef", A(0.5f, 0.295f), new Vector2(270, 324));
        ShowLvl2 = Text(s, StartScreen, "showlvl2", "Level 1", A(0.5f, 0.415f), 84, White);
        // Clear of Start's focus ring.
        StartBest = Text(s, StartScreen, "StartBest", "", A(0.5f, 0.45f), 52, Gold);
        StartButton = Button(s, StartScreen, "Start", "Start", A(0.5f, 0.52f), new Vector2(540, 150), MainScene.Accent);
        StartButton.Require<UiElement>().Pad = PadAim.Main;
        var hint = Text(s, StartScreen, "Hint", "Tap, click or press Space to jump", A(0.5f, 0.6f), 44, Dim);
        NameKey(hint, "Tap, click or press {0} to jump", "Tap or click to jump");
        StartSound = SoundToggle(s, StartScreen, "StartSound", A(0.915f, 0.045f));
        NoSoundNote = Text(s, StartScreen, "NoSoundNote", "No sound device: playing silently", A(0.5f, 0.034f), 34, Dim, new Vector2(700, 56));
        NoSoundNote.Enabled = false;
    }

    private void BuildHud(Scene s, GameObject canvas)
    {
        Hud = Group(s, canvas, "UILEVEL", active: false);
        ScorePanel = Group(s, Hud, "ScorePanel");
        ShowScore = Text(s, ScorePanel, "showscore", "0", A(0.5f, 0.085f), 150, White);
        BestPanel = Group(s, Hud, "BestPanel");
        // Dark plates keep the small words readable over the lanterns that drift behind them.
        // Its texts' boxes inside the plate, so "BEST (70 %)" and a grown score stay on it.
        Panel(s, BestPanel, "BestPlate", A(0.86f, 0.049f), new Vector2(272, 140), Plate, 0.35f);
        BestCaption = Text(s, BestPanel, "BestCaption", "BEST", A(0.86f, 0.03f), 38, Dim, new Vector2(252, 48));
        ShowBest = Text(s, BestPanel, "showhiscoree", "0", A(0.86f, 0.064f), 64, Gold, new Vector2(252, 78));
        LevelCaption = Group(s, Hud, "LevelCaption");
        ShowLvl3 = Text(s, LevelCaption, "showlvl3", "Level 1", A(0.15f, 0.045f), 48, Dim, new Vector2(300, 60));

        BarLevel = Group(s, Hud, "barraproglevel");
        BarraProg = Bar(s, BarLevel, "BarraProg", A(0.5f, 0.165f), new Vector2(640, 44), MainScene.Good);
        LevelBadge(s, BarLevel, "BadgeFrom", A(0.16f, 0.165f), out ShowLvl, "showlvl", MainScene.Accent);
        LevelBadge(s, BarLevel, "BadgeTo", A(0.84f, 0.165f), out ShowLvlTop, "showlvlTOP", Rgba.Hex(0x5a4a8a));
        // The label holds the number alone; the sign is a label of its own beside it.
        Percentage = Text(s, BarLevel, "showsporcentagem", "0", A(0.5f, 0.2f), 44, White, new Vector2(200, 56), TextAlign.Right);
        Percentage.Pivot = new Vector2(1f, 0.5f);
        var sign = Text(s, BarLevel, "PercentSign", "%", A(0.5f, 0.2f), 44, White, new Vector2(60, 56), TextAlign.Left);
        sign.Pivot = new Vector2(0f, 0.5f);
        sign.Offset = new Vector2(6, 0);

        BarComplete = Group(s, Hud, "barraprogcomple", active: false);
        Bar(s, BarComplete, "BarFull", A(0.5f, 0.165f), new Vector2(640, 44), Gold, 1f);
        Text(s, BarComplete, "CompleteText", "Level complete!", A(0.5f, 0.2f), 52, Gold);

        EnergyBar = Group(s, Hud, "EnergyBar");
        Panel(s, EnergyBar, "ComboPlate", A(0.07f, 0.342f), new Vector2(140, 415), Plate, 0.35f);
        Text(s, EnergyBar, "EnergyCaption", "COMBO", A(0.07f, 0.255f), 30, Dim, new Vector2(150, 40));
        EnergyFill = Bar(s, EnergyBar, "EnergyFill", A(0.07f, 0.36f), new Vector2(40, 300), Rgba.Hex(0x8fe3ff), 1f);
        EnergyFill.Direction = FillDirection.BottomToTop;

        var lanes = Lanes = new PopupLanes();
        Um = Popup(s, Hud, "um", "Combo!", lanes, ding: false);
        Dois = Popup(s, Hud, "dois", "+1", lanes, ding: false);
        Tres = Popup(s, Hud, "tres", "+2", lanes, ding: false);
        Quatro = Popup(s, Hud, "quatro", "+3", lanes, ding: false);
        Cinco = Popup(s, Hud, "cinco", "+4", lanes, ding: false);
        MaisDez = Popup(s, Hud, "maisdez", "+10", lanes);

        // First-time hints: in the sky above the chef's highest jump and the tower, under the level bar, between the
        // combo meter and the speaker; the pop-ups take their lower lanes while one shows.
        HintLine = Text(s, Hud, "HintLine", FirstTimeHints.Lines.MaxBy(l => l.Length)!, A(0.5f, 0.3f), 40, White, new Vector2(780, 104));
        lanes.KeepClear = HintLine;
        HintLine.GameObject.SetActive(false);

        HudSound = SoundToggle(s, Hud, "HudSound", A(0.925f, 0.255f));
        // In play the keys play: the corner speaker is for the pointer (and M).
        HudSound.Require<UiElement>().Focusable = false;
        Botao1 = SliceButton(s, Hud, "botao1", A(0.2f, 0.88f), flip: false);
        Botao2 = SliceButton(s, Hud, "botao2", A(0.8f, 0.88f), flip: true);
    }

    private void BuildLevelUp(Scene s, GameObject canvas)
    {
        LevelUpScreen = Group(s, canvas, "LEVELUPUI", active: false);
        Panel(s, LevelUpScreen, "LevelUpPanel", A(0.5f, 0.42f), new Vector2(900, 1000), MainScene.Panel, 0.12f).OutlineColor = Gold;
        Text(s, LevelUpScreen, "LevelUpTitle", "Level up!", A(0.5f, 0.24f), 120, Gold);
        // The director writes "Level N" here; the panel shows it as the level just finished.
        ShowLvl6 = Text(s, LevelUpScreen, "showlvl6", "Level 1", A(0.5f, 0.31f), 64, Dim);
        ShowLvl6.Color = ShowLvl6.Color.WithAlpha(0);
        var done = Text(s, LevelUpScreen, "LevelDoneLine", "Level 1 complete", A(0.5f, 0.31f), 64, Dim);
        done.GameObject.AddComponent<LevelDoneLine>().Source = ShowLvl6;
        LevelBadge(s, LevelUpScreen, "LvlFrom", A(0.33f, 0.4f), out ShowLvl4, "showlvl4", MainScene.Accent, 150);
        Picture(s, LevelUpScreen, "Arrow", "arrow", A(0.5f, 0.4f), new Vector2(120, 80));
        LevelBadge(s, LevelUpScreen, "LvlTo", A(0.67f, 0.4f), out ShowLvl5, "showlvl5", MainScene.Good, 150);
        Text(s, LevelUpScreen, "LvlFromCaption", "done", A(0.33f, 0.445f), 36, Dim, new Vector2(200, 46));
        Text(s, LevelUpScreen, "LvlToCaption", "next", A(0.67f, 0.445f), 36, Dim, new Vector2(200, 46));
        Text(s, LevelUpScreen, "ScoreCaption", "Score", A(0.5f, 0.49f), 48, Dim);
        ShowScoreLevelUp = Text(s, LevelUpScreen, "showscore2", "0", A(0.5f, 0.535f), 96, White);
        ContinueButton = Button(s, LevelUpScreen, "Continue", "Continue", A(0.5f, 0.62f), new Vector2(560, 160), MainScene.Good);
        ContinueButton.Require<UiElement>().Pad = PadAim.Main;
    }

    private void BuildGameOver(Scene s, GameObject canvas)
    {
        GameOverScreen = Group(s, canvas, "gameoverr", active: false);
        // Tall enough to hold the video and Replay below Restart, clear of the counter behind.
        Panel(s, GameOverScreen, "GameOverPanel", A(0.5f, 0.465f), new Vector2(900, 1300), MainScene.Panel, 0.12f).OutlineColor = MainScene.Accent;
        Text(s, GameOverScreen, "GameOverTitle", "Game over", A(0.5f, 0.2f), 120, MainScene.Accent);
        GameOverCause = Text(s, GameOverScreen, "GameOverCause", "", A(0.5f, 0.255f), 48, White, new Vector2(860, 64));
        Text(s, GameOverScreen, "GoScoreCaption", "Score", A(0.32f, 0.3f), 48, Dim, new Vector2(400, 60));
        ShowScoreGameOver = Text(s, GameOverScreen, "showscore1", "0", A(0.32f, 0.35f), 100, White, new Vector2(400, 120));
        GoBestCaption = Text(s, GameOverScreen, "GoBestCaption", "Best", A(0.68f, 0.3f), 48, Dim, new Vector2(400, 60));
        ShowBestGameOver = Text(s, GameOverScreen, "showhiscoree1", "0", A(0.68f, 0.35f), 100, Gold, new Vector2(400, 120));
        NewBestBadge = Group(s, GameOverScreen, "NewBest", active: false);
        var badge = Panel(s, NewBestBadge, "NewBestPill", A(0.5f, 0.397f), new Vector2(360, 72), Gold, 1f);
        badge.OutlineColor = GameArt.Ink;
        Text(s, NewBestBadge, "NewBestText", "New best!", A(0.5f, 0.397f), 50, GameArt.Ink, new Vector2(360, 72)).Outline = false;
        BarraProg2 = Bar(s, GameOverScreen, "BarraProg2", A(0.5f, 0.445f), new Vector2(480, 40), MainScene.Good);
        LevelBadge(s, GameOverScreen, "GoFrom", A(0.2f, 0.445f), out ShowLvlGo1, "showlvlGO1", MainScene.Accent, 120);
        LevelBadge(s, GameOverScreen, "GoTo", A(0.8f, 0.445f), out ShowLvlGo2, "showlvlGO2", Rgba.Hex(0x5a4a8a), 120);
        // Where the start screen's Start is: two taps in one place start the next run.
        RestartButton = Button(s, GameOverScreen, "Restart", "Restart", A(0.5f, 0.52f), new Vector2(540, 150), MainScene.Accent);
        // A gamepad's press goes to the screen's main control.
        RestartButton.Require<UiElement>().Pad = PadAim.Main;
        Text(s, GameOverScreen, "GoHint", "Your level is kept: try again!", A(0.5f, 0.59f), 44, Dim);
    }

    /// <summary>
    /// The look back at a knock-out: Replay under the game-over screen's other controls, and while it plays a strip
    /// at the bottom saying so, with Skip (clear of the slice buttons and their words).
    /// </summary>
    private void BuildDeathReplay(Scene s, GameObject canvas)
    {
        DeathReplayButton = Button(s, GameOverScreen, DeathReplayer.ButtonName, "Replay", A(0.5f, 0.735f), new Vector2(420, 100), Rgba.Hex(0x3a6ea5));
        DeathReplayMessage = Text(s, GameOverScreen, "DeathReplayMessage", DeathReplayer.CannotText, A(0.5f, 0.778f), 40, Rgba.Hex(0xff6b5c), new Vector2(1000, 60));
        DeathReplayMessage.GameObject.SetActive(false);
        DeathReplayScreen = Group(s, canvas, DeathReplayer.ScreenName, active: false);
        Text(s, DeathReplayScreen, "DeathReplayCaption", "How it happened", A(0.5f, 0.955f), 38, Dim, new Vector2(380, 56));
        var slow = Text(s, DeathReplayScreen, DeathReplayer.SlowName, "Slow motion", A(0.5f, 0.845f), 44, Gold, new Vector2(360, 60));
        slow.GameObject.SetActive(false);
        DeathReplaySkip = Button(s, DeathReplayScreen, DeathReplayer.SkipName, "Skip", A(0.5f, 0.905f), new Vector2(300, 96), MainScene.Accent);
        // The way back: Esc and the gamepad's B close the look back rather than pause the game under it.
        DeathReplaySkip.Require<UiElement>().Pad = PadAim.Back;
    }

    /// <summary>The speaker in the top corner: sound on or off, the same switch as M.</summary>
    private static Button SoundToggle(Scene s, GameObject parent, string name, Vector2 at)
    {
        var img = Picture(s, parent, name, SoundButton.OnSprite, at, new Vector2(110, 110));
        return img.GameObject.AddComponent<Button>();
    }

    private static void LevelBadge(Scene s, GameObject parent, string name, Vector2 at, out Label label, string labelName, Rgba color, float size = 110)
    {
        var circle = Panel(s, parent, name, at, new Vector2(size, size), color);
        circle.Shape = ImageShape.Circle;
        circle.OutlineColor = GameArt.Ink;
        label = Text(s, parent, labelName, "1", at, size * 0.5f, Rgba.White, new Vector2(size, size));
    }

    /// <summary>Pop-ups start just under the percentage, rise toward it without touching it, and take a lane below when others are up.</summary>
    private static GameObject Popup(Scene s, GameObject parent, string name, string text, PopupLanes lanes, bool ding = true)
    {
        var l = Text(s, parent, name, text, A(0.5f, 0.3f), 100, GameArt.Gold, new Vector2(500, 130));
        var rise = l.GameObject.AddComponent<PopupRise>();
        rise.Lanes = lanes;
        rise.Ding = ding;
        l.GameObject.AddComponent<disablenumeros1>().numero = l.GameObject;
        l.GameObject.SetActive(false);
        return l.GameObject;
    }

    private static GameObject SliceButton(Scene s, GameObject parent, string name, Vector2 at, bool flip)
    {
        var img = Panel(s, parent, name, at, new Vector2(260, 260), Rgba.Hex(0x2b2135, 200), 1f);
        img.Shape = ImageShape.Circle;
        img.OutlineColor = GameArt.Gold;
        Picture(s, img.GameObject, name + "Knife", "knife", at, new Vector2(170, 170));
        Text(s, img.GameObject, name + "Arrow", flip ? ">" : "<", at + new Vector2(0, 0.05f), 60, GameArt.Gold, new Vector2(200, 80));
        // A gamepad charges and releases it with its left or right button.
        img.Pad = flip ? PadAim.Right : PadAim.Left;
        img.GameObject.SetActive(false);
        return img.GameObject;
    }
}
