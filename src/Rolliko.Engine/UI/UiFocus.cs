using System.Numerics;

namespace Rolliko.Engine;

/// <summary>A step of the keyboard or gamepad focus: in reading order, or to the nearest control on a side.</summary>
public enum FocusMove : byte { Next, Previous, Up, Down, Left, Right }

/// <summary>
/// The control keys and a gamepad act on. Only a shown, clickable button that a press at its middle would reach can
/// hold the focus, so a dialog on top keeps it to itself; the focus moves only by <see cref="FocusMove"/>s from the
/// input queue, never by the pointer. When a screen's main control comes up (the one the south button presses) it
/// takes the focus, so every screen starts on Start, OK, Continue or Restart.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Where the main press lands when no control has the focus (in play): the middle, clear of the corner controls.</summary>
    public static readonly Vector2 PlayPoint = new(UiCanvas.Width / 2f, UiCanvas.Height / 2f);

    private readonly GameRuntime _runtime;
    private UiElement? _focused;
    private UiElement? _main;

    internal UiFocus(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The focused control, or null when none shows (in play).</summary>
    public UiElement? Focused => _focused;

    /// <summary>A menu is up: the keys move and press the focus instead of playing.</summary>
    public bool InMenu => _focused is not null;

    public bool CanFocus(UiElement e) =>
        e.Focusable && e.RaycastTarget && e.IsAlive && e.Enabled && e.GameObject.ActiveInHierarchy
        && e.GetComponent<Button>() is { interactable: true, Enabled: true }
        && ReferenceEquals(_runtime.Ui.HitTest(e.Rect.Center), e.GameObject);

    /// <summary>
    /// The control a press of <paramref name="aim"/> goes to while it shows: Main the focused one; Back the shown
    /// close control; Left and Right the controls marked for them (the knife buttons, which are not buttons).
    /// </summary>
    public UiElement? Target(PadAim aim)
    {
        if (aim == PadAim.Main) return _focused;
        var list = _runtime.Scene.UiElements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Pad != aim || !e.IsAlive || !e.Enabled || !e.GameObject.ActiveInHierarchy) continue;
            if (e.GetComponent<Button>() is { } b && (!b.interactable || !CanFocus(e))) continue;
            return e;
        }
        return null;
    }

    /// <summary>Where a press of <paramref name="aim"/> lands now; null when nothing shown takes it.</summary>
    public Vector2? PressPoint(PadAim aim) =>
        Target(aim) is { } e ? e.Rect.Center : aim == PadAim.Main ? PlayPoint : null;

    /// <summary>Keeps the focus on something shown; a main control that has just come up takes it.</summary>
    internal void Refresh()
    {
        UiElement? main = null, first = null;
        float firstKey = float.MaxValue;
        var list = _runtime.Scene.UiElements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (!CanFocus(e)) continue;
            if (e.Pad == PadAim.Main && main is null) main = e;
            var key = OrderKey(e);
            if (key < firstKey) { first = e; firstKey = key; }
        }
        if (main is not null && !ReferenceEquals(main, _main)) _focused = main;
        _main = main;
        if (_focused is null || !CanFocus(_focused)) _focused = main ?? first;
    }

    internal void Move(FocusMove move)
    {
        Refresh();
        if (_focused is not { } from) return;
        var next = move switch
        {
            FocusMove.Next => Step(from, +1),
            FocusMove.Previous => Step(from, -1),
            FocusMove.Up => Toward(from, new Vector2(0, -1)),
            FocusMove.Down => Toward(from, new Vector2(0, 1)),
            FocusMove.Left => Toward(from, new Vector2(-1, 0)),
            _ => Toward(from, new Vector2(1, 0)),
        };
        if (next is not null) _focused = next;
    }

    /// <summary>The focus to <paramref name="e"/> if it can hold it: a click on a text field, to type there.</summary>
    public void Give(UiElement e)
    {
        if (CanFocus(e)) _focused = e;
    }

    internal void Reset() { _focused = null; _main = null; }

    // Reading order: rows top to bottom, then left to right (a row is 1/20 of the canvas, so a little unevenness
    // between buttons side by side does not split them).
    private static float OrderKey(UiElement e)
    {
        var c = e.Rect.Center;
        return MathF.Round(c.Y / (UiCanvas.Height / 20f)) * UiCanvas.Width * 4f + c.X;
    }

    private UiElement? Step(UiElement from, int dir)
    {
        var at = OrderKey(from);
        UiElement? best = null, wrap = null;
        float bestKey = 0, wrapKey = 0;
        var list = _runtime.Scene.UiElements;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (ReferenceEquals(e, from) || !CanFocus(e)) continue;
            var k = OrderKey(e) * dir;
            if (k > at * dir && (best is null || k < bestKey)) { best = e; bestKey = k; }
            if (wrap is null || k < wrapKey) { wrap = e; wrapKey = k; }
        }
        return best ?? wrap;
    }

    // The nearest control on that side, straight lines counting more than slanting ones; none: the focus stays.
    private UiElement? Toward(UiElement from, Vector2 dir)
    {
        var c = from.Rect.Center;
        UiElement? best = null;
        var bestScore = float.MaxValue;
        var list = _runtime.Scene.UiElements;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (ReferenceEquals(e, from) || !CanFocus(e)) continue;
            var d = e.Rect.Center - c;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            // Two controls as near as each other (a row of two below): the one read first, left before right.
            var tie = best is not null && MathF.Abs(score - bestScore) < 0.5f;
            if (tie ? ReadsBefore(e, best!) : score < bestScore) { best = e; bestScore = score; }
        }
        return best;
    }

    private static bool ReadsBefore(UiElement a, UiElement b)
    {
        var (pa, pb) = (a.Rect.Center, b.Rect.Center);
        return MathF.Abs(pa.Y - pb.Y) > 0.5f ? pa.Y < pb.Y : pa.X < pb.X;
    }
}
