using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Wiring;

namespace Rolliko.Lab;

/// <summary>
/// A person playing: sees what comes (a board switched on, a roll, a screen), decides once when to act on it, with
/// the errors of <see cref="PlayerTraits"/>, and then acts only through the pointer, as the bot does. The decisions
/// come per event, not per frame: between them a frame costs a handful of field reads.
/// </summary>
/// <remarks>
/// What the player aims at is the middle of the moments that work (from the board's speed and the jump's arc, the
/// way the bot reads them); what it does is that aim, moved by a reaction that cannot come before the thing was seen,
/// a timing error, a lean, now and then a hesitation, all shrinking with practice on the pattern. Whether it worked
/// is for the game to say.
/// </remarks>
internal sealed partial class SimulatedPlayer
{
    private static readonly Vector2 PlayArea = new(UiCanvas.Width / 2, UiCanvas.Height * 0.7f);

    private readonly RollikoGame _game;
    private readonly PlayerTraits _t;
    private LabRandom _rng;

    private Scene? _scene;
    private View _v;

    // The boards of the running level, step by step, and the first step not yet seen.
    private GameObject?[] _steps = [];
    private int _nextStep;
    private readonly List<Hazard> _pending = new(8);
    private bool _changed;

    private double _practice = 1;

    // One plan at a time, in scaled game time: a frozen game holds it, as it holds the boards.
    private Plan _plan;
    private double _planAt = double.NaN;
    private Hazard? _planFor;
    private bool _releaseNext;
    private LongClickButton? _holding;
    private GameObject? _holdButton;
    private double _releaseAt = double.NaN;
    private double _chargedAt;
    private bool _lateRelease;
    // Game time before which the thumb does not go back on a charge button.
    private double _holdAgainAt;
    private double _diveAt = double.NaN;

    private GameObject? _screen;
    private double _screenDue;
    private int _tutorialsSeen;
    private bool _offerDecided;

    public SimulatedPlayer(RollikoGame game, PlayerTraits traits, ulong seed)
    {
        _game = game;
        _t = traits;
        _rng = new LabRandom(seed);
    }

    public int Taps { get; private set; }
    public int Holds { get; private set; }
    public int Dives { get; private set; }

    private enum Plan { None, Jump, Hold }

    private enum Kind { Board, Fireball, Roll }

    private sealed class Hazard
    {
        public required GameObject Obj;
        public required Kind Kind;
        public DockingMover? Mover;
        public boladefogovel? Ball;
        public GameObject? Roll;
        public bool Nigiri;
        /// <summary>Game time at which the player has taken it in.</summary>
        public double SeenAt;
        /// <summary>Game seconds the player holds back before acting on it (mostly none): drawn once, however often the moment is thought over.</summary>
        public double Hesitate;
    }

    /// <summary>The objects the player looks at, found once per scene load.</summary>
    private struct View
    {
        public GameObject? Start, Continue, JumpOk, JumpSkip, SliceOk, TapPrompt, GameOver, Restart, Offer;
        public GameObject? Chef, Button1, Button2, Diving;
        public PlayerJump? Jump;
        public Body2D? Body;
    }

    /// <summary>A new level's boards: the pattern's steps (or the tutorial's), and the player's practice on it.</summary>
    public void BeginLevel(GameObject?[] steps, int earlierAttempts)
    {
        _steps = steps;
        _nextStep = 0;
        _pending.Clear();
        _practice = _t.Practice(earlierAttempts);
        DropPlan();
    }

    public void BeforeFrame()
    {
        var input = _game.Runtime.Input;
        if (_releaseNext)
        {
            input.Release();
            _releaseNext = false;
            return;
        }
        if (!ReferenceEquals(_game.Scene, _scene)) Rebind();
        var clock = _game.Clock;
        if (Screens(clock.UnscaledTimeExact)) return;
        if (clock.TimeScale == 0f) return;
        var now = clock.TimeExact;
        Watch(now);
        if (_holding is not null)
        {
            if (_holdButton is not { ActiveInHierarchy: true }) LetGo(now);
            else if (double.IsNaN(_releaseAt)) PlanRelease(now);
            else if (now >= _releaseAt) LetGo(now);
            return;
        }
        if (!double.IsNaN(_diveAt) && now >= _diveAt)
        {
            _diveAt = double.NaN;
            if (_v.Jump is { isFalling: true } && _v.Diving is { ActiveSelf: false })
            {
                Tap(PlayArea);
                Dives++;
                return;
            }
        }
        if (_changed)
        {
            // Something new came in: what to do is thought over again.
            _changed = false;
            DropPlan();
        }
        if (_plan != Plan.None)
        {
            if (now < _planAt) return;
            Execute(now);
            return;
        }
        Decide(now);
    }

