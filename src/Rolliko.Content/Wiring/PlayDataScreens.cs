/*
 * Builds the two places where the player decides about play data: a yes/no question on the start
 * screen and a row on the options screen. Each method creates its widgets, adds a behaviour to the
 * screen object, hands it the widgets it needs and binds the button clicks to its methods. The
 * class keeps no state of its own. The options row is laid out within the caller's running y, so
 * its returned value must be carried on to whatever comes below.
 */
using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Sharing;
using static Vantrel.Rolliko.Wiring.UiKit;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The question on the start screen and the play data line of the options screen.</summary>
internal static class PlayDataScreens
{
    public const string LineName = "ConsentLine";
    public const string YesName = "ConsentYes";
    public const string NoName = "ConsentNo";
    /// <summary>
    /// Follows the "Option." + key naming of the other option rows; the switch and its label add
    /// ".Value" and ".Text" to it.
    /// </summary>
    public const string RowName = "Option.shareData";
    public const string DeleteName = "DeletePlayData";

    private static readonly Rgba Dim = Rgba.Hex(0xcfc6e6);
    private static readonly Rgba Plate = Rgba.Hex(0x1b1430, 235);

    private static Vector2 A(float x, float y) => new(x, y);

    /// <summary>Over the counter, clear of Start, Friends and Daily; built in every scene, shown only while it asks.</summary>
    public static void BuildStartLine(Scene s, GameObject startScreen)
    {
        var line = Group(s, startScreen, LineName, active: false);
        // On a canvas 1920 high the plate spans about 1458 to 1698, and the buttons end near 1682,
        // inside it.
        Panel(s, line, "ConsentPlate", A(0.5f, 0.822f), new Vector2(1000, 240), Plate, 0.2f).OutlineColor = GameArt.Gold;
        Text(s, line, "ConsentQuestion", PlayData.Question, A(0.5f, 0.788f), 35, Rgba.White, new Vector2(980, 60));
        var yes = Button(s, line, YesName, "Yes", A(0.33f, 0.85f), new Vector2(300, 100), MainScene.Good);
        var no = Button(s, line, NoName, "No", A(0.67f, 0.85f), new Vector2(300, 100), Rgba.Hex(0x5a4a8a));
        foreach (var b in new[] { yes, no }) b.Require<UiElement>().RaycastTarget = true;
        // Sits on the start screen, not on the line, so hiding the line leaves this component's
        // own object active.
        var asker = startScreen.AddComponent<ConsentLine>();
        asker.Line = line;
        yes.onClick.AddListener(asker.Yes);
        no.onClick.AddListener(asker.No);
    }

    /// <summary>One line at <paramref name="y"/>: the caption, the On / Off switch and the delete request; the next line's y.</summary>
    public static float BuildOptionsRow(Scene s, GameObject optionsScreen, float y)
    {
        // On a canvas 1080 wide the three boxes run about 55–435, 472–672 and 701–1001, matching
        // the outer edges of the two-part rows.
        Text(s, optionsScreen, RowName, "Share play data", A(0.227f, y), 44, Dim, new Vector2(380, 92), TextAlign.Left);
        var value = Panel(s, optionsScreen, RowName + ".Value", A(0.53f, y), new Vector2(200, 86), Rgba.Hex(0x3d2f63, 255), 0.5f);
        value.OutlineColor = GameArt.Gold;
        value.RaycastTarget = true;
        var flip = value.GameObject.AddComponent<Button>();
        var label = Text(s, value.GameObject, RowName + ".Text", "Off", A(0.53f, y), 44, Rgba.White, new Vector2(190, 84));
        var delete = Button(s, optionsScreen, DeleteName, PlayDataRow.DeleteText, A(0.788f, y), new Vector2(300, 86), Rgba.Hex(0x7a3b4f));
        delete.Require<UiElement>().RaycastTarget = true;
        // Relies on the button's label being its first child.
        var caption = delete.GameObject.Transform.Children[0].GameObject.Require<Label>();
        caption.FontSize = 34;
        var row = optionsScreen.AddComponent<PlayDataRow>();
        row.Value = label;
        row.DeleteCaption = caption;
        flip.onClick.AddListener(row.Flip);
        delete.onClick.AddListener(row.Delete);
        // One row down: 0.6 gives 0.65.
        return y + OptionsScreens.RowStep;
    }
}
