using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.DailyPlay;
using static Vantrel.Rolliko.Wiring.UiKit;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The Daily screen's controls, in place of the start screen while it is open (as the Friends panel is).</summary>
internal static class DailyScreen
{
    public static readonly Rgba Blue = Rgba.Hex(0x3f8fbf);
    private static readonly Rgba Dim = Rgba.Hex(0xcfc6e6);
    private static readonly Rgba FieldColor = Rgba.Hex(0x2a2050, 255);

    private static Vector2 A(float x, float y) => new(x, y);

    // One control a row, top to bottom in the focus's reading order: name, ghost, Play, Back.
    public static DailyMenu Build(Scene s, GameObject canvas, GameObject startScreen, DailyAttempt attempt)
    {
        var screen = Group(s, canvas, DailyMenu.ScreenName, active: false);
        var card = Panel(s, screen, "DailyCard", A(0.5f, 0.4f), new Vector2(940, 1180), MainScene.Panel, 0.08f);
        card.OutlineColor = Blue;
        // Presses beside the controls stop here, so nothing under the screen is pressed through it.
        card.RaycastTarget = true;
        card.Focusable = false;
        var menu = screen.AddComponent<DailyMenu>();
        menu.Screen = screen;
        menu.StartScreen = startScreen;
        menu.Attempt = attempt;
        Text(s, screen, "DailyTitle", "Daily run", A(0.5f, 0.135f), 110, GameArt.Gold, new Vector2(880, 140));
        menu.Date = Text(s, screen, "DailyDate", "", A(0.5f, 0.19f), 46, Rgba.White, new Vector2(880, 64));
        menu.Best = Text(s, screen, "DailyBestLine", "", A(0.5f, 0.225f), 46, GameArt.Gold, new Vector2(880, 64));

        Text(s, screen, "DailyNameCaption", "Your name on the leaderboard", A(0.5f, 0.261f), 42, Dim, new Vector2(880, 60));
        var box = Panel(s, screen, DailyMenu.NameFieldName, A(0.5f, 0.315f), new Vector2(860, 112), FieldColor, 0.3f);
        box.OutlineColor = GameArt.Gold;
        box.RaycastTarget = true;
        box.GameObject.AddComponent<Button>();
        var shown = Text(s, box.GameObject, "DailyNameText", "", A(0.5f, 0.315f), 52, Rgba.White, new Vector2(830, 100), TextAlign.Left);
        var field = box.GameObject.AddComponent<TextField>();
        field.Label = shown;
        menu.NameField = field;
        menu.Message = Text(s, screen, "DailyNameMessage", DailyMenu.NameHint, A(0.5f, 0.37f), 38, Dim, new Vector2(880, 90));

        // One control straight under the field and over Play, so the arrows and the d-pad pass through it.
        var ghost = Button(s, screen, DailyMenu.GhostButtonName, DailyMenu.OwnBest, A(0.5f, 0.43f), new Vector2(760, 100), Rgba.Hex(0x3d2f63));
        ghost.Require<Image>().OutlineColor = GameArt.Gold;
        menu.Ghost = ghost;
        menu.GhostValue = ghost.GameObject.Transform.Children[0].GameObject.Require<Label>();
        menu.GhostValue.FontSize = 42;
        menu.GhostNote = Text(s, screen, "DailyGhostNote", DailyMenu.NoLeaderboard, A(0.5f, 0.48f), 36, Dim, new Vector2(880, 90));

        var play = Button(s, screen, DailyMenu.PlayButtonName, "Play", A(0.5f, 0.565f), new Vector2(560, 160), MainScene.Good);
        play.Require<UiElement>().Pad = PadAim.Main;
        var back = Button(s, screen, DailyMenu.BackButtonName, "Back", A(0.5f, 0.655f), new Vector2(400, 110), MainScene.Accent);
        back.Require<UiElement>().Pad = PadAim.Back;

        ghost.onClick.AddListener(menu.StepGhost);
        play.onClick.AddListener(menu.Play);
        back.onClick.AddListener(menu.Back);
        return menu;
    }
}