    /// <summary>A scene was loaded: the objects to look at are found again.</summary>
    public void Rebind()
    {
        var s = _scene = _game.Scene;
        _v = new View
        {
            Start = s.Find("Start"),
            Continue = s.Find("Continue"),
            JumpOk = s.Find(TutorialLevel.JumpOk),
            JumpSkip = s.Find(TutorialLevel.JumpSkip),
            SliceOk = s.Find(TutorialLevel.SliceOk),
            TapPrompt = s.Find(TutorialLevel.TapPrompt),
            GameOver = s.Find("gameoverr"),
            Restart = s.Find("Restart"),
            Offer = s.Find("SlowerOffer"),
            Chef = s.Find("Player"),
            Button1 = s.Find("botao1"),
            Button2 = s.Find("botao2"),
            Diving = s.Find("golpewbaixo"),
        };
        _v.Jump = _v.Chef?.GetComponent<PlayerJump>();
        _v.Body = _v.Chef?.GetComponent<Body2D>();
        _steps = [];
        _pending.Clear();
        _screen = null;
        _holding = null;
        _holdButton = null;
        _diveAt = double.NaN;
        _offerDecided = false;
        DropPlan();
    }

    private static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>A screen waiting for a press: read it, then press its button.</summary>
    private bool Screens(double realNow)
    {
        GameObject? screen = null, press = null;
        if (Shown(_v.TapPrompt)) screen = press = _v.TapPrompt;
        else if (Shown(_v.Start)) screen = press = _v.Start;
        else if (Shown(_v.JumpOk))
        {
            screen = _v.JumpOk;
            var skip = _t.TutorialsBeforeSkip >= 0 && _tutorialsSeen > _t.TutorialsBeforeSkip && Shown(_v.JumpSkip);
            press = skip ? _v.JumpSkip : _v.JumpOk;
        }
        else if (Shown(_v.SliceOk)) screen = press = _v.SliceOk;
        else if (Shown(_v.Continue)) screen = press = _v.Continue;
        else if (Shown(_v.Restart) && Shown(_v.GameOver))
        {
            screen = _v.GameOver;
            press = _v.Restart;
            if (!_offerDecided && Shown(_v.Offer) && _v.Offer!.GetComponent<Button>() is { interactable: true })
            {
                _offerDecided = true;
                if (_rng.Chance(_t.AcceptSlowerChance)) press = _v.Offer;
            }
        }
        if (screen is null)
        {
            _screen = null;
            return false;
        }
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            if (screen == _v.JumpOk) _tutorialsSeen++;
            // The prompt comes when a board is about to arrive: a reaction, not a read.
            var ms = screen == _v.TapPrompt ? Reaction() + 150 : _rng.LogNormal(_t.ScreenMedianMs, 0.35);
            _screenDue = realNow + ms / 1000;
            // A half-done hold or a plan does not outlive a screen.
            if (_holding is not null) { _game.Runtime.Input.Release(); _holding = null; _holdButton = null; return true; }
            DropPlan();
        }
        if (realNow < _screenDue) return true;
        if (press!.GetComponent<UiElement>() is { } e) Tap(press == _v.TapPrompt ? PlayArea : e.Rect.Center);
        if (press == _v.Offer) _screen = null; // then the Restart, read afresh
        else _screenDue = double.PositiveInfinity; // one press per showing
        return true;
    }

    private double Reaction() => _rng.LogNormal(_t.ReactionMedianMs, _t.ReactionSpread);

    /// <summary>Game seconds per real second.</summary>
    private double Rate => _game.Clock.TimeScale * _game.Clock.Speed;

    /// <summary>Steps of the level switched on since the last frame become things the player will take in.</summary>
    private void Watch(double now)
    {
        while (_nextStep * 2 < _steps.Length)
        {
            var a = _steps[_nextStep * 2];
            var b = _steps[_nextStep * 2 + 1];
            var aOn = a is { ActiveSelf: true, IsDestroyed: false };
            var bOn = b is { ActiveSelf: true, IsDestroyed: false };
            if (!aOn && !bOn) break;
            _nextStep++;
            if (aOn) Add(a!, now);
            if (bOn) Add(b!, now);
        }
        for (var i = _pending.Count - 1; i >= 0; i--)
            if (Gone(_pending[i])) _pending.RemoveAt(i);
    }

    private void Add(GameObject obj, double now)
    {
        var h = new Hazard { Obj = obj, Kind = Kind.Board };
        float halfWidth, speed;
        if (obj.GetComponent<DockingMover>() is { } m)
        {
            h.Mover = m;
            h.Nigiri = obj.FindChild("nigiri") is { } n && n.GetComponent<gameover_collision2>() is not null;
            halfWidth = obj.FindChild("top")?.GetComponent<BoxCollider2D>() is { } top ? top.Size.X / 2 : BoardKinds.BoardWidth / 2;
            speed = m.speed;
        }
        else if (obj.GetComponent<boladefogovel>() is { } ball)
        {
            h.Kind = Kind.Fireball;
            h.Ball = ball;
            halfWidth = BoardKinds.FireballRadius;
            speed = ball.speed;
        }
        else if (obj.GetComponent<PlatMove2>() is { } roll)
        {
            h.Kind = Kind.Roll;
            h.Roll = obj.FindChild("sushiquebra");
            halfWidth = SushiKinds.RollWidth / 2;
            speed = roll.speed;
        }
        else return;
        // Switched on out of view, it is seen a reaction after its near edge comes onto the screen.
        h.SeenAt = now + IntoView(obj, halfWidth, MathF.Abs(speed)) + Reaction() / 1000 * Rate;
        h.Hesitate = Hesitation() * Rate;
        _pending.Add(h);
        _changed = true;
    }

    /// <summary>Game seconds until an object this wide, sliding at this speed towards the middle, shows at the side of the screen.</summary>
    private double IntoView(GameObject obj, float halfWidth, float speed)
    {
        if (speed <= 0 || _scene is null) return 0;
        Camera2D? camera = null;
        foreach (var c in _scene.Cameras)
            if (c.Enabled && c.GameObject.ActiveInHierarchy) camera = c;
        if (camera is null) return 0;
        var viewHalfWidth = camera.HalfHeight * UiCanvas.Width / UiCanvas.Height;
        var outside = MathF.Abs(obj.Transform.Position.X - camera.Transform.Position.X) - halfWidth - viewHalfWidth;
        return outside > 0 ? outside / speed : 0;
    }

    private bool Gone(Hazard h)
    {
        if (h.Obj.IsDestroyed || !h.Obj.ActiveInHierarchy) return true;
        switch (h.Kind)
        {
            case Kind.Board:
                // Stopped by the chef's landing or docked in the middle: it is under him or past him.
                return h.Mover is not { Enabled: true } m || m.speed == 0f || h.Obj.Transform.Position.X == 0f;
            case Kind.Roll:
                if (h.Roll is not { ActiveSelf: true }) return true;
                return _v.Chef is { IsDestroyed: false } c && PastChef(h.Obj, c, SushiKinds.RollWidth / 2);
            default:
                return _v.Chef is { IsDestroyed: false } chef && PastChef(h.Obj, chef, BoardKinds.FireballRadius);
        }
    }

    private static bool PastChef(GameObject o, GameObject chef, float halfWidth)
    {
        var p = o.Transform.Position.X;
        var c = chef.Transform.Position.X;
        var dir = MathF.Sign(Transform.Rotate(Vector2.UnitX, o.Transform.Rotation).X * (o.GetComponent<PlatMove2>()?.speed ?? 1f));
        return dir > 0 ? p - halfWidth > c + ChefBuilder.Radius : p + halfWidth < c - ChefBuilder.Radius;
    }

    private void DropPlan()
    {
        _plan = Plan.None;
        _planAt = double.NaN;
        _planFor = null;
    }
}
