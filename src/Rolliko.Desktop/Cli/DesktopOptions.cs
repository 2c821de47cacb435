namespace Rolliko.Desktop.Cli;

/// <summary>What the command line asked for, already checked.</summary>
internal sealed record DesktopOptions
{
    public required string DataDir { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    /// <summary>Headless: frames per game second; windowed: a frame-rate cap over the game's own request.</summary>
    public int? Fps { get; init; }
    public double? Seconds { get; init; }
    public int? Frames { get; init; }
    public bool Start { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Game seconds the bot plays before it leaves the chef alone; null: for good.</summary>
    public double? AutoplayFor { get; init; }
    /// <summary>--daily: the date of the daily run to play from the start.</summary>
    public DateOnly? Daily { get; init; }
    /// <summary>--leaderboard: where daily runs are posted (else the leaderboardUrl setting).</summary>
    public string? Leaderboard { get; init; }
    /// <summary>--name: the display name on the leaderboard.</summary>
    public string? PlayerName { get; init; }
    /// <summary>The answer about sharing play data given beforehand: --telemetry, or no under DO_NOT_TRACK; null asks.</summary>
    public bool? ShareData { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public bool Mute { get; init; }
    /// <summary>The run's mix goes to this WAV file too.</summary>
    public string? AudioOut { get; init; }
    /// <summary>A folder for the music and effects stems.</summary>
    public string? AudioStems { get; init; }
    public Vantrel.Rolliko.StandIns.AdOutcome AdOutcome { get; init; }
    public int SocialInitFails { get; init; }
    public bool WatchVideo { get; init; }
    public bool WatchDeath { get; init; }
    public bool Debug { get; init; }
    /// <summary>Record the replay here; null: a window run records to replays/ in the data folder, a headless one not at all.</summary>
    public string? Record { get; init; }
    public bool NoRecord { get; init; }
    /// <summary>Play this replay back instead of live input.</summary>
    public string? Replay { get; init; }
    /// <summary>Window replay speed, 1 = as recorded.</summary>
    public double Speed { get; init; } = 1.0;

    public const int DefaultHeadlessFps = 60;

    public int HeadlessFps => Fps ?? DefaultHeadlessFps;

    public float HeadlessFrameDelta => 1f / HeadlessFps;

    /// <summary>Frames a headless run takes: counted, not summed, so 5 s at 60 fps is exactly 300.</summary>
    public long HeadlessFrameCount =>
        Frames ?? Math.Max(1L, (long)Math.Ceiling(Seconds!.Value * HeadlessFps - 1e-6));
}
