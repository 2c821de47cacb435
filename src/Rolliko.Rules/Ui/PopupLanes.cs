using System.Numerics;

namespace Vantrel.Rolliko.Ui;

/// <summary>
/// Where the in-run pop-ups ("Combo!", the bonus points, "+10") show, so that two of them up at once never sit on
/// one another: each new showing takes the first lane no other shown pop-up holds, one below the other, clear of
/// their rise. Only the place changes; when each one comes and goes is its own hider's business as before.
/// </summary>
public sealed class PopupLanes
{
    /// <summary>A pop-up's box height plus its rise, and a little air.</summary>
    public const float Spacing = 230f;
    public const int Count = 4;

    private readonly PopupRise?[] _holders = new PopupRise?[Count];

    /// <summary>The offset from its home for <paramref name="popup"/>'s new showing.</summary>
    public Vector2 Claim(PopupRise popup)
    {
        var lane = -1;
        for (var i = 0; i < Count; i++)
        {
            var h = _holders[i];
            if (h == popup) _holders[i] = null;
            else if (h is null || !h.GameObject.ActiveInHierarchy || h.GameObject.IsDestroyed) _holders[i] = null;
        }
        for (var i = 0; i < Count && lane < 0; i++)
            if (_holders[i] is null) lane = i;
        // All lanes held (four pop-ups within half a second): share the last one rather than leave the screen.
        if (lane < 0) lane = Count - 1;
        _holders[lane] = popup;
        return new Vector2(0, lane * Spacing);
    }
}
