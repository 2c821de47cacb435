using System.Numerics;

namespace Rolliko.Engine;

public enum InputKind : byte { PointerMove, PointerDown, PointerUp, Key, Focus, AimedDown, Text }

/// <summary>One thing a player (or the bot, a replay, a test) did between two frames.</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position = default, Key Key = default, FocusMove Focus = default, PadAim Aim = default,
    TextInput Text = default)
{
    public static InputEvent Move(Vector2 p) => new(InputKind.PointerMove, p);
    public static InputEvent Down => new(InputKind.PointerDown);
    public static InputEvent Up => new(InputKind.PointerUp);
    public static InputEvent KeyPress(Key key) => new(InputKind.Key, Key: key);
    public static InputEvent FocusStep(FocusMove move) => new(InputKind.Focus, Focus: move);
    public static InputEvent DownAt(PadAim aim) => new(InputKind.AimedDown, Aim: aim);
    public static InputEvent Typed(TextInput t) => new(InputKind.Text, Text: t);
}

/// <summary>
/// The one way input reaches the game: the window, the bot, a replay and tests all enqueue here, and the frame
/// applies the events in order as its very first step, before the pointer is sampled.
/// </summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> _events = new();

    /// <summary>Each event as the frame applies it, with that frame's number (a recorder listens here).</summary>
    public event Action<long, InputEvent>? Applied;

    public int Count => _events.Count;

    public void Enqueue(InputEvent e) => _events.Enqueue(e);

    public void MoveTo(Vector2 position) => _events.Enqueue(InputEvent.Move(position));

    public void Press(Vector2? at = null)
    {
        if (at is { } p) MoveTo(p);
        _events.Enqueue(InputEvent.Down);
    }

    public void Release() => _events.Enqueue(InputEvent.Up);

    /// <summary>A press and its release before the same frame: a quick click.</summary>
    public void Click(Vector2? at = null)
    {
        Press(at);
        Release();
    }

    public void PressKey(Key key) => _events.Enqueue(InputEvent.KeyPress(key));

    /// <summary>Moves the keyboard and gamepad focus (<see cref="UiFocus"/>).</summary>
    public void MoveFocus(FocusMove move) => _events.Enqueue(InputEvent.FocusStep(move));

    /// <summary>
    /// A press of a key or gamepad button with no place on screen: it lands where <paramref name="aim"/> points when
    /// the frame applies it (the focused control, a knife button, the middle in play), after the focus moves queued
    /// before it. Nothing shown to take it: no press at all.
    /// </summary>
    public void PressAimed(PadAim aim) => _events.Enqueue(InputEvent.DownAt(aim));

    /// <summary>
    /// Typing: each character of <paramref name="text"/> goes to the text field that has the focus when the frame
    /// applies it (after the focus moves queued before it); with no field focused it is dropped.
    /// </summary>
    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) _events.Enqueue(InputEvent.Typed(TextInput.Char(r)));
    }

    /// <summary>An edit key (Backspace, the arrows, Enter …) for the focused text field.</summary>
    public void EditText(TextEdit edit, int codePoint = 0) => _events.Enqueue(InputEvent.Typed(new TextInput(edit, codePoint)));

    public void Clear() => _events.Clear();

    // Frame step 0.
    internal void ApplyTo(PointerState pointer, UiFocus focus, long frame)
    {
        if (_events.Count > 0) focus.Refresh();
        while (_events.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputKind.PointerMove: pointer.MoveTo(e.Position); break;
                case InputKind.PointerDown: pointer.Press(); break;
                case InputKind.PointerUp: pointer.Release(); break;
                case InputKind.Key: pointer.PressKey(e.Key); break;
                case InputKind.Focus:
                    focus.Move(e.Focus);
                    pointer.MovedFocus(e.Focus);
                    break;
                case InputKind.AimedDown:
                    if (pointer.IsDown || focus.PressPoint(e.Aim) is not { } at) break;
                    pointer.MoveTo(at);
                    pointer.Press();
                    break;
                case InputKind.Text:
                    // Routed now, in order with the focus moves: Tab between two letters sends the second elsewhere.
                    focus.Focused?.GetComponent<TextField>()?.Offer(e.Text);
                    break;
            }
            Applied?.Invoke(frame, e);
        }
    }
}
