using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Ui;
using static Vantrel.Rolliko.Wiring.UiKit;

namespace Vantrel.Rolliko.Wiring;

/// <summary>
/// The gear on the start screen, the pause screen and the options screen. Built last, so they draw over everything
/// and take the pointer first; while paused only they take it.
/// </summary>
internal static class OptionsScreens
{
    public const string GearSprite = "gear";
    public const float RowStep = 0.05f;
    // Rows sit on whole twentieths of the canvas, where the focus's reading order sorts them one per line.
    public const float FirstRow = 0.15f;

    private static readonly Rgba Dim = Rgba.Hex(0xcfc6e6);
    private static readonly Rgba Card = Rgba.Hex(0x1c1836, 255);
    private static readonly Rgba ValueColor = Rgba.Hex(0x3d2f63, 255);

    public sealed class Parts
    {
        public GameObject Menus = null!, PauseScreen = null!, OptionsScreen = null!;
        public Button StartGear = null!, PauseOptions = null!, Resume = null!, Back = null!;
        public OptionsMenu Menu = null!;
    }

    private static Vector2 A(float x, float y) => new(x, y);

    public static Parts Build(Scene s, GameObject canvas, GameObject startScreen, GameObject gameOverScreen, GameObject director)
    {
        BuildOffer(s, gameOverScreen, director);
        var p = new Parts();
        // The gear sits opposite the speaker.
        var gear = Picture(s, startScreen, "StartOptions", GearSprite, A(0.085f, 0.045f), new Vector2(110, 110));
        p.StartGear = Clickable(gear);
        p.Menus = Group(s, canvas, "Menus");
        BuildOptions(s, p);
        BuildPause(s, p);
        s.Runtime.Ui.PauseMenu = p.Menus;
        p.StartGear.onClick.AddListener(p.Menu.OpenFromStart);
        return p;
    }

    /// <summary>"Too fast? Try 80 % speed" under the game-over panel, for a player stuck on one level.</summary>
    private static void BuildOffer(Scene s, GameObject gameOverScreen, GameObject director)
    {
        // Below the game-over panel, not across its edge.
        var offer = Button(s, gameOverScreen, "SlowerOffer", "Too fast? Try 80 % speed", A(0.5f, 0.85f), new Vector2(800, 120), Rgba.Hex(0x2f7d6d));
        offer.Require<UiElement>().RaycastTarget = true;
        var look = gameOverScreen.AddComponent<SlowerOffer>();
        look.Director = director;
        look.Offer = offer;
        look.Caption = offer.GameObject.Transform.Children[0].GameObject.Require<Label>();
        offer.onClick.AddListener(look.Accept);
        offer.GameObject.SetActive(false);
    }

    private static void BuildPause(Scene s, Parts p)
    {
        p.PauseScreen = Group(s, p.Menus, "PauseScreen", active: false);
        // Anywhere but the two buttons resumes, as a tap did before the screen had buttons. Wider than the canvas,
        // so a wide window's sides are dimmed too.
        var backdrop = Panel(s, p.PauseScreen, "PauseBackdrop", A(0.5f, 0.5f), new Vector2(6000, 1920), Rgba.Hex(0x0a0c1c, 170), 0f);
        var pause = p.Menus.AddComponent<PauseMenu>();
        pause.PauseScreen = p.PauseScreen;
        pause.Options = p.Menu;
        p.Menu.Pause = pause;
        Clickable(backdrop).onClick.AddListener(pause.Resume);
        // Keys and the gamepad have Resume for that.
        backdrop.Focusable = false;
        // Tall enough that the title's box lies on it.
        Panel(s, p.PauseScreen, "PauseRim", A(0.5f, 0.35f), new Vector2(872, 672), GameArt.Gold, 0.12f);
        Panel(s, p.PauseScreen, "PauseCard", A(0.5f, 0.35f), new Vector2(860, 660), Card, 0.12f);
        Text(s, p.PauseScreen, "PauseTitle", "Paused", A(0.5f, 0.24f), 150, Rgba.White, new Vector2(800, 190));
        p.Resume = Button(s, p.PauseScreen, "Resume", "Resume", A(0.5f, 0.34f), new Vector2(560, 150), MainScene.Good);
        p.Resume.Require<UiElement>().RaycastTarget = true;
        p.Resume.Require<UiElement>().Pad = PadAim.Main;
        p.Resume.onClick.AddListener(pause.Resume);
        p.PauseOptions = Button(s, p.PauseScreen, "PauseOptions", "Options", A(0.5f, 0.43f), new Vector2(560, 130), Rgba.Hex(0x5a4a8a));
        p.PauseOptions.Require<UiElement>().RaycastTarget = true;
        Picture(s, p.PauseOptions.GameObject, "PauseOptionsGear", GearSprite, A(0.5f, 0.43f), new Vector2(90, 90)).Offset = new Vector2(-215, 0);
        p.PauseOptions.onClick.AddListener(pause.OpenOptions);
        Text(s, p.PauseScreen, "PauseHint", "Tap anywhere else to resume", A(0.5f, 0.5f), 48, GameArt.Gold, new Vector2(820, 70));
    }

