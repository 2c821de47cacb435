using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The kinds of board a pattern step can send in; each one built in code.</summary>
public enum BoardKind { Plain, Jaws, Goal, Fireball, SushiBoard, SushiRoll, DiveSushi }

/// <summary>What the kind of a step depends on: its rule and breath, its place and the steps either side.</summary>
public readonly record struct StepContext(StepRule Rule, float WaitAfter, bool Last, int Band, int Step = 1, BoardKind Previous = BoardKind.Plain, PatternStep? Next = null);

internal static class BoardKinds
{
    public const float BoardWidth = WorldSizes.BoardWidth;
    public const float BoardHeight = WorldSizes.BoardHeight;
    public const float StartX = WorldSizes.BoardStartX;

    public static BoardKind For(StepRule rule, float waitAfter, bool lastStep, int band) =>
        For(new StepContext(rule, waitAfter, lastStep, band));

    /// <summary>
    /// The one place that decides which kind of board a step sends. Higher bands (shorter waits, more closing
    /// pairs) get harder by themselves; the sushi gets denser by band.
    /// </summary>
    public static BoardKind For(in StepContext c)
    {
        var isFixed = c.Rule is StepRule.A or StepRule.B;
        if (c.Last) return BoardKind.Goal;
        // The roll comes right after its sushi board, from the same side.
        if (c.Previous == BoardKind.SushiBoard) return BoardKind.SushiRoll;
        if (c.Rule == StepRule.AB) return BoardKind.Jaws;
        // A long breath to stand, charge and cut, and after the roll a breath to get the jump back before the next board.
        if (isFixed && c.WaitAfter >= SushiWait && c.Next is { Rule: not StepRule.AB } n && n.Wait >= RollBreath) return BoardKind.SushiBoard;
        // From the third band on, a fixed step with a long breath after it sends a wasabi fireball instead.
        if (c.Band >= 3 && isFixed && c.WaitAfter >= FireballWait) return BoardKind.Fireball;
        // Nigiri ride boards from the right: every fixed one with a medium breath, and drawn ones more often by band.
        if (c.Rule == StepRule.B && c.WaitAfter >= DiveWait) return BoardKind.DiveSushi;
        if (c.Rule == StepRule.R && c.WaitAfter >= DrawnDiveWait(c.Band) && c.Step % DrawnDiveEvery(c.Band) == DrawnDiveEvery(c.Band) / 2) return BoardKind.DiveSushi;
        return BoardKind.Plain;
    }

    public const float SushiWait = 1.8f;
    public const float RollBreath = 0.9f;
    public const float DiveWait = 1.2f;

    /// <summary>Every how many steps a drawn step's board from the right carries a nigiri.</summary>
    public static int DrawnDiveEvery(int band) => band switch { <= 1 => 4, 2 => 2, _ => 1 };

    /// <summary>The breath a drawn step needs after it to carry a nigiri.</summary>
    public static float DrawnDiveWait(int band) => band >= 3 ? 0.9f : 1f;

    public const float FireballWait = 2f;
    public const float FireballRadius = WorldSizes.FireballRadius;

    /// <summary>
    /// A flaming wasabi ball crossing at the chef's body height: jump over it. It does not stay, so it does not
    /// raise the tower; it is gone 5 s after it shows.
    /// </summary>
    public static GameObject Fireball(Scene s, GameObject parent, string name, float y, bool fromLeft, float speed, int order)
    {
        var ball = s.Create(name, parent);
        ball.SetActive(false);
        ball.Tag = Tags.GO1;
        ball.Transform.LocalPosition = new Vector3(fromLeft ? -StartX : StartX, y + 0.4f, 0);
        // Turned half round, the same forward speed carries it from the right.
        if (!fromLeft) ball.Transform.LocalRotation = 180f;
        Kinematic(ball);
        Picture(ball, "fireball", new Vector2(0.9f, 0.9f), Vector2.Zero, SortingLayers.Boards, order + 3);
        ball.AddComponent<CircleCollider2D>().Radius = FireballRadius;
        ball.AddComponent<boladefogovel>().speed = speed * FireballSpeedFactor;
        ball.AddComponent<destroyobjects2>();
        return ball;
    }

    /// <summary>Slide speed by level band, in metres per second.</summary>
    public static float SpeedFor(int band) => LevelBands.SpeedFor(band);

    /// <summary>A fireball flies this much faster than the boards of its pattern.</summary>
    public const float FireballSpeedFactor = WorldSizes.FireballSpeedFactor;

    /// <summary>A whole board from the left (variant A, moving right) or from the right (variant B).</summary>
    public static GameObject Board(Scene s, GameObject parent, string name, float y, bool fromLeft, float speed, int order, bool goal = false)
    {
        var board = s.Create(name, parent);
        board.SetActive(false);
        board.Transform.LocalPosition = new Vector3(fromLeft ? -StartX : StartX, y + BoardHeight / 2, 0);
        Kinematic(board);
        Picture(board, goal ? "board_goal" : "board", new Vector2(BoardWidth, BoardHeight), Vector2.Zero, SortingLayers.Boards, order);

        Solid(s, board, "top", Tags.Normal, new Vector2(BoardWidth, 0.15f), new Vector2(0, 0.275f));
        Solid(s, board, "sideL", Tags.GO, new Vector2(0.12f, 0.55f), new Vector2(-BoardWidth / 2 + 0.06f, -0.075f));
        Solid(s, board, "sideR", Tags.GO, new Vector2(0.12f, 0.55f), new Vector2(BoardWidth / 2 - 0.06f, -0.075f));

        var glow = Deco(s, board, "efeitoscombo", "glow", new Vector2(3.7f, 1.1f), Vector2.Zero, order - 1);
        glow.SetActive(false);
        var bubble = Deco(s, board, "bonus", "bubble", new Vector2(0.6f, 0.6f), Vector2.Zero, order + 2);
        bubble.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        bubble.Tag = Tags.ColisaoBonus;
        var trigger = bubble.AddComponent<CircleCollider2D>();
        trigger.Radius = 0.28f;
        trigger.IsTrigger = true;
        bubble.AddComponent<BubblePop>();
        if (goal)
        {
            var plate = Deco(s, board, "plate", "plate", new Vector2(1.5f, 0.32f), new Vector2(0, 0.1f), order + 1);
            plate.Transform.LocalPosition = new Vector3(0, BoardHeight / 2 + 0.03f, 0);
            plate.Tag = Tags.Plat;
            Mat(plate, BoardWidth);
        }
        Move(board, fromLeft, speed, glow, bubble);
        return board;
    }

