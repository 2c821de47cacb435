using System.Numerics;

namespace Rolliko.Engine;

/// <summary>Routes the primary pointer to the control under it: a press, its release, and a click.</summary>
public sealed class UiPointerRouter
{
    private readonly GameRuntime _runtime;
    private GameObject? _under;
    private GameObject? _pressed;

    internal UiPointerRouter(GameRuntime runtime) => _runtime = runtime;

    public GameObject? Pressed => _pressed;
    /// <summary>Buttons clicked so far: a front end or a sound follows it without a listener on every button.</summary>
    public int Clicks { get; private set; }

    /// <summary>
    /// The screen that takes the pointer while the application is paused (the game sets it with its scene). Without
    /// one, a paused game takes no input at all and the host resumes it.
    /// </summary>
    public GameObject? PauseMenu { get; set; }

    // Frame step 1.
    internal void Sample()
    {
        _under = _runtime.Pointer.WentDown || _runtime.Pointer.WentUp ? HitTest(_runtime.Pointer.Position) : null;
    }

    public GameObject? HitTest(Vector2 p)
    {
        var list = _runtime.Scene.UiElements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.RaycastTarget && !e.IsDestroyed && e.Enabled && e.GameObject.ActiveInHierarchy && e.Rect.Contains(p)
                && (!_runtime.Paused || IsUnder(e.GameObject, PauseMenu)))
                return e.GameObject;
        }
        return null;
    }

    // Frame step 5. A quick click (both edges since the last frame) is a press and then its release; a release of
    // an earlier press followed by a new press goes the other way round.
    internal void Dispatch()
    {
        var pointer = _runtime.Pointer;
        if (pointer.WentUpFirst)
        {
            // The old press must be released before DispatchDown overwrites _pressed. With A held
            // and the new press on B, A is released without a click, as _under is B, and then B is
            // pressed.
            DispatchUp();
            DispatchDown();
            return;
        }
        if (pointer.WentDown) DispatchDown();
        if (pointer.WentUp) DispatchUp();
    }

    private void DispatchDown()
    {
        if (_under is not { } target || target.IsDestroyed) return;
        _pressed = target;
        if (target.GetComponent<Button>() is { } b) b.IsPressed = true;
        foreach (var c in target.ComponentList)
            if (c is Behaviour h && (h.Hooks & HookMask.PointerDown) != 0 && h.IsActiveAndEnabled) Hook.PointerDown(h);
    }

    private void DispatchUp()
    {
        if (_pressed is not { } pressed) return;
        _pressed = null;
        var button = pressed.GetComponent<Button>();
        if (button is not null) button.IsPressed = false;
        if (pressed.IsDestroyed) return;
        foreach (var c in pressed.ComponentList)
            if (c is Behaviour h && (h.Hooks & HookMask.PointerUp) != 0 && h.IsActiveAndEnabled) Hook.PointerUp(h);
        if (button is not null && button.interactable && button.IsActiveAndEnabled && _under == pressed)
        {
            Clicks++;
            Hook.Action(button, button.onClick.Invoke, "onClick");
        }
    }

    private static bool IsUnder(GameObject obj, GameObject? root)
    {
        if (root is null) return false;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    internal void OnDeactivated(GameObject root)
    {
        if (_pressed is null) return;
        // The press is dropped if root is the pressed object or an ancestor of it, so the coming
        // release finds nothing to act on.
        for (var t = _pressed.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root)
            {
                if (_pressed.GetComponent<Button>() is { } b) b.IsPressed = false;
                _pressed = null;
                return;
            }
    }

    internal void Reset() { _pressed = null; _under = null; PauseMenu = null; }
}
