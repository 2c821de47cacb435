/*
 * Defines the UI elements, which are mostly plain data placed on a fixed canvas, and the router
 * that turns pointer edges into presses and clicks. Each frame Sample finds the object under the
 * pointer first, and Dispatch later acts on that stored result, so the two must run in that order.
 * HitTest relies on UiElement.Rect for the area and on RaycastTarget, which Button switches on for
 * the element beside it. A click ends in Button.onClick, whose listeners run through
 * EventList.Invoke.
 */
using System.Numerics;

namespace Rolliko.Engine;

public static class UiCanvas
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// lies in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>A list of no-argument listeners, called in order.</summary>
public sealed class EventList
{
    private readonly List<Action> _listeners = new();
    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Indexing lets a listener change the list while it runs, where foreach would throw; one
        // added during the call is also called in this pass.
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    /// <summary>A clone's own list: the same listeners, those bound to a component of the cloned tree bound to its clone.</summary>
    internal EventList CopyFor(CloneMap map)
    {
        var copy = new EventList();
        // Rebind returns a plain Delegate type or similar, so the cast restores Action; the source
        // list is left unchanged.
        foreach (var a in _listeners) copy._listeners.Add((Action)Cloner.Rebind(a, map));
        return copy;
    }
}

/// <summary>A rectangle on the canvas (reference pixels, y down) placed by anchor, offset, size and pivot.</summary>
public abstract class UiElement : Behaviour
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Takes pointer presses (buttons and anything with pointer handlers).</summary>
    public bool RaycastTarget;

    public UiRect Rect
    {
        get
        {
            // The anchor is a share of the canvas and the pivot a share of the element's own size.
            // With the defaults, x is 0.5 * 1080 - 0.5 * 100 = 490 and y is 960 - 50 = 910.
            var x = Anchor.X * UiCanvas.Width + Offset.X - Pivot.X * Size.X;
            var y = Anchor.Y * UiCanvas.Height + Offset.Y - Pivot.Y * Size.Y;
            return new UiRect(x, y, Size.X, Size.Y);
        }
    }
}

public enum TextAlign { Left, Center, Right }

public sealed class Label : UiElement
{
    public string Text = "";
    public float FontSize = 64;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public bool Outline = true;

    public Label() => RaycastTarget = false;
}

public enum ImageShape { RoundedRect, Circle, Sprite }

public class Image : UiElement
{
    public Rgba Color = Rgba.White;
    public ImageShape Shape = ImageShape.RoundedRect;
    public float Roundness = 0.3f;
    public string Sprite = "";
    public Rgba? OutlineColor;
}

public enum FillDirection { LeftToRight, BottomToTop, RightToLeft, TopToBottom }

public sealed class FilledImage : Image
{
    private float _fill = 1f;
    public FillDirection Direction = FillDirection.LeftToRight;
    public Rgba BackColor = new(0, 0, 0, 90);

    public float FillAmount
    {
        get => _fill;
        // NaN is caught first because Math.Clamp would pass it through; 1.4 is stored as 1 and
        // -0.2 as 0.
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A clickable control; its look is the <see cref="Image"/> on the same object.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public EventList onClick { get; } = new();
    public bool IsPressed { get; internal set; }

    public override void Awake()
    {
        // HitTest skips elements without RaycastTarget, so a button would get no press. An object
        // with no UiElement when Awake runs is left alone.
        if (GetComponent<UiElement>() is { } e) e.RaycastTarget = true;
    }
}

/// <summary>Routes the primary pointer to the control under it: a press, its release, and a click.</summary>
public sealed class UiPointerRouter
{
    private readonly GameRuntime _runtime;
    private GameObject? _under;
    private GameObject? _pressed;

    internal UiPointerRouter(GameRuntime runtime) => _runtime = runtime;

    public GameObject? Pressed => _pressed;

    // Frame step 1.
    internal void Sample()
    {
        // The hit test is run just on frames with a pointer edge; on others _under is null.
        _under = _runtime.Pointer.WentDown || _runtime.Pointer.WentUp ? HitTest(_runtime.Pointer.Position) : null;
    }

    public GameObject? HitTest(Vector2 p)
    {
        var list = _runtime.Scene.UiElements;
        // Goes from the end of the list, so where elements overlap the later one wins.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.RaycastTarget && !e.IsDestroyed && e.Enabled && e.GameObject.ActiveInHierarchy && e.Rect.Contains(p))
                return e.GameObject;
        }
        return null;
    }

    // Frame step 5.
    internal void Dispatch()
    {
        // Down is handled before up, so a frame with both edges over one button can press, release
        // and click it.
        var pointer = _runtime.Pointer;
        if (pointer.WentDown && _under is { } target && !target.IsDestroyed)
        {
            _pressed = target;
            if (target.GetComponent<Button>() is { } b) b.IsPressed = true;
            foreach (var c in target.ComponentList)
                if (c is Behaviour h && (h.Hooks & HookMask.PointerDown) != 0 && h.IsActiveAndEnabled) Hook.PointerDown(h);
        }
        if (pointer.WentUp && _pressed is { } pressed)
        {
            // Cleared before any hook runs, so a handler reading Pressed already sees null and the
            // release is handled once.
            _pressed = null;
            var button = pressed.GetComponent<Button>();
            if (button is not null) button.IsPressed = false;
            if (!pressed.IsDestroyed)
            {
                foreach (var c in pressed.ComponentList)
                    if (c is Behaviour h && (h.Hooks & HookMask.PointerUp) != 0 && h.IsActiveAndEnabled) Hook.PointerUp(h);
                // Tested after the PointerUp hooks, so a hook that disables the button or clears
                // interactable stops the click. Sliding off before release also stops it, as
                // _under is then another object or null.
                if (button is not null && button.interactable && button.IsActiveAndEnabled && _under == pressed)
                    Hook.Action(button, button.onClick.Invoke, "onClick");
            }
        }
    }

    internal void OnDeactivated(GameObject root)
    {
        if (_pressed is null) return;
        // Climbs from the pressed object to see whether it sits at or below root. If so the press
        // is dropped, and the later release brings neither PointerUp nor a click.
        for (var t = _pressed.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root)
            {
                if (_pressed.GetComponent<Button>() is { } b) b.IsPressed = false;
                _pressed = null;
                return;
            }
    }

    internal void Reset() { _pressed = null; _under = null; }
}
