using Raylib_cs;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;
using Vantrel.Rolliko.Ui;

namespace Rolliko.Desktop.Input;

/// <summary>What the window's mouse, touch, keyboard and gamepads mean for the game; read once per frame into the input queue.</summary>
internal sealed class RaylibInput(IButtonEdges? edges, IGamepad? gamepad = null, IKeys? keys = null)
{
    private readonly PointerFeed _pointer = new();
    private readonly GamepadFeed _pad = new(gamepad ?? new RaylibGamepad());
    private readonly IKeys _keys = keys ?? new RaylibKeys();
    // The key whose press holds the pointer, until it is let go.
    private int _heldKey;

    public bool ToggleFullscreen { get; private set; }
    public bool TogglePause { get; private set; }
    public bool Escape { get; private set; }
    /// <summary>Whether the poll saw any press at all (a tap on the "Paused" overlay resumes).</summary>
    public bool AnyPress { get; private set; }

    /// <param name="pixelsPerPoint">Window pixels per unit of the pointer's position (2 on a display scaled 2×).</param>
    public void Poll(GameRuntime runtime, Letterbox box, float pixelsPerPoint = 1f)
    {
        var touching = edges is null && Raylib.GetTouchPointCount() > 0;
        var windowPos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        Poll(runtime, box.ToCanvas(windowPos * pixelsPerPoint), edges is null ? Raylib.IsMouseButtonDown(MouseButton.Left) : false, touching);
    }

    /// <summary>One poll with the pointer's place and, without a source of edges, the button and touch as held now.</summary>
    internal void Poll(GameRuntime runtime, System.Numerics.Vector2 canvasPos, bool mouseDown, bool touching)
    {
        var input = runtime.Input;
        _pointer.MoveTo(input, canvasPos);
        var wasDown = _pointer.IsDown;
        var sawPress = false;

        if (edges is not null)
        {
            while (edges.TryTake(out var e))
            {
                sawPress |= e.Down;
                _pointer.Edge(input, e.Touch ? PointerFeed.Source.Touch : PointerFeed.Source.Mouse, e.Down);
            }
        }
        else
        {
            sawPress |= mouseDown && !wasDown;
            _pointer.Level(input, PointerFeed.Source.Mouse, mouseDown);
            sawPress |= touching && !wasDown;
            _pointer.Level(input, PointerFeed.Source.Touch, touching);
        }

        sawPress |= PollKeys(runtime);
        sawPress |= _pad.Poll(runtime, _pointer, out var padPause);
        TogglePause |= padPause;
        AnyPress = sawPress;
    }

    // Key presses come from the library's queue, which keeps a press even when its release came in the same poll.
    private bool PollKeys(GameRuntime runtime)
    {
        var input = runtime.Input;
        var settings = runtime.Settings;
        var alt = _keys.IsDown((int)KeyboardKey.LeftAlt) || _keys.IsDown((int)KeyboardKey.RightAlt);
        var shift = _keys.IsDown((int)KeyboardKey.LeftShift) || _keys.IsDown((int)KeyboardKey.RightShift);
        ToggleFullscreen = TogglePause = Escape = false;
        var sawPress = false;
        var capture = runtime.Services.Find<KeyCapture>();
        var ctrl = _keys.IsDown((int)KeyboardKey.LeftControl) || _keys.IsDown((int)KeyboardKey.RightControl);
        // A text field has the focus: the keys type there and play nothing.
        var field = runtime.Focus.Focused?.GetComponent<TextField>() is { HasFocus: true } f ? f : null;
        for (var k = _keys.NextPressed(); k != 0; k = _keys.NextPressed())
        {
            // The options screen is waiting for a new play key: this one is its answer, and nothing else.
            if (capture is { Waiting: not null } && capture.Offer(k)) continue;
            var menu = runtime.Focus.InMenu;
            if (k is KeyTable.Enter or KeyTable.KpEnter && alt) { ToggleFullscreen = true; continue; }
            // F1 to F12 go to the game, which decides what each does (F11 is the window's fullscreen key too).
            if (k is >= KeyTable.F1 and <= KeyTable.F12)
            {
                if (k == KeyTable.F11) ToggleFullscreen = true;
                input.PressKey(Key.F1 + (k - KeyTable.F1));
                continue;
            }
            if (field is not null && TypeKey(input, field, k, ctrl, shift)) continue;
            if (k == KeyTable.Escape)
            {
                // Back where a screen has a way back; elsewhere Esc pauses.
                if (runtime.Focus.Target(PadAim.Back) is not null) sawPress |= PressWithKey(input, k, PadAim.Back);
                else Escape = true;
                continue;
            }
            var aim = PadAim.None;
            if (menu)
            {
                if (KeyTable.MenuMove(k, shift) is { } move) input.MoveFocus(move);
                else if (KeyTable.IsMenuPress(k)) aim = PadAim.Main;
            }
            else aim = KeyTable.PlayAim(settings, k);
            if (aim != PadAim.None && (aim == PadAim.Main || runtime.Focus.Target(aim) is not null)) sawPress |= PressWithKey(input, k, aim);
            if (KeyBindings.IsBound(settings, PlayAction.Pause, k)) TogglePause = true;
            if (KeyBindings.IsBound(settings, PlayAction.Mute, k)) input.PressKey(Key.M);
        }
        // Characters from input methods and dead keys come without a key of their own: after the keys.
        for (var c = _keys.NextChar(); c != 0; c = _keys.NextChar())
            if (field is not null) Type(input, c);
        // The holding key let go (maybe in the very poll it was pressed in: then the release follows its press).
        if (_heldKey != 0 && !_keys.IsDown(_heldKey))
        {
            _heldKey = 0;
            _pointer.Edge(input, PointerFeed.Source.Key, false);
        }
        return sawPress;
    }

    /// <summary>
    /// A key while a text field has the focus; false for the keys that keep their meaning there (Tab, Up, Down, Esc
    /// with nothing typed, F1 to F12). A key that types takes its character from the window's queue of typed
    /// characters here, so the characters and the edit keys reach the field in the order they were pressed.
    /// </summary>
    private bool TypeKey(InputQueue input, TextField field, int k, bool ctrl, bool shift)
    {
        if (KeyTable.TextEditOf(k) is { } edit)
        {
            // Esc takes back what was typed; with nothing typed it is the screen's Back, as everywhere.
            if (edit == TextEdit.Escape && !field.Edited) return false;
            input.EditText(edit);
            return true;
        }
        if (k is KeyTable.Tab or (int)KeyboardKey.Up or (int)KeyboardKey.Down) return false;
        if ((ctrl && k == (int)KeyboardKey.V) || (shift && k == (int)KeyboardKey.Insert))
        {
            if (_keys.Clipboard() is { Length: > 0 } text) input.Type(text.Length > 256 ? text[..256] : text);
            return true;
        }
        if (!ctrl && !KeyTable.IsModifier(k) && _keys.NextChar() is not 0 and var c) Type(input, c);
        return true;
    }

    private static void Type(InputQueue input, int codePoint)
    {
        if (System.Text.Rune.IsValid(codePoint)) input.EditText(TextEdit.Insert, codePoint);
    }

    private bool PressWithKey(InputQueue input, int key, PadAim aim)
    {
        // One key holds the pointer at a time; a second one while it is held presses nothing.
        if (_heldKey != 0) return false;
        _heldKey = key;
        _pointer.Edge(input, PointerFeed.Source.Key, true, aim);
        return true;
    }
}
