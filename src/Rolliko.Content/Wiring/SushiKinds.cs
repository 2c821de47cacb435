using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Audio;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Wiring;

/// <summary>
/// The sushi kinds of board, built in code: the sushi board the chef must slice from, the roll that comes at it,
/// the nigiri a dive breaks, and the maki a landing squashes. Any scene may call these (the levels, the tutorial);
/// the references outside a template are set afterwards by <see cref="Bind"/>.
/// </summary>
internal static class SushiKinds
{
    public const float RollWidth = 1.6f;
    public const float RollHeight = 0.9f;
    /// <summary>Where a roll starts, left or right of the axis: just out of view, so it comes soon after its step.</summary>
    public const float RollStartX = 5.6f;
    /// <summary>How long the halves fall before they go; their way back from the slice is on only that long.</summary>
    public const float HalvesFallTime = 0.9f;

    /// <summary>A board the chef cannot jump from: its top says which charge button shows, and the slice's reach retags it.</summary>
    public static GameObject SushiBoard(Scene s, GameObject parent, string name, float y, bool fromLeft, float speed, int order)
    {
        var board = BoardKinds.Board(s, parent, name, y, fromLeft, speed, order);
        var top = board.FindChild("top")!;
        top.Tag = fromLeft ? Tags.Posicao : Tags.Posicao1;
        var mat = BoardKinds.Deco(s, board, "sushimat", "sushimat", new Vector2(3f, 0.24f), Vector2.Zero, order + 1);
        mat.Transform.LocalPosition = new Vector3(0, BoardKinds.BoardHeight / 2 - 0.02f, 0);
        var matSprite = mat.Require<SpriteRenderer>();
        if (fromLeft)
        {
            var dock = top.AddComponent<gameover_collision>();
            dock.speedd = board.Transform; dock.sprite = matSprite; dock.sortingOrder = 1;
        }
        else
        {
            var dock = top.AddComponent<gameover_collision1>();
            dock.speedd = board.Transform; dock.sprite = matSprite; dock.sortingOrder = 1;
        }
        var shine = BoardKinds.Deco(s, board, "efeitobrilho", "glow", new Vector2(3.9f, 1.3f), Vector2.Zero, order - 2);
        shine.Require<SpriteRenderer>().Tint = Rgba.Hex(0x8fe3ff);
        shine.SetActive(false);
        // One zone over the top: the chef landing lights the board; the slice's reach turns it into a plain landing.
        var zone = s.Create("cutzone", top);
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(BoardKinds.BoardWidth, 0.5f);
        box.Offset = new Vector2(0, 0.2f);
        box.IsTrigger = true;
        zone.AddComponent<ativarpulocortar>().platanda = top;
        zone.AddComponent<ativaefeito>().efeitobrilho = shine;
        return board;
    }

    /// <summary>A big roll crossing at the chef's body height; its sides knock the chef out, a side slice cuts it in two.</summary>
    public static GameObject Roll(Scene s, GameObject parent, string name, float y, bool fromLeft, float speed, int order)
    {
        var roll = s.Create(name, parent);
        roll.SetActive(false);
        roll.Transform.LocalPosition = new Vector3(fromLeft ? -RollStartX : RollStartX, y + RollHeight / 2 + 0.04f, 0);
        roll.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        roll.AddComponent<PlatMove2>().speed = fromLeft ? speed : -speed;
        roll.AddComponent<destroyobjects2>();

        var whole = s.Create("sushiquebra", roll);
        BoardKinds.Picture(whole, "roll", new Vector2(RollWidth, RollHeight), Vector2.Zero, SortingLayers.Boards, order + 3);
        foreach (var (side, x) in new[] { ("sideL", -RollWidth / 2 + 0.06f), ("sideR", RollWidth / 2 - 0.06f) })
        {
            var o = s.Create(side, whole);
            o.Tag = Tags.GO1;
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.12f, RollHeight - 0.1f);
        }

        var halves = s.Create("quebrandoanim", roll);
        var dir = fromLeft ? 1f : -1f; // the way the roll travels
        for (var i = 0; i < 2; i++)
        {
            var h = s.Create(i == 0 ? "halfBack" : "halfFront", halves);
            var side = i == 0 ? -1f : 1f;
            h.Transform.LocalPosition = new Vector3(side * RollWidth / 4, 0, 0);
            var r = BoardKinds.Picture(h, "roll_half", new Vector2(RollWidth / 2, RollHeight), Vector2.Zero, SortingLayers.Boards, order + 3);
            // The cut faces each other: the back half shows its face forward.
            r.FlipX = side > 0;
            var fall = h.AddComponent<FallingPiece>();
            fall.Velocity = new Vector2(dir * 1.2f + side * 1.4f, 2.2f + i * 0.4f);
            fall.Spin = -side * 260f;
        }
        var flash = BoardKinds.Deco(s, halves, "flash", "sparkle", new Vector2(1.4f, 1.4f), Vector2.Zero, order + 4);
        var fade = flash.AddComponent<FadeOut>();
        fade.Seconds = 0.35f;
        fade.Flash = true;
        halves.AddComponent<voltandogolpe>();
        halves.AddComponent<SwitchOffAfter>().Seconds = HalvesFallTime;
        halves.AddComponent<CueOnShow>().Cue = Cues.Break;
        halves.SetActive(false);

