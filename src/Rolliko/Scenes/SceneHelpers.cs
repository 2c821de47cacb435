using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

// Small presentation and wiring components of our own scenes; no game rule lives here.

/// <summary>Keeps a spawn point on the surface the chef last stood on, at the tower's axis.</summary>
public sealed class SpawnAnchor : Behaviour
{
    public GameObject Chef = null!;
    public float StepHeight = BoardKinds.BoardHeight;

    public override void FixedUpdate()
    {
        if (!ChefBuilder.TryGetFooting(Chef, out var surface)) return;
        var y = MathF.Round(surface / StepHeight) * StepHeight;
        var p = Transform.Position;
        Transform.Position = new Vector3(0f, y, p.Z);
    }
}

/// <summary>
/// Clears a played pattern away: its boards clean themselves up 25 s after they show, but the variants that were
/// never drawn would stay in the scene for good. Once the last board has had its time, the pattern object goes.
/// </summary>
public sealed class PatternCleanup : Behaviour
{
    public float After;

    public override void Start() => StartRoutine(Clear());

    private IEnumerator<Wait> Clear()
    {
        yield return After;
        Destroy(GameObject);
    }
}

/// <summary>
/// A hazard net that keeps two boards below the highest surface the chef has stood on. A chef that falls off
/// the tower meets it and is knocked out like by any <see cref="Tags.GO"/> hazard, instead of standing below the boards for good.
/// </summary>
public sealed class FallNet : Behaviour
{
    public GameObject Chef = null!;
    public float Drop = 2 * BoardKinds.BoardHeight - 0.05f;
    private float _highest = float.NegativeInfinity;

    public override void FixedUpdate()
    {
        if (!ChefBuilder.TryGetFooting(Chef, out var surface)) return;
        if (surface <= _highest) return;
        _highest = surface;
        var half = GetComponent<BoxCollider2D>()?.Size.Y / 2 ?? 0f;
        Transform.Position = new Vector3(0f, _highest - Drop - half, 0f);
    }
}

/// <summary>
/// The chef's footing: any sideways drift a knock gives it dies out within a few steps, so it never skates
/// off the tower. Up and down are left to the jump and to gravity.
/// </summary>
public sealed class ChefFooting : Behaviour
{
    public float Keep = 0.8f;

    public override void FixedUpdate()
    {
        if (GetComponent<Body2D>() is not { } body) return;
        var v = body.Velocity;
        if (v.X != 0f) body.Velocity = new Vector2(MathF.Abs(v.X) < 0.01f ? 0f : v.X * Keep, v.Y);
    }
}

/// <summary>
/// A dive hides the chef's picture until the next take-off and shows the landing pose when the dive's strike
/// meets a board. A dive tapped a step before touchdown lands before the strike has met anything; the strike is
/// switched off by the landing and the pose never comes. This shows the pose then, so the chef never vanishes.
/// </summary>
public sealed class LandingPoseGuard : Behaviour
{
    public GameObject Pose = null!;
    public GameObject[] OtherPictures = [];

    public override void Update()
    {
        if (GetComponent<PlayerJump>() is not { isFalling: false } || GetComponent<SpriteRenderer>() is not { Enabled: false }) return;
        if (Pose.ActiveSelf) return;
        foreach (var p in OtherPictures) if (p.ActiveSelf) return;
        Pose.SetActive(true);
    }
}

/// <summary>Tells the animator about landings, for the squash.</summary>
public sealed class SquashOnLanding : Behaviour
{
    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.OtherCollider.IsTrigger) return;
        GetComponent<Animator>()?.SetTrigger(Triggers.Land);
        Runtime.Audio.Play(Cues.Land);
    }
}

/// <summary>A pop-up that rises and fades each time it is shown.</summary>
public sealed class PopupRise : Behaviour
{
    public float Rise = 90f;
    public float Duration = 0.5f;
    private Vector2 _home;
    private Rgba _color;
    private double _shownAt;
    private long _lastFrame = -10;
    private Label? _label;

    public override void Awake()
    {
        _label = GetComponent<Label>();
        if (_label is not null) { _home = _label.Offset; _color = _label.Color; }
    }

