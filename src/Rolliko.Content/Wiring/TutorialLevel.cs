using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Vocabulary;
using static Vantrel.Rolliko.Wiring.UiKit;

namespace Vantrel.Rolliko.Wiring;

/// <summary>
/// The tutorial level: its twenty boards, built with the level board kinds but slower, and its two instruction
/// screens. The boards' start points are set so that the first screen opens as the jaws close in and the second
/// while the chef stands on the sushi board, with the roll still to come.
/// </summary>
internal static class TutorialLevel
{
    // Scene names of the screens and their controls (the bot and the random player press them like a player).
    public const string JumpScreen = "tutorial", JumpOk = "TutorialOK", JumpSkip = "TutorialSkip";
    public const string SliceScreen = "tutorial2", SliceOk = "TutorialOK2";
    public const string TapPrompt = "TutorialTapPrompt";

    /// <summary>Slower than the first band, so a first-time player has time to read the board.</summary>
    public const float Speed = 3.8f;

    /// <summary>How far from the tower's axis each step's boards start (the inner edge for the jaws).</summary>
    private static readonly float[] StartX = [0, 7f, 7f, 7f, 3.6f, 7f, 6f, 6f, 0f, 7f, 7.5f];

    public sealed record Parts(GameObject Level, GameObject JumpScreen, GameObject SliceScreen, Button JumpOk, Button SliceOk)
    {
        /// <summary>The object that comes on when the run ends also stops the tutorial.</summary>
        public void StopWith(GameObject runEnd)
        {
            var stop = runEnd.AddComponent<TutorialStop>();
            stop.Level = Level;
            stop.Screens = [JumpScreen, SliceScreen];
        }
    }

    public static Parts Build(Scene s, GameObject canvas, GameObject chef)
    {
        var root = s.Create("lvltutorial");
        var level = root.AddComponent<lvlTUTORIAL>();
        var markers = new List<Transform>[10];
        for (var j = 0; j < 10; j++) markers[j] = new List<Transform>();
        // Which step carries which of the ten markers: the boards the chef stands on, goal and sushi aside.
        int[] markerStep = [1, 1, 2, 3, 3, 4, 5, 5, 6, 9];

        var y = 0f;
        var boards = new GameObject[11, 2];
        for (var k = 1; k <= 10; k++)
        {
            var order = 10 + k * 4;
            for (var v = 0; v < 2; v++)
            {
                var name = PlatformPattern.PlatName(k, v == 1);
                var fromLeft = v == 0;
                var board = k switch
                {
                    4 => BoardKinds.Half(s, root, name, y, fromLeft, Speed, order),
                    7 => SushiKinds.SushiBoard(s, root, name, y, fromLeft, Speed, order),
                    // The roll comes from the side the sushi board of step 7 (plat7B) came from.
                    8 => SushiKinds.Roll(s, root, name, y, fromLeft: false, Speed, order),
                    10 => BoardKinds.Board(s, root, name, y, fromLeft, Speed, order, goal: true),
                    _ => BoardKinds.Board(s, root, name, y, fromLeft, Speed, order),
                };
                if (k != 8)
                {
                    var p = board.Transform.LocalPosition;
                    board.Transform.LocalPosition = new Vector3(fromLeft ? -StartX[k] : StartX[k], p.Y, p.Z);
                }
                boards[k, v] = board;
                // A closing pair carries its markers on one half only.
                if (k == 4 && v == 1) continue;
                var onBoard = 0;
                for (var j = 0; j < 10; j++)
                {
                    if (markerStep[j] != k) continue;
                    var m = BoardKinds.Marker(s, board, Tags.Barras[j], order, half: k == 4);
                    m.Transform.LocalPosition += new Vector3(0f, onBoard++ * 0.06f, 0);
                    markers[j].Add(m.Transform);
                }
            }
            // The roll of step 8 is cut, not stood on: the tower does not rise for it.
            if (k != 8) y += BoardKinds.BoardHeight;
        }

        level.plat1 = boards[1, 0]; level.plat1B = boards[1, 1];
        level.plat2 = boards[2, 0]; level.plat2B = boards[2, 1];
        level.plat3 = boards[3, 0]; level.plat3B = boards[3, 1];
        level.plat4 = boards[4, 0]; level.plat4B = boards[4, 1];
        level.plat5 = boards[5, 0]; level.plat5B = boards[5, 1];
        level.plat6 = boards[6, 0]; level.plat6B = boards[6, 1];
        level.plat7 = boards[7, 0]; level.plat7B = boards[7, 1];
        level.plat8 = boards[8, 0]; level.plat8B = boards[8, 1];
        level.plat9 = boards[9, 0]; level.plat9B = boards[9, 1];
        level.plat10 = boards[10, 0]; level.plat10B = boards[10, 1];
        for (var j = 0; j < 10; j++) MarkerTagging.Wire(root.AddComponent(LevelContent.MarkerComponents[j]()), markers[j]);
        root.AddComponent<PatternCleanup>().After = lvlTUTORIAL.LastPlatformAt + destroyobjects.Seconds + 1f;

        var jump = Screen(s, canvas, JumpScreen, JumpOk, "Tap to jump",
            "Boards slide in from the sides.", "Tap anywhere just before one reaches you, and land on it.", "hint_jump", JumpSkip);
        var slice = Screen(s, canvas, SliceScreen, SliceOk, "Slice the sushi",
            "On a sushi board you can't jump.", "Hold the knife button until it is full, then let go to cut the roll.", "hint_slice");
        level.tutorial = jump.Screen;
        level.tutorial2 = slice.Screen;
        level.playeer = chef;

        var manager = s.Create("tutorialmanager", canvas).AddComponent<tutorialmanager>();
        manager.playeer = chef;
        manager.tutorialui = jump.Screen;
        manager.tutorialui2 = slice.Screen;
        jump.Ok.onClick.AddListener(manager.turorialOK);
        slice.Ok.onClick.AddListener(manager.turorialOK2);
        jump.Skip!.onClick.AddListener(manager.SkipFromNowOn);

        var prompt = Text(s, canvas, TapPrompt, "Tap to jump!", new Vector2(0.54f, 0.36f), 112, GameArt.Gold, new Vector2(820, 150));
        var line = Text(s, prompt.GameObject, TapPrompt + "Line", "A board is coming: tap anywhere", new Vector2(0.54f, 0.415f), 46, Rgba.White, new Vector2(900, 70));
        NameKey(line, "Tap anywhere or press {0}", "A board is coming: tap anywhere");
        prompt.GameObject.SetActive(false);
        var waits = root.AddComponent<TutorialJumpPrompt>();
        waits.Chef = chef;
        waits.Prompt = prompt.GameObject;
        waits.Boards = [boards[1, 0], boards[1, 1], boards[2, 0], boards[2, 1], boards[3, 0], boards[3, 1]];

        root.SetActive(false);
        return new Parts(root, jump.Screen, slice.Screen, jump.Ok, slice.Ok);
    }