        // The roll's own zone, on an object of its own: the body's object also hears its sides' contacts, and
        // the cut and its ten points must come once per slice.
        var zone = s.Create("cuttable", roll);
        var sense = zone.AddComponent<BoxCollider2D>();
        sense.Size = new Vector2(RollWidth, RollHeight);
        sense.IsTrigger = true;
        var cut = zone.AddComponent<QuebraSushiLado>();
        cut.sushiquebra = whole;
        cut.quebrandoanim = halves;
        zone.AddComponent<ativarscorequebralado>();
        return roll;
    }

    /// <summary>A board from the right with a nigiri on it: land on it as on any board, or dive onto it to break it.</summary>
    public static GameObject DiveBoard(Scene s, GameObject parent, string name, float y, float speed, int order)
    {
        var board = BoardKinds.Board(s, parent, name, y, fromLeft: false, speed, order);
        var topY = BoardKinds.BoardHeight / 2 + 0.03f;
        var nigiri = s.Create("nigiri", board);
        nigiri.Tag = Tags.Normal;
        nigiri.Transform.LocalPosition = new Vector3(0.5f, topY, 0);
        var sprite = BoardKinds.Picture(nigiri, "nigiri", new Vector2(1.1f, 0.6f), new Vector2(0, 0.27f), SortingLayers.Boards, order + 2);
        // A mat as wide as the top (see the markers): the chef lands flat on the nigiri.
        var mat = nigiri.AddComponent<BoxCollider2D>();
        mat.Size = new Vector2(BoardKinds.BoardWidth, 0.06f);
        mat.Offset = new Vector2(-0.5f, 0);
        var pays = s.Create("scorequebra", nigiri);
        pays.Tag = Tags.ScoreQuebra;
        var zone = pays.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(1.3f, 0.7f);
        zone.Offset = new Vector2(0, 0.3f);
        zone.IsTrigger = true;
        var plus = s.Create("plus10", nigiri);
        plus.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        BoardKinds.Picture(plus, "plus10", new Vector2(1f, 0.54f), Vector2.Zero, SortingLayers.Effects, 5).Enabled = false;
        plus.AddComponent<DetachedPopup>();

        var broken = s.Create("nigiri_broken", board);
        broken.Tag = Tags.Quebra1;
        broken.Transform.LocalPosition = new Vector3(0.5f, topY, 0);
        BoardKinds.Picture(broken, "nigiri_broken", new Vector2(1.4f, 0.6f), new Vector2(0, 0.2f), SortingLayers.Top, 2);
        var crumbs = broken.AddComponent<BoxCollider2D>();
        crumbs.Size = new Vector2(BoardKinds.BoardWidth, 0.06f);
        crumbs.Offset = new Vector2(-0.5f, 0);
        broken.AddComponent<CueOnShow>().Cue = Cues.Crunch;
        // The crumbs go once the chef has landed on them, so the tower below stays clean.
        broken.AddComponent<FadeOut>().Seconds = 1.2f;
        broken.AddComponent<SwitchOffAfter>().Seconds = 1.2f;
        broken.SetActive(false);

        var g = nigiri.AddComponent<gameover_collision2>();
        g.quebrando = broken;
        g.myChildObject = plus.Transform;
        g.speedd = board.Transform;
        g.sprite = sprite;
        g.sortingOrder = 1;
        return board;
    }

    /// <summary>A maki on a plain board's top: landing on it squashes it and the chef settles onto the board.</summary>
    public static GameObject Maki(Scene s, GameObject board, int order)
    {
        var maki = BoardKinds.Deco(s, board, "maki", "maki", new Vector2(0.5f, 0.42f), new Vector2(0.9f, 0.2f), order + 1);
        maki.Tag = Tags.Normal;
        maki.Transform.LocalPosition = new Vector3(0, BoardKinds.BoardHeight / 2 + 0.03f, 0);
        maki.AddComponent<BoxCollider2D>().Size = new Vector2(BoardKinds.BoardWidth, 0.06f);
        maki.AddComponent<QuebraSushiLado1>().sushiquebra = maki;
        return maki;
    }

    /// <summary>Sets what the sushi under <paramref name="root"/> refers to outside its template.</summary>
    public static void Bind(GameObject root, SliceRig rig)
    {
        var pays = new List<ativarscorequebralado>();
        root.GetComponentsInChildren(pays);
        foreach (var p in pays) { p.ScoreManagerr = rig.ScoreKeeper; p.maisdez = rig.MaisDez; }
        var returns = new List<voltandogolpe>();
        root.GetComponentsInChildren(returns);
        foreach (var v in returns)
        {
            v.playeer = rig.Chef;
            v.playercortandoarte1 = rig.SlicePose1;
            v.holdarte = rig.HoldArt;
            v.barracheia = rig.Charged1;
            v.barracheia2 = rig.Charged2;
        }
    }
}

