using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Audio;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Flow;

/// <summary>
/// A knock-out that feels like one, all of it drawn: the hazard that hit flashes and stays marked red, a picture
/// of the chef squashes at the hit and is thrown back away from it, spinning, a sting sounds and the camera gives a
/// short shake (none when the player asked for less motion). The death rules run as ever: the chef himself is
/// gone at the hit, the screens and the freeze come when they always did.
/// </summary>
public sealed class DeathEffects : Behaviour
{
    public GameObject KnockedChef = null!;
    public GameObject Camera = null!;
    public float Gravity = 16f;
    public float ShakeSeconds = 0.35f;
    public float ShakeMetres = 0.16f;
    public float MarkSeconds = 1.2f;
    public static readonly Rgba MarkTint = Rgba.Hex(0xff5a5a);

    private readonly List<SpriteRenderer> _marked = new();
    private readonly List<Rgba> _tints = new();
    private Vector2 _velocity;
    private Vector2 _baseSize;
    private Vector3 _cameraAt;
    private float _since = -1f;
    private float _spin;

    public bool Playing => _since >= 0f;

    public void Begin(GameObject hazard, Vector2 hitAt, Vector3 chefAt)
    {
        if (Playing) return;
        _since = 0f;
        var away = chefAt.X - hitAt.X;
        var side = MathF.Abs(away) < 0.05f ? 0f : MathF.Sign(away);
        // Thrown back from a side hit; a fall or a hit from below only bounces.
        _velocity = new Vector2(side * 3.2f, side == 0f ? 3.5f : 5.5f);
        _spin = side == 0f ? 0f : -side * 420f;
        KnockedChef.Transform.Position = chefAt;
        KnockedChef.Transform.Rotation = 0f;
        var sprite = KnockedChef.Require<SpriteRenderer>();
        if (_baseSize == Vector2.Zero) _baseSize = sprite.Size;
        KnockedChef.SetActive(true);
        Mark(hazard);
        KnockedChef.PlayAt(Cues.Sting);
        _cameraAt = Camera.Transform.LocalPosition;
        if (Services.Find<Options>() is { LessMotion: true }) ShakeSeconds = 0f;
    }

    /// <summary>Every picture of the object that carries the hazard (the board, the roll, the ball).</summary>
    private void Mark(GameObject hazard)
    {
        var owner = hazard.Transform;
        for (var t = hazard.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            if (o.GetComponent<DockingMover>() is not null || o.GetComponent<PlatMove2>() is not null || o.GetComponent<boladefogovel>() is not null)
            {
                owner = t;
                break;
            }
        }
        owner.GameObject.GetComponentsInChildren(_marked);
        foreach (var r in _marked) _tints.Add(r.Tint);
    }

    public override void Update()
    {
        if (!Playing) return;
        var dt = Time.DeltaTime;
        _since += dt;
        Throw(dt);
        // Flash three times, then keep the mark (kept from the start when the player asked for less motion).
        var flash = _since < MarkSeconds && Services.Find<Options>() is not { LessMotion: true }
            ? 0.5f + 0.5f * MathF.Cos(_since / MarkSeconds * 3f * MathF.Tau) : 0.6f;
        for (var i = 0; i < _marked.Count; i++)
            if (!_marked[i].GameObject.IsDestroyed) _marked[i].Tint = Lerp(_tints[i], MarkTint, flash);
        Shake();
    }

    private static Rgba Lerp(Rgba a, Rgba b, float k) => new(
        (byte)(a.R + (b.R - a.R) * k), (byte)(a.G + (b.G - a.G) * k), (byte)(a.B + (b.B - a.B) * k), a.A);

    private void Throw(float dt)
    {
        if (!KnockedChef.ActiveSelf) return;
        var sprite = KnockedChef.Require<SpriteRenderer>();
        // Squashed flat by the hit, then stretched as it flies, then round again.
        var k = _since < 0.1f ? new Vector2(1.35f, 0.65f) : _since < 0.22f ? new Vector2(0.85f, 1.2f) : Vector2.One;
        sprite.Size = _baseSize * k;
        if (_since < 0.1f) return; // the squash holds him at the hit for a moment
        _velocity.Y -= Gravity * dt;
        var p = KnockedChef.Transform.Position;
        KnockedChef.Transform.Position = p + new Vector3(_velocity * dt, 0f);
        KnockedChef.Transform.Rotation += _spin * dt;
        if (_since > 2.5f) KnockedChef.SetActive(false);
    }

    private void Shake()
    {
        if (ShakeSeconds <= 0f) return;
        if (_since >= ShakeSeconds)
        {
            Camera.Transform.LocalPosition = _cameraAt;
            ShakeSeconds = 0f;
            return;
        }
        // A fixed wobble, fading out: no random draw, so the run's random numbers stay as they were.
        var fade = 1f - _since / ShakeSeconds;
        var x = MathF.Sin(_since * 95f) * ShakeMetres * fade;
        var y = MathF.Cos(_since * 73f) * ShakeMetres * 0.6f * fade;
        Camera.Transform.LocalPosition = _cameraAt + new Vector3(x, y, 0f);
    }
}
