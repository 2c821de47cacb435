using Rolliko.Engine;

namespace Vantrel.Rolliko.Ui;

/// <summary>
/// Rebinding a play key on the options screen: the screen asks for an action's key, and the window hands the next
/// key pressed here instead of playing or moving the focus with it. A key another action already has, or one of the
/// fixed menu keys, is refused with a message; Esc keeps the key as it was. The new key goes in the action's first slot.
/// </summary>
public sealed class KeyCapture(PersistentSettings settings)
{
    // Key codes of the window library that always keep their meaning: Esc, Enter, Tab, Backspace, Keypad Enter, F1–F12.
    private const int Escape = 256, Enter = 257, Tab = 258, Backspace = 259, KpEnter = 335, F1 = 290, F12 = 301;

    public PlayAction? Waiting { get; private set; }
    /// <summary>What the screen says under the keys ("" for nothing).</summary>
    public string Message { get; private set; } = "";

    /// <summary>Raised when a binding, the waiting or the message changes, so the screen shows it.</summary>
    public event Action? Changed;

    public static string ActionName(PlayAction a) => a switch
    {
        PlayAction.Jump => "Jump",
        PlayAction.KnifeLeft => "Left knife",
        PlayAction.KnifeRight => "Right knife",
        PlayAction.Pause => "Pause",
        _ => "Sound on/off",
    };

    public static bool IsMenuKey(int code) => code is Escape or Enter or Tab or Backspace or KpEnter or >= F1 and <= F12;

    public void Begin(PlayAction action)
    {
        Waiting = action;
        Message = $"Press a key for {ActionName(action)} (Esc: keep it)";
        Changed?.Invoke();
    }

    public void Cancel()
    {
        if (Waiting is null && Message.Length == 0) return;
        Waiting = null;
        Message = "";
        Changed?.Invoke();
    }

    /// <summary>A key pressed in the window; true when it was taken here (nothing else may act on it then).</summary>
    public bool Offer(int code)
    {
        if (Waiting is not { } action) return false;
        if (code == Escape)
        {
            Waiting = null;
            Message = "";
        }
        else if (IsMenuKey(code))
            Message = $"{KeyBindings.KeyName(code)} is a menu key: choose another";
        else if (OwnerOf(code, except: action) is { } other)
            Message = $"{KeyBindings.KeyName(code)} is already the key of {ActionName(other)}: choose another";
        else
        {
            if (!KeyBindings.IsBound(settings, action, code)) KeyBindings.Bind(settings, action, 0, code);
            settings.SaveNow();
            Waiting = null;
            Message = $"{ActionName(action)}: {KeyBindings.KeyName(code)}";
        }
        Changed?.Invoke();
        return true;
    }

    public void ResetKeys()
    {
        KeyBindings.ResetAll(settings);
        settings.SaveNow();
        Waiting = null;
        Message = "Keys are back as they came";
        Changed?.Invoke();
    }

    /// <summary>The action's keys for the screen: "Space, Up, W".</summary>
    public string KeysOf(PlayAction action)
    {
        var names = new List<string>(KeyBindings.Slots);
        for (var s = 0; s < KeyBindings.Slots; s++)
            if (KeyBindings.Current(settings, action, s) is > 0 and var code) names.Add(KeyBindings.KeyName(code));
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    private PlayAction? OwnerOf(int code, PlayAction except)
    {
        foreach (var a in KeyBindings.Actions)
            if (a != except && KeyBindings.IsBound(settings, a, code)) return a;
        return null;
    }
}
