using Raylib_cs;
using Rolliko.Engine;
using Vantrel.Rolliko.Ui;

namespace Rolliko.Desktop.Input;

/// <summary>The keyboard as the window library reports it: presses in order (a press survives its release in the same poll), and what is held now.</summary>
internal interface IKeys
{
    /// <summary>The next key pressed since the last poll, oldest first; 0 when there is none.</summary>
    int NextPressed();
    bool IsDown(int code);
    /// <summary>The next character typed since the last poll (a code point), oldest first; 0 when there is none.</summary>
    int NextChar() => 0;
    /// <summary>The text on the clipboard, for a paste; null when there is none.</summary>
    string? Clipboard() => null;
}

internal sealed class RaylibKeys : IKeys
{
    public int NextPressed() => Raylib.GetKeyPressed();
    public bool IsDown(int code) => Raylib.IsKeyDown((KeyboardKey)code);
    public int NextChar() => Raylib.GetCharPressed();
    public string? Clipboard() => Raylib.GetClipboardText_();
}

/// <summary>
/// Physical keys to the game's actions. The menu keys are fixed, so they always work: Tab and Shift+Tab, the arrows
/// move the focus, Enter and Space press it, Esc goes back (or pauses where there is no back). In play the keys
/// the player chose (<see cref="KeyBindings"/>, read from the settings at every press) jump, hold the knives, pause
/// and mute. F11 and Alt+Enter switch fullscreen anywhere.
/// </summary>
internal static class KeyTable
{
    public const int Escape = (int)KeyboardKey.Escape, Enter = (int)KeyboardKey.Enter, KpEnter = (int)KeyboardKey.KpEnter, Tab = (int)KeyboardKey.Tab;
    public const int F1 = (int)KeyboardKey.F1, F11 = (int)KeyboardKey.F11, F12 = (int)KeyboardKey.F12;

    /// <summary>The focus move a menu key makes, if it is one.</summary>
    public static FocusMove? MenuMove(int code, bool shift) => code switch
    {
        Tab => shift ? FocusMove.Previous : FocusMove.Next,
        (int)KeyboardKey.Up => FocusMove.Up,
        (int)KeyboardKey.Down => FocusMove.Down,
        (int)KeyboardKey.Left => FocusMove.Left,
        (int)KeyboardKey.Right => FocusMove.Right,
        _ => null,
    };

    /// <summary>The edit a key makes in a text field, if it is one of the edit keys.</summary>
    public static TextEdit? TextEditOf(int code) => code switch
    {
        (int)KeyboardKey.Backspace => TextEdit.Backspace,
        (int)KeyboardKey.Delete => TextEdit.Delete,
        (int)KeyboardKey.Left => TextEdit.Left,
        (int)KeyboardKey.Right => TextEdit.Right,
        (int)KeyboardKey.Home => TextEdit.Home,
        (int)KeyboardKey.End => TextEdit.End,
        Enter or KpEnter => TextEdit.Enter,
        Escape => TextEdit.Escape,
        _ => null,
    };

    /// <summary>Keys that type nothing by themselves.</summary>
    public static bool IsModifier(int code) => code is >= (int)KeyboardKey.LeftShift and <= (int)KeyboardKey.RightSuper
        or (int)KeyboardKey.CapsLock or (int)KeyboardKey.NumLock or (int)KeyboardKey.ScrollLock;

    public static bool IsMenuPress(int code) => code is Enter or KpEnter or (int)KeyboardKey.Space;

    /// <summary>Where a key's press lands in play: the jump's tap, a knife; None for a key that presses nothing.</summary>
    public static PadAim PlayAim(PersistentSettings settings, int code) =>
        KeyBindings.IsBound(settings, PlayAction.Jump, code) ? PadAim.Main
        : KeyBindings.IsBound(settings, PlayAction.KnifeLeft, code) ? PadAim.Left
        : KeyBindings.IsBound(settings, PlayAction.KnifeRight, code) ? PadAim.Right
        : PadAim.None;
}