    /// <summary>Half a board for a closing pair; its pivot is the inner edge, so both halves meet at x = 0.</summary>
    public static GameObject Half(Scene s, GameObject parent, string name, float y, bool fromLeft, float speed, int order)
    {
        var half = s.Create(name, parent);
        half.SetActive(false);
        half.Transform.LocalPosition = new Vector3(fromLeft ? -StartX : StartX, y + BoardHeight / 2, 0);
        Kinematic(half);
        var dir = fromLeft ? -1f : 1f; // which side of the pivot the half extends to
        var w = BoardWidth / 2;
        Picture(half, "board_half", new Vector2(w, BoardHeight), new Vector2(dir * w / 2, 0), SortingLayers.Boards, order);
        Solid(s, half, "top", Tags.Normal, new Vector2(w, 0.15f), new Vector2(dir * w / 2, 0.275f));
        Solid(s, half, "sideIn", Tags.GO, new Vector2(0.12f, 0.55f), new Vector2(dir * 0.06f, -0.075f));
        Solid(s, half, "sideOut", Tags.GO, new Vector2(0.12f, 0.55f), new Vector2(dir * (w - 0.06f), -0.075f));
        var glow = Deco(s, half, "efeitoscombo", "glow", new Vector2(w + 0.4f, 1f), new Vector2(dir * w / 2, 0), order - 1);
        glow.SetActive(false);
        // A half has no bubble; its arrival switches off an empty marker-less stand-in.
        var none = s.Create("bonus", half);
        Move(half, fromLeft, speed, glow, none);
        return half;
    }

    /// <summary>
    /// A progress flag on a board's top, where the chef lands; tagged at run time. Its collider is a thin mat
    /// over the middle of the top, so the chef lands flat on it and drops onto the board once it is taken.
    /// </summary>
    public static GameObject Marker(Scene s, GameObject board, string name, int order, bool half = false)
    {
        var m = Deco(s, board, name, "marker", new Vector2(0.45f, 0.55f), new Vector2(0.3f, 0.3f), order + 1);
        m.Transform.LocalPosition = new Vector3(half ? -BoardWidth / 4 : 0f, BoardHeight / 2 + 0.03f, 0);
        Mat(m, half ? BoardWidth / 2 : BoardWidth);
        m.AddComponent<FlagMat>();
        return m;
    }

    // As wide as the top it lies on: a narrower bump would have corners that shove a landing chef aside.
    private static void Mat(GameObject o, float width)
    {
        var mat = o.AddComponent<BoxCollider2D>();
        mat.Size = new Vector2(width, 0.06f);
    }

    /// <summary>A tea cup that refills the energy meter; it goes when the chef touches it.</summary>
    public static GameObject TeaCup(Scene s, GameObject board, int order)
    {
        var cup = Deco(s, board, "teacup", "teacup", new Vector2(0.4f, 0.4f), new Vector2(-0.6f, 0.2f), order + 1);
        cup.Transform.LocalPosition = new Vector3(0f, BoardHeight / 2 + 0.03f, 0);
        cup.Tag = Tags.Energy;
        Mat(cup, BoardWidth);
        cup.AddComponent<Pickup>();
        return cup;
    }

    private static void Move(GameObject board, bool fromLeft, float speed, GameObject glow, GameObject bonus)
    {
        if (fromLeft)
        {
            var m = board.AddComponent<PlatMove1>();
            m.speed = speed; m.efeitoscombo = glow; m.bonus = bonus;
            board.AddComponent<plataforma_player_stop1>().platanda = board;
        }
        else
        {
            var m = board.AddComponent<PlatMove>();
            m.speed = -speed; m.efeitoscombo = glow; m.bonus = bonus;
            board.AddComponent<plataforma_player_stop>().platanda = board;
        }
        board.AddComponent<destroyobjects>();
    }

    private static void Kinematic(GameObject o)
    {
        var body = o.AddComponent<Body2D>();
        body.Kind = BodyKind.Kinematic;
    }

    private static void Solid(Scene s, GameObject parent, string name, string tag, Vector2 size, Vector2 at)
    {
        var o = s.Create(name, parent);
        o.Tag = tag;
        o.Transform.LocalPosition = new Vector3(at, 0);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
    }

    public static SpriteRenderer Picture(GameObject o, string sprite, Vector2 size, Vector2 offset, string layer, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite; r.Size = size; r.Offset = offset; r.SortingLayer = layer; r.SortingOrder = order;
        return r;
    }

    public static GameObject Deco(Scene s, GameObject parent, string name, string sprite, Vector2 size, Vector2 offset, int order)
    {
        var o = s.Create(name, parent);
        Picture(o, sprite, size, offset, SortingLayers.Boards, order);
        return o;
    }
}
