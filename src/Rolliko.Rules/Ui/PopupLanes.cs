using System.Numerics;
using Rolliko.Engine;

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

    /// <summary>A line the pop-ups keep clear of while it shows (the first-time hints): a lane that would meet it is passed over.</summary>
    public Label? KeepClear;

    /// <summary>Whether no shown pop-up is on <paramref name="r"/> now.</summary>
    public bool Clear(UiRect r)
    {
        foreach (var h in _holders)
            if (h is { Label: { } l } && h.GameObject.ActiveInHierarchy && !h.GameObject.IsDestroyed && Meet(l.Rect, r)) return false;
        return true;
    }

    private static bool Meet(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The lane's box for the pop-up, from its home down the lanes, with its rise above.
    private static UiRect At(PopupRise popup, int lane)
    {
        var r = popup.Label!.Rect;
        var y = r.Y - popup.Label.Offset.Y + popup.Home.Y + lane * Spacing - popup.Rise;
        return new UiRect(r.X, y, r.Width, r.Height + popup.Rise);
    }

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
        var keep = KeepClear is { } k && k.GameObject.ActiveInHierarchy && popup.Label is not null ? k.Rect : (UiRect?)null;
        for (var i = 0; i < Count && lane < 0; i++)
            if (_holders[i] is null && (keep is not { } kept || !Meet(At(popup, i), kept))) lane = i;
        // All lanes held (four pop-ups within half a second): share the last one rather than leave the screen.
        if (lane < 0) lane = Count - 1;
        _holders[lane] = popup;
        return new Vector2(0, lane * Spacing);
    }
}