    private static (GameObject Screen, Button Ok, Button? Skip) Screen(Scene s, GameObject canvas, string name, string okName, string title, string line1, string line2, string picture, string? skipName = null)
    {
        var screen = Group(s, canvas, name, active: false);
        // The frozen game stays visible behind, dimmed; the card keeps to the upper half so the chef and what is
        // coming at him stay in view below it.
        Panel(s, screen, name + "Dim", new Vector2(0.5f, 0.5f), new Vector2(6000, 1920), Rgba.Hex(0x140f26, 120), 0f);
        Panel(s, screen, name + "Card", new Vector2(0.5f, 0.29f), new Vector2(940, 800), MainScene.Panel, 0.1f).OutlineColor = GameArt.Gold;
        Text(s, screen, name + "Title", title, new Vector2(0.5f, 0.125f), 100, GameArt.Gold);
        Picture(s, screen, name + "Picture", picture, new Vector2(0.5f, 0.225f), new Vector2(360, 270));
        Text(s, screen, name + "Line1", line1, new Vector2(0.5f, 0.311f), 46, Rgba.White, new Vector2(860, 64));
        Text(s, screen, name + "Line2", line2, new Vector2(0.5f, 0.351f), 42, Rgba.Hex(0xcfc6e6), new Vector2(860, 110));
        // Its focus ring clear of the second line above and of Skip's caption below.
        var ok = Button(s, screen, okName, "OK", new Vector2(0.5f, 0.417f), new Vector2(480, 96), MainScene.Good);
        // A gamepad's press closes the screen.
        ok.Require<UiElement>().Pad = PadAim.Main;
        // The quieter second control, under OK and still on the card; OK keeps clear of a second line of text.
        var skip = skipName is null ? null
            : Button(s, screen, skipName, "Skip it from now on", new Vector2(0.5f, 0.468f), new Vector2(520, 66), Rgba.Hex(0x4a3f6b));
        return (screen, ok, skip);
    }
}

/// <summary>
/// On the run's end (the object that halts the boards comes on): the tutorial's timetable stops, so no
/// instruction screen opens over the game-over screen, and a screen that came up in the same moment goes.
/// </summary>
public sealed class TutorialStop : Behaviour
{
    public GameObject Level = null!;
    public GameObject[] Screens = [];

    public override void Start()
    {
        if (Level.GetComponent<lvlTUTORIAL>() is { } timetable) Destroy(timetable);
        foreach (var screen in Screens)
        {
            if (!screen.ActiveSelf) continue;
            screen.SetActive(false);
            Time.TimeScale = 1f;
        }
    }
}

/// <summary>
/// The first boards come before the first instruction screen. When one is about to reach a chef who stands still,
/// the game waits, frozen, with "Tap to jump!" until the tap, which is also the jump: a newcomer is told what to
/// do at the moment it matters instead of being knocked out before any word. The timetable only pauses. It waits
/// however long it takes, as the start screen does: a newcomer reading it is never knocked out by a board it held.
/// </summary>
public sealed class TutorialJumpPrompt : Behaviour
{
    public GameObject Chef = null!;
    public GameObject Prompt = null!;
    public GameObject[] Boards = [];
    /// <summary>Seconds before the board's edge would meet the chef: late enough to read as urgent, early enough that a jump then still lands on it.</summary>
    public float Lead = 0.45f;
    private GameObject? _told;

    public bool Waiting { get; private set; }

    public override void Update()
    {
        if (Waiting)
        {
            // A tap, or the jump's key (which the window turns into one).
            if (!Input.WentDown) return;
            Waiting = false;
            Prompt.SetActive(false);
            Time.TimeScale = 1f;
            return;
        }
        if (Time.TimeScale == 0f || Chef.IsDestroyed || !Chef.ActiveInHierarchy) return;
        if (Chef.GetComponent<PlayerJump>() is not { Enabled: true, isFalling: false }) return;
        var c = Chef.Transform.Position;
        foreach (var board in Boards)
        {
            if (board == _told || board.GetComponent<DockingMover>() is not { } mover || !IncomingBoard.TryRead(mover, c, out var incoming)) continue;
            if (incoming.Gap <= 0f || incoming.Gap > MathF.Abs(incoming.Speed) * Lead) continue;
            _told = board; // once a board
            Waiting = true;
            Prompt.SetActive(true);
            Time.TimeScale = 0f;
            return;
        }
    }
}