    private static void BuildOptions(Scene s, Parts p)
    {
        p.OptionsScreen = Group(s, p.Menus, "OptionsScreen", active: false);
        var menu = p.OptionsScreen.AddComponent<OptionsMenu>();
        p.Menu = menu;
        menu.Screen = p.OptionsScreen;
        // Takes every press that misses a control, so nothing under the screen is pressed through it.
        var blocker = Panel(s, p.OptionsScreen, "OptionsBackdrop", A(0.5f, 0.5f), new Vector2(6000, 1920), Rgba.Hex(0x0a0c1c, 200), 0f);
        blocker.RaycastTarget = true;
        Panel(s, p.OptionsScreen, "OptionsRim", A(0.5f, 0.5f), new Vector2(1032, 1812), GameArt.Gold, 0.06f);
        Panel(s, p.OptionsScreen, "OptionsCard", A(0.5f, 0.5f), new Vector2(1020, 1800), Card, 0.06f);
        Text(s, p.OptionsScreen, "OptionsTitle", "Options", A(0.5f, 0.07f), 100, GameArt.Gold, new Vector2(900, 120));

        var y = FirstRow;
        foreach (var e in Options.All)
        {
            var (value, step) = Row(s, p.OptionsScreen, "Option." + e.Key, e.Name, y);
            step.onClick.AddListener(() => menu.Step(e));
            menu.Rows.Add(new OptionRow { Entry = e, Value = value, Step = step });
            y += RowStep;
        }
        foreach (var a in KeyBindings.Actions)
        {
            var (value, step) = Row(s, p.OptionsScreen, "Key." + a, "Key: " + KeyCapture.ActionName(a), y);
            step.onClick.AddListener(() => menu.Rebind(a));
            menu.KeyRows.Add(new KeyRow { Action = a, Value = value });
            y += RowStep;
        }
        y = PlayDataScreens.BuildOptionsRow(s, p.OptionsScreen, y);
        var reset = Button(s, p.OptionsScreen, "ResetKeys", "Reset keys", A(0.3f, y + 0.01f), new Vector2(420, 100), Rgba.Hex(0x5a4a8a));
        reset.Require<UiElement>().RaycastTarget = true;
        reset.onClick.AddListener(menu.ResetKeys);
        menu.Message = Text(s, p.OptionsScreen, "KeysMessage", "", A(0.5f, y + 0.06f), 40, GameArt.Gold, new Vector2(960, 100));
        p.Back = Button(s, p.OptionsScreen, "OptionsBack", "Back", A(0.72f, y + 0.01f), new Vector2(380, 100), MainScene.Accent);
        p.Back.Require<UiElement>().RaycastTarget = true;
        // Esc and the gamepad's back button close the screen.
        p.Back.Require<UiElement>().Pad = PadAim.Back;
        p.Back.onClick.AddListener(menu.Close);
    }

    private static (Label Value, Button Step) Row(Scene s, GameObject parent, string name, string caption, float y)
    {
        Text(s, parent, name, caption, A(0.31f, y), 44, Dim, new Vector2(560, 92), TextAlign.Left);
        var value = Panel(s, parent, name + ".Value", A(0.77f, y), new Vector2(340, 86), ValueColor, 0.5f);
        value.OutlineColor = GameArt.Gold;
        var step = Clickable(value);
        // Short of the value's edges: grown text stays clear of the next row's focus ring.
        var label = Text(s, value.GameObject, name + ".Text", "", A(0.77f, y), 44, Rgba.White, new Vector2(320, 64));
        return (label, step);
    }

    private static Button Clickable(Image img)
    {
        img.RaycastTarget = true;
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>A gear: the options' own sign on the start and pause screens.</summary>
    public static SpriteDef Gear()
    {
        var d = new SpriteDef(GearSprite, 100, 100);
        d.Add(new ArtCircle(50, 50, 48, GameArt.Ink)).Add(new ArtCircle(50, 50, 44, Rgba.Hex(0x3d2f63)));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            d.Add(new ArtLine(new Vector2(50, 50) + dir * 16, new Vector2(50, 50) + dir * 33, 11, GameArt.Rice));
        }
        d.Add(new ArtCircle(50, 50, 22, GameArt.Rice)).Add(new ArtCircle(50, 50, 9, Rgba.Hex(0x3d2f63)));
        return d;
    }
}
