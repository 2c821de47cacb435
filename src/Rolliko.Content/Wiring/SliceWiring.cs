using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Audio;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Vocabulary;
using static Vantrel.Rolliko.Wiring.UiKit;

namespace Vantrel.Rolliko.Wiring;

/// <summary>
/// The slice as the scene wires it: the chef's two side hit areas and their strikes, the charge art, and the two
/// charge buttons (left <c>botao1</c>, right <c>botao2</c>) with their fill bar, charged ring and listeners.
/// </summary>
internal static class SliceWiring
{
    /// <summary>Seconds a press must be held before the release strikes (tune).</summary>
    public const float RequiredHoldTime = 0.35f;
    /// <summary>How far to its side the slice reaches from the chef's centre, in metres.</summary>
    public const float Reach = 3.0f;

    public sealed class Parts
    {
        public GameObject Left = null!, Right = null!, HoldArt = null!;
        public GameObject Charged1 = null!, Charged2 = null!;
        public LongClickButton Button1 = null!, Button2 = null!;
    }

    public static Parts Wire(Scene s, ChefBuilder chef, GameObject botao1, GameObject botao2)
    {
        var p = new Parts();
        var c = chef.Root;
        p.Left = HitArea(s, c, "cortando", left: true);
        p.Right = HitArea(s, c, "cortando2", left: false);
        p.HoldArt = s.Create("holdarte", c);
        var art = BoardKinds.Picture(p.HoldArt, "glow", new Vector2(1.9f, 1.9f), new Vector2(0, 0.15f), SortingLayers.Player, -1);
        art.Tint = Rgba.Hex(0x8fe3ff);
        p.HoldArt.SetActive(false);

        var s1 = c.AddComponent<golpelado1>();
        s1.cortando = p.Left;
        s1.Enabled = false;
        var s2 = c.AddComponent<golpelado2>();
        s2.cortando2 = p.Right;
        s2.Enabled = false;
        // The one-gesture slice stays off in this game: on, every jump's tap would also strike.
        var whole = c.AddComponent<golpelado>();
        whole.playerposicao1 = chef.Stance1;
        whole.cortando = p.Left;
        whole.playeer = c;
        whole.Enabled = false;
        var pose = c.AddComponent<SlicePoseLook>();
        pose.Left = p.Left; pose.Right = p.Right; pose.Pose = chef.SlicePose1; pose.Stance = chef.Stance1;

        p.Button1 = ChargeButton(s, botao1, chef, "barracheia", out p.Charged1, right: false);
        p.Button2 = ChargeButton(s, botao2, chef, "barracheia2", out p.Charged2, right: true);
        var charged1 = p.Charged1;
        var charged2 = p.Charged2;
        var hold = p.HoldArt;
        var follow = c.AddComponent<SliceFollowThrough>();
        follow.Left = s1; follow.Right = s2;
        follow.playercortandoarte1 = chef.SlicePose1; follow.holdarte = hold;
        follow.barracheia = charged1; follow.barracheia2 = charged2;
        p.Button1.onLongClick.AddListener(() => Charged(c, s1, hold, charged1));
        p.Button2.onLongClick.AddListener(() => Charged(c, s2, hold, charged2));
        return p;
    }

    private static void Charged(GameObject chef, Behaviour strike, GameObject hold, GameObject ring)
    {
        strike.Enabled = true;
        hold.SetActive(true);
        ring.SetActive(true);
        chef.PlayAt(Cues.Charged);
    }

    /// <summary>Sets the sushi references of every level template.</summary>
    public static void BindLevels(Scene s, IEnumerable<GameObject> levels)
    {
        var rig = SliceRig.From(s);
        foreach (var l in levels) SushiKinds.Bind(l, rig);
    }

    private static GameObject HitArea(Scene s, GameObject chef, string name, bool left)
    {
        var dir = left ? -1f : 1f;
        var area = s.Create(name, chef);
        area.Tag = Tags.GolpeLadoW;
        var box = area.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(Reach - 0.3f, 1.0f);
        box.Offset = new Vector2(dir * (0.3f + (Reach - 0.3f) / 2), 0.1f);
        box.IsTrigger = true;
        var slash = BoardKinds.Picture(area, "slash", new Vector2(2.2f, 1.0f), new Vector2(dir * 1.3f, 0.1f), SortingLayers.Effects, 2);
        slash.FlipX = left;
        area.AddComponent<disablenumeros>().numero = area;
        area.AddComponent<FadeOut>().Seconds = 0.3f;
        // Reaches the roll beside the chef and the board under its feet.
        var unlock = s.Create("ativarpulo", area);
        unlock.Tag = Tags.AtivarPulo;
        var u = unlock.AddComponent<BoxCollider2D>();
        u.Size = new Vector2(Reach, 1.6f);
        u.Offset = new Vector2(dir * (Reach / 2 - 0.4f), -0.3f);
        u.IsTrigger = true;
        area.SetActive(false);
        return area;
    }