    public override void Update()
    {
        if (_label is null) return;
        // A gap in our frames means the pop-up was hidden in between: this is a new showing.
        if (Time.FrameCount != _lastFrame + 1) { _shownAt = Time.UnscaledTimeExact; Runtime.Audio.Play(Cues.Score); }
        _lastFrame = Time.FrameCount;
        var t = (float)Math.Clamp((Time.UnscaledTimeExact - _shownAt) / Duration, 0, 1);
        _label.Offset = _home - new Vector2(0, Rise * t);
        _label.Color = _color.WithAlpha((byte)(255 * (1 - t * t)));
    }
}

/// <summary>The best score on the start screen, read from the score keeper (which has no label there).</summary>
public sealed class BestScoreCaption : Behaviour
{
    public GameObject Keeper = null!;
    private int _shown = -1;

    public override void Update()
    {
        if (Keeper.GetComponent<ScoreManager>() is not { } k || k.hiscore == _shown) return;
        _shown = k.hiscore;
        if (GetComponent<Label>() is { } l) l.Text = _shown > 0 ? "Best " + _shown.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}

/// <summary>Shows the energy meter's value as a bar (the meter itself never writes one).</summary>
public sealed class EnergyGauge : Behaviour
{
    public GameObject Meter = null!;

    public override void Update()
    {
        if (Meter.GetComponent<Energy>() is { } e && GetComponent<FilledImage>() is { } bar)
            bar.FillAmount = e.max_health / 120f;
    }
}

/// <summary>
/// A bonus bubble pops (its picture goes) once the chef has taken it; one whose board stopped short of the
/// middle without the chef taking it floats away, so missed bubbles do not clutter the tower.
/// </summary>
public sealed class BubblePop : Behaviour
{
    public float FloatAway = 0.6f;
    private float _escape = -1f;

    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.Other.Tag != Tags.Player) return;
        if (GetComponent<SpriteRenderer>() is { } s) s.Enabled = false;
        Runtime.Audio.Play(Cues.Score);
    }

    public override void Update()
    {
        if (GetComponent<SpriteRenderer>() is not { Enabled: true } sprite) return;
        if (_escape < 0f)
        {
            var board = Transform.Parent?.GameObject;
            var mover = (Behaviour?)board?.GetComponent<PlatMove>() ?? board?.GetComponent<PlatMove1>();
            if (mover is null || mover.Enabled) return;
            _escape = 0f;
        }
        _escape += Time.DeltaTime / FloatAway;
        sprite.Offset = new Vector2(0f, _escape * 1.2f);
        sprite.Tint = Rgba.White.WithAlpha((byte)(255 * Math.Clamp(1f - _escape, 0f, 1f)));
        if (_escape >= 1f) GameObject.SetActive(false); // and its trigger with it
    }
}

/// <summary>A pickup that goes away when the chef touches it, so the chef drops onto the board below.</summary>
public sealed class Pickup : Behaviour
{
    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.Other.Tag == Tags.Player) Destroy(GameObject);
    }
}

/// <summary>Turns what the scene shows into sound cues for the front end.</summary>
public sealed class SoundDirector : Behaviour
{
    public GameObject Chef = null!;
    public GameObject LevelUpScreen = null!;
    public GameObject GameOverScreen = null!;
    private int _flaps;
    private bool _levelUp, _gameOver;

    public override void Update()
    {
        if (!Chef.IsDestroyed && Chef.GetComponent<Animator>() is { } a && a.TriggerCount != _flaps)
        {
            if (a.LastTrigger == Triggers.Flap) Runtime.Audio.Play(Cues.Jump);
            _flaps = a.TriggerCount;
        }
        var up = LevelUpScreen.ActiveInHierarchy;
        if (up && !_levelUp) Runtime.Audio.Play(Cues.LevelUp);
        _levelUp = up;
        var over = GameOverScreen.ActiveInHierarchy;
        if (over && !_gameOver) Runtime.Audio.Play(Cues.GameOver);
        _gameOver = over;
    }
}

/// <summary>Decor that wraps around the camera as it climbs: lanterns, clouds, stars.</summary>
public sealed class Backdrop : Behaviour
{
    public GameObject Camera = null!;
    public float Span = 24f;

    public override void Update()
    {
        var cy = Camera.Transform.Position.Y;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var p = child.Position;
            var y = p.Y;
            while (y < cy - Span / 2) y += Span;
            while (y > cy + Span / 2) y -= Span;
            if (y != p.Y) child.Position = new Vector3(p.X, y, p.Z);
        }
    }
}