/// <summary>The objects the sushi and the charge buttons act on, found by their scene names.</summary>
internal sealed record SliceRig(GameObject Chef, GameObject ScoreKeeper, GameObject MaisDez, GameObject SlicePose1, GameObject HoldArt, GameObject Charged1, GameObject Charged2)
{
    public static SliceRig From(Scene s) => new(
        Need(s, "Player"), Need(s, "ScoreKeeper"), Need(s, "maisdez"), Need(s, "playercortandoarte1"),
        Need(s, "holdarte"), Need(s, "barracheia"), Need(s, "barracheia2"));

    private static GameObject Need(Scene s, string name) =>
        s.Find(name) ?? throw new InvalidOperationException($"The scene has no '{name}' for the sushi to refer to.");
}

/// <summary>A piece thrown off a cut roll: it flies, spins and fades out under its own little gravity, touching nothing.</summary>
public sealed class FallingPiece : Behaviour
{
    public Vector2 Velocity;
    public float Spin;
    public float Gravity = 14f;
    private Vector2 _v;
    private Vector3 _at;
    private float _t;

    public override void Start()
    {
        _v = Velocity;
        _at = Transform.Position;
    }

    public override void Update()
    {
        var dt = Time.DeltaTime;
        _t += dt;
        _v.Y -= Gravity * dt;
        // Its own way through the world: the roll it came from slides on without it.
        _at += new Vector3(_v.X * dt, _v.Y * dt, 0f);
        Transform.Position = _at;
        Transform.Rotation += Spin * dt;
        if (GetComponent<SpriteRenderer>() is { } r)
            r.Tint = Rgba.White.WithAlpha((byte)(255 * Math.Clamp(1f - _t / SushiKinds.HalvesFallTime, 0f, 1f)));
    }
}

/// <summary>Fades its picture out over <see cref="Seconds"/> from its first frame.</summary>
public sealed class FadeOut : Behaviour
{
    public float Seconds = 0.4f;
    /// <summary>A flash: not shown at all when the player asked for less motion.</summary>
    public bool Flash;
    private float _t;

    public override void Update()
    {
        if (Flash && Services.Find<Options>() is { LessMotion: true } && GetComponent<SpriteRenderer>() is { Enabled: true } still)
        {
            still.Enabled = false;
            return;
        }
        _t += Time.DeltaTime;
        if (GetComponent<SpriteRenderer>() is { } r) r.Tint = r.Tint.WithAlpha((byte)(255 * Math.Clamp(1f - _t / Seconds, 0f, 1f)));
    }
}

/// <summary>Switches its object off <see cref="Seconds"/> after its first frame.</summary>
public sealed class SwitchOffAfter : Behaviour
{
    public float Seconds = 1f;

    public override void Start() => StartRoutine(Off());

    private IEnumerator<Wait> Off()
    {
        yield return Seconds;
        GameObject.SetActive(false);
    }
}

/// <summary>Plays a sound cue in the object's first frame.</summary>
public sealed class CueOnShow : Behaviour
{
    public string Cue = "";

    public override void Start() => GameObject.PlayAt(Cue);
}

/// <summary>A "+10" riding its sushi unseen; once the break sets it loose it shows, rises, fades and goes.</summary>
public sealed class DetachedPopup : Behaviour
{
    public float Rise = 1.2f;
    public float Seconds = 0.8f;
    private float _t = -1f;

    public override void Update()
    {
        if (Transform.Parent is not null) return;
        if (_t < 0f) { _t = 0f; if (GetComponent<SpriteRenderer>() is { } s) s.Enabled = true; }
        var dt = Time.DeltaTime;
        _t += dt;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + Rise / Seconds * dt, p.Z);
        if (GetComponent<SpriteRenderer>() is { } r) r.Tint = Rgba.White.WithAlpha((byte)(255 * Math.Clamp(1.4f - 1.4f * _t / Seconds, 0f, 1f)));
        if (_t >= Seconds) Destroy(GameObject);
    }
}
