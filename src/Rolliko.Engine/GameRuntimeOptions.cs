namespace Rolliko.Engine;

public sealed class GameRuntimeOptions
{
    /// <summary>Where settings and logs live; null keeps settings in memory.</summary>
    public string? DataFolder { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool ConsoleLog { get; init; } = true;
    public bool FileLog { get; init; } = true;
    /// <summary>Developer keys and aids are on (a front end flag); players never see them.</summary>
    public bool Debug { get; init; }
    /// <summary>The settings writer's file operations (tests put faults in here).</summary>
    public ISettingsDisk? SettingsDisk { get; init; }
    /// <summary>Tests: settings reach the file only when the game saves, not after the writer's short delay.</summary>
    public bool HoldSettingsWrites { get; init; }
    /// <summary>Sprites shared with another runtime (a second game drawn by the same front end); null makes its own.</summary>
    public SpriteLibrary? Sprites { get; init; }
    /// <summary>Settings the game reads as text (<see cref="PersistentSettings.GetText"/>): a string there is no mistake to warn of.</summary>
    public IReadOnlyCollection<string> TextSettings { get; init; } = [];
}
