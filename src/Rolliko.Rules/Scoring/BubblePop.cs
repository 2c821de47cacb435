using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Audio;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Scoring;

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
        // The chef takes a bubble with any part of him: his body, or a strike area of the dive or the slice.
        if (!OfChef(contact.Other)) return;
        if (GetComponent<SpriteRenderer>() is { } s) s.Enabled = false;
        // The blip climbs with the combo meter: one step per rung it has come down.
        var rung = GameObject.Scene?.FindComponent<Energy>() is { } e ? (int)MathF.Round((Energy.Full - e.max_health) / Energy.Step) : 0;
        GameObject.PlayAt(Cues.Combo, rung);
    }

    private static bool OfChef(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Tag == Tags.Player) return true;
        return false;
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
