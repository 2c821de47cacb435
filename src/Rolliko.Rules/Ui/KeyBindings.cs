using Rolliko.Engine;

namespace Vantrel.Rolliko.Ui;

/// <summary>What a player can do in play with a key of their choice. The menu keys are fixed and not listed here.</summary>
public enum PlayAction { Jump, KnifeLeft, KnifeRight, Pause, Mute }

/// <summary>
/// Which keys play, as settings: <c>keys.jump</c>, <c>keys.jump.2</c>, <c>keys.jump.3</c> and so on, each a key code
/// of the window library (the codes of <see cref="KeyName"/>: letters and digits are their capital ASCII code, Space
/// 32, the arrows 262–265). A missing key means its default; 0 leaves the slot empty. The window's key table reads
/// these at every press, so a change counts at once; what reaches the game and its replays is the action, never the key.
/// </summary>
public static class KeyBindings
{
    public const int Slots = 3;
    /// <summary>The highest key code the window library has.</summary>
    public const int MaxCode = 348;

    public const int Space = 32, Up = 265, Down = 264, Left = 263, Right = 262, W = 87, A = 65, D = 68, P = 80, M = 77;

    public static IReadOnlyList<PlayAction> Actions { get; } = [PlayAction.Jump, PlayAction.KnifeLeft, PlayAction.KnifeRight, PlayAction.Pause, PlayAction.Mute];

    private static readonly string[][] Keys = Build();

    private static string[][] Build()
    {
        string[] names = ["jump", "knifeLeft", "knifeRight", "pause", "mute"];
        var all = new string[names.Length][];
        for (var a = 0; a < names.Length; a++)
        {
            all[a] = new string[Slots];
            for (var s = 0; s < Slots; s++) all[a][s] = s == 0 ? "keys." + names[a] : $"keys.{names[a]}.{s + 1}";
        }
        return all;
    }

    /// <summary>The settings key of one slot of an action (slot 0 is the first).</summary>
    public static string SettingsKey(PlayAction action, int slot) => Keys[(int)action][slot];

    /// <summary>The keys an action has before the player changes anything; 0 for an empty slot.</summary>
    public static int Default(PlayAction action, int slot) => (action, slot) switch
    {
        (PlayAction.Jump, 0) => Space,
        (PlayAction.Jump, 1) => Up,
        (PlayAction.Jump, 2) => W,
        (PlayAction.KnifeLeft, 0) => Left,
        (PlayAction.KnifeLeft, 1) => A,
        (PlayAction.KnifeRight, 0) => Right,
        (PlayAction.KnifeRight, 1) => D,
        (PlayAction.Pause, 0) => P,
        (PlayAction.Mute, 0) => M,
        _ => 0,
    };

    /// <summary>The key in a slot now; a stored code that is no key reads as the default.</summary>
    public static int Current(PersistentSettings settings, PlayAction action, int slot)
    {
        var code = settings.GetInt(SettingsKey(action, slot), Default(action, slot));
        return code is >= 0 and <= MaxCode ? code : Default(action, slot);
    }

    /// <summary>Puts <paramref name="code"/> in a slot (0 empties it). Throws on a code that is no key.</summary>
    public static void Bind(PersistentSettings settings, PlayAction action, int slot, int code)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(code);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(code, MaxCode);
        settings.SetInt(SettingsKey(action, slot), code);
    }

    /// <summary>Every action back to its default keys.</summary>
    public static void ResetAll(PersistentSettings settings)
    {
        foreach (var a in Actions)
            for (var s = 0; s < Slots; s++) settings.SetInt(SettingsKey(a, s), Default(a, s));
    }

    /// <summary>The action's first key, as a hint names it; 0 when it has none.</summary>
    public static int First(PersistentSettings settings, PlayAction action)
    {
        for (var s = 0; s < Slots; s++)
            if (Current(settings, action, s) is > 0 and var code) return code;
        return 0;
    }

    /// <summary>Whether <paramref name="code"/> is in one of the action's slots.</summary>
    public static bool IsBound(PersistentSettings settings, PlayAction action, int code)
    {
        if (code == 0) return false;
        for (var s = 0; s < Slots; s++)
            if (Current(settings, action, s) == code) return true;
        return false;
    }

    /// <summary>A key's name for the screen: "Space", "Up", "W", "F3"; "" for an empty slot.</summary>
    public static string KeyName(int code) => code switch
    {
        0 => "",
        Space => "Space",
        39 => "'",
        44 => ",",
        45 => "-",
        46 => ".",
        47 => "/",
        59 => ";",
        61 => "=",
        91 => "[",
        92 => "\\",
        93 => "]",
        96 => "`",
        >= 48 and <= 57 or >= 65 and <= 90 => ((char)code).ToString(),
        256 => "Esc",
        257 => "Enter",
        258 => "Tab",
        259 => "Backspace",
        260 => "Insert",
        261 => "Delete",
        Right => "Right",
        Left => "Left",
        Down => "Down",
        Up => "Up",
        266 => "Page Up",
        267 => "Page Down",
        268 => "Home",
        269 => "End",
        >= 290 and <= 301 => "F" + (code - 289),
        >= 320 and <= 329 => "Keypad " + (code - 320),
        335 => "Keypad Enter",
        340 => "Left Shift",
        341 => "Left Ctrl",
        342 => "Left Alt",
        344 => "Right Shift",
        345 => "Right Ctrl",
        346 => "Right Alt",
        _ => "Key " + code,
    };
}