    private static LongClickButton ChargeButton(Scene s, GameObject button, ChefBuilder chef, string chargedName, out GameObject charged, bool right)
    {
        var img = button.Require<Image>();
        var at = img.Anchor;
        var size = img.Size;
        // The charged ring sits behind the button, so it is added first among its children and drawn before them.
        charged = s.Create(chargedName, button);
        var ring = charged.AddComponent<Image>();
        ring.Anchor = at; ring.Size = size + new Vector2(70, 70); ring.Shape = ImageShape.Circle;
        ring.Color = GameArt.Gold.WithAlpha(150); ring.OutlineColor = Rgba.White;
        var letGo = Text(s, charged, chargedName + "Text", "Let go!", at - new Vector2(0, 0.095f), 56, GameArt.Gold, new Vector2(360, 80));
        letGo.GameObject.SetActive(true);
        charged.SetActive(false);
        var hint = Text(s, button, button.Name + "Hint", "Hold", at + new Vector2(0, 0.082f), 44, Rgba.White, new Vector2(260, 60));

        var bar = s.Create(button.Name + "Bar", button);
        var fill = bar.AddComponent<FilledImage>();
        // Above the button, where the thumb does not cover it; the charged ring's "Let go!" takes its place.
        fill.Anchor = at - new Vector2(0, 0.088f);
        fill.Size = new Vector2(230, 34);
        fill.Roundness = 0.8f;
        fill.Color = Rgba.Hex(0x8fe3ff);
        fill.OutlineColor = GameArt.Ink;
        fill.FillAmount = 0f;
        fill.Direction = right ? FillDirection.RightToLeft : FillDirection.LeftToRight;
        bar.SetActive(false);

        var l = button.AddComponent<LongClickButton>();
        l.requiredHoldTime = RequiredHoldTime;
        l.fillImage = fill;
        l.playerposicao1 = chef.Stance1;
        l.playeer = chef.Root;
        l.barra = bar;
        var look = button.AddComponent<ChargeButtonLook>();
        look.Chef = chef.Root;
        look.Stance = chef.Stance1;
        look.FacesRight = right;
        look.Bar = bar;
        look.Charged = charged;
        look.HoldHint = hint;
        look.LetGo = letGo;
        return l;
    }
}

/// <summary>
/// How a charge button behaves on screen beyond its rules: it turns the stance to its side and sounds on a press,
/// and once the chef is in the air again (the slice is over) it goes away until the next sushi board shows it.
/// </summary>
public sealed class ChargeButtonLook : Behaviour
{
    public GameObject Chef = null!;
    public GameObject Stance = null!;
    public GameObject Bar = null!;
    public GameObject Charged = null!;
    public Label HoldHint = null!, LetGo = null!;
    public bool FacesRight;
    private int _words = -1;

    public override void OnPointerDown()
    {
        // The stance sprite holds its knife to the right; turned for the left button.
        if (Stance.GetComponent<SpriteRenderer>() is { } r) r.FlipX = !FacesRight;
        // The buttons stand at the screen's sides.
        Runtime.Audio.Play(Cues.Charge, FacesRight ? 0.6f : -0.6f);
    }

    public override void Update()
    {
        // The words follow the slice-control option: hold and let go, or tap and tap again.
        var toggles = Services.Find<Options>()?.SliceToggles == true ? 1 : 0;
        if (toggles != _words)
        {
            _words = toggles;
            HoldHint.Text = toggles == 1 ? "Tap" : "Hold";
            LetGo.Text = toggles == 1 ? "Tap!" : "Let go!";
        }
        // Charged: the empty bar gives way to "Let go!".
        if (Charged.ActiveSelf && Bar.ActiveSelf) Bar.SetActive(false);
        if (GetComponent<LongClickButton>() is { IsHeld: true }) return;
        if (Chef.IsDestroyed || Chef.GetComponent<PlayerJump>() is not { isFalling: true }) return;
        GameObject.SetActive(false);
        Bar.SetActive(false);
        Charged.SetActive(false);
    }
}

/// <summary>The slicing pose while a hit area is out: the chef swings toward the strike, then stands again.</summary>
public sealed class SlicePoseLook : Behaviour
{
    public GameObject Left = null!, Right = null!, Pose = null!, Stance = null!;
    private bool _wasOut;

    public override void Update()
    {
        var left = Left.ActiveSelf;
        var out_ = left || Right.ActiveSelf;
        if (out_ && !_wasOut)
        {
            if (Pose.GetComponent<SpriteRenderer>() is { } r) r.FlipX = left;
            Pose.SetActive(true);
            Stance.SetActive(false);
            if (GetComponent<SpriteRenderer>() is { } me) me.Enabled = false;
            GameObject.PlayAt(Cues.Slice);
        }
        else if (!out_ && _wasOut && Pose.ActiveSelf)
        {
            Pose.SetActive(false);
            if (GetComponent<SpriteRenderer>() is { } me) me.Enabled = true;
        }
        _wasOut = out_;
    }
}
