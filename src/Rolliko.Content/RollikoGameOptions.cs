using Rolliko.Engine;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.StandIns;

namespace Vantrel.Rolliko;

public sealed class RollikoGameOptions
{
    /// <summary>Settings, logs and the analytics file; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool ConsoleLog { get; init; } = true;
    public bool FileLog { get; init; } = true;
    /// <summary>Write analytics to analytics.jsonl in the data folder (else only in memory).</summary>
    public bool AnalyticsFile { get; init; } = true;
    public bool Autoplay { get; init; }
    /// <summary>Game seconds (unscaled) the bot plays the chef for; null: for good. Screens' main controls it presses throughout.</summary>
    public double? AutoplayFor { get; init; }
    /// <summary>The date the daily run plays (the Daily control's, or --daily's); its boards come from it alone.</summary>
    public DateOnly DailyDate { get; init; } = DailyRun.TodayUtc();
    /// <summary>The run is the daily run from the first frame (--daily): no start screen, no tutorial.</summary>
    public bool DailyFromStart { get; init; }
    /// <summary>Developer keys (--debug).</summary>
    public bool Debug { get; init; }
    /// <summary>Plays at 100 % whatever the game-speed option says (runs compared with other players').</summary>
    public bool FullSpeedOnly { get; init; }
    /// <summary>The settings writer's file operations; tests put faults in here.</summary>
    public ISettingsDisk? SettingsDisk { get; init; }
    /// <summary>Tests: settings reach the file only when the game saves, not after the writer's short delay.</summary>
    public bool HoldSettingsWrites { get; init; }
    /// <summary>The services' identifiers; null reads the file shipped beside the game.</summary>
    public string? ServicesConfigPath { get; init; }
    public RewardedVideoSettings Ads { get; init; } = new();
    /// <summary>The social stand-in; its data folder is the game's.</summary>
    public SocialNetworkSettings Social { get; init; } = new();
    /// <summary>Keep every frame's input in memory (what the look back at a knock-out plays); off for that look back itself.</summary>
    public bool KeepInputLog { get; init; } = true;
    /// <summary>
    /// Keep a second game a few seconds behind (<see cref="LookBackShadow"/>), so the look back at a knock-out starts
    /// at once: on where a player can press Replay, off where nobody can (a verifier, a headless check).
    /// </summary>
    public bool LookBackShadow { get; init; }
    /// <summary>The player's answer about sharing play data given beforehand (--telemetry, DO_NOT_TRACK); kept as the screen keeps it.</summary>
    public bool? ShareData { get; init; }
    /// <summary>Whether the start screen asks about sharing; null asks while unanswered (a replay says what the recorded run did).</summary>
    public bool? AskConsent { get; init; }
    /// <summary>Another game's sprites to share (a second game drawn in the same window needs no art of its own).</summary>
    public SpriteLibrary? Sprites { get; init; }
}
