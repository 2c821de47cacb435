using System.Globalization;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>One option: its settings key, its default and the values it may take (a list, else a range).</summary>
public sealed class OptionEntry
{
    internal OptionEntry(string key, string name, int defaultValue, int[]? values, int min = 0, int max = 0)
    {
        Key = key;
        Name = name;
        Default = defaultValue;
        Values = values;
        Min = values is null ? min : values.Min();
        Max = values is null ? max : values.Max();
    }

    public string Key { get; }
    /// <summary>What the options screen calls it.</summary>
    public string Name { get; }
    public int Default { get; }
    /// <summary>The values in the order the screen steps through them; null for a range from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public IReadOnlyList<int>? Values { get; }
    public int Min { get; }
    public int Max { get; }

    public bool Accepts(int v) => Values is { } list ? list.Contains(v) : v >= Min && v <= Max;
}

/// <summary>
/// The player's options: integer settings keys like the others, read once and checked here, so every reader (screens,
/// renderer, audio, clock) sees one typed value. A stored value out of range or of the wrong kind reads as the default
/// with one warning, and stays in the file as it was until the player changes the option.
/// </summary>
public sealed class Options
{
    public static readonly OptionEntry SfxVolume = new("sfxVolume", "Sound effects", 100, null, 0, 100);
    public static readonly OptionEntry MusicVolume = new("musicVolume", "Music", 70, null, 0, 100);
    public static readonly OptionEntry VSync = new("vsync", "V-sync", 1, [1, 0]);
    public static readonly OptionEntry TutorialEveryRun = new("tutorialEveryRun", "Tutorial every run", 1, [1, 0]);
    public static readonly OptionEntry GameSpeed = new("gameSpeed", "Game speed", 100, [100, 90, 80, 70]);
    public static readonly OptionEntry KnifeToggle = new("knifeToggle", "Slice control", 0, [0, 1]);
    public static readonly OptionEntry ReducedMotion = new("reducedMotion", "Reduced motion", 0, [0, 1]);
    public static readonly OptionEntry HighContrast = new("highContrast", "High contrast", 0, [0, 1]);
    public static readonly OptionEntry TextScale = new("textScale", "Text size", 100, [100, 125, 150]);

    /// <summary>Every option, in the order the options screen lists them.</summary>
    public static readonly OptionEntry[] All =
        [SfxVolume, MusicVolume, VSync, TutorialEveryRun, GameSpeed, KnifeToggle, ReducedMotion, HighContrast, TextScale];

    private readonly PersistentSettings _store;
    private readonly DebugLog _log;
    private readonly GameClock _clock;
    private readonly int[] _values = new int[All.Length];
    private readonly bool[] _warned = new bool[All.Length];

    public Options(PersistentSettings store, DebugLog log, GameClock clock, bool fullSpeedOnly = false)
    {
        _store = store;
        _log = log;
        _clock = clock;
        FullSpeedOnly = fullSpeedOnly;
        Reload();
    }

    /// <summary>This run always plays at 100 % whatever the option says (a run whose scores are compared with others').</summary>
    public bool FullSpeedOnly { get; private set; }

    /// <summary>From now on this run plays at 100 % (the daily run, entered from the start screen).</summary>
    public void HoldToFullSpeed()
    {
        FullSpeedOnly = true;
        Apply();
    }

    /// <summary>Raised after the player changes an option.</summary>
    public event Action<OptionEntry>? Changed;

    public int this[OptionEntry e] => _values[IndexOf(e)];

    /// <summary>Game speed in per cent (100, 90, 80, 70); 100 when this run is held to full speed.</summary>
    public int GameSpeedPercent => FullSpeedOnly ? 100 : this[GameSpeed];
    public bool SliceToggles => this[KnifeToggle] == 1;
    public bool LessMotion => this[ReducedMotion] == 1;
    public bool Contrast => this[HighContrast] == 1;
    /// <summary>Text size as a factor (1, 1.25, 1.5).</summary>
    public float TextFactor => this[TextScale] / 100f;

    /// <summary>Reads every option from the store again (a replay's settings were put in after the game was made).</summary>
    public void Reload()
    {
        for (var i = 0; i < All.Length; i++) _values[i] = Read(i);
        Apply();
    }

    /// <summary>The player's change: stored at once (the file follows), seen by every reader.</summary>
    public void Set(OptionEntry e, int value)
    {
        if (!e.Accepts(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{e.Key} takes no such value");
        var i = IndexOf(e);
        _values[i] = value;
        _store.SetInt(e.Key, value);
        // The player's own choice: to the disk now, not after the writer's wait.
        _store.SaveNow();
        Apply();
        Changed?.Invoke(e);
    }

    /// <summary>The next value the screen offers after the current one (wrapping round).</summary>
    public static int Next(OptionEntry e, int current, int direction = 1)
    {
        if (e.Values is { } list)
        {
            var at = -1;
            for (var i = 0; i < list.Count; i++) if (list[i] == current) at = i;
            return list[((at < 0 ? 0 : at + direction) % list.Count + list.Count) % list.Count];
        }
        // A volume goes in tens.
        var v = current + 10 * direction;
        return v > e.Max ? e.Min : v < e.Min ? e.Max : v;
    }

    /// <summary>How the screen writes a value ("80 %", "On", "Toggle").</summary>
    public static string Describe(OptionEntry e, int v)
    {
        if (e == KnifeToggle) return v == 1 ? "Tap, tap" : "Hold";
        if (e.Values is { Count: 2 } && e.Min == 0 && e.Max == 1) return v == 1 ? "On" : "Off";
        return v.ToString(CultureInfo.InvariantCulture) + " %";
    }

    private int Read(int i)
    {
        var e = All[i];
        if (_store.HasKey(e.Key))
        {
            var v = _store.GetInt(e.Key, e.Default);
            if (e.Accepts(v)) return v;
            Warn(i, $"the setting '{e.Key}' is {v.ToString(CultureInfo.InvariantCulture)}, which it cannot be ({Range(e)}); the game uses {e.Default.ToString(CultureInfo.InvariantCulture)} until it is changed in Options");
        }
        // A value of another kind (text, a fraction) was already reported by the store when it read the file.
        return e.Default;
    }

    private void Warn(int i, string message)
    {
        if (_warned[i]) return;
        _warned[i] = true;
        _log.LogWarning(message);
    }

    private static string Range(OptionEntry e) => e.Values is { } list
        ? "one of " + string.Join(", ", list.Select(v => v.ToString(CultureInfo.InvariantCulture)))
        : $"{e.Min.ToString(CultureInfo.InvariantCulture)} to {e.Max.ToString(CultureInfo.InvariantCulture)}";

    private void Apply() => _clock.Speed = GameSpeedPercent / 100f;

    private static int IndexOf(OptionEntry e)
    {
        var i = Array.IndexOf(All, e);
        if (i < 0) throw new ArgumentException($"not an option: {e.Key}", nameof(e));
        return i;
    }
}
