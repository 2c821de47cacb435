using System.Reflection;
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.StandIns;

namespace Vantrel.Rolliko;

/// <summary>Recording a run of the game, and building a game that plays one back.</summary>
public static class GameReplays
{
    /// <summary>The game's version as players see it; a replay plays only on the version that recorded it.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>This exact build of the game and engine code (changes with any code change).</summary>
    public static string BuildId { get; } =
        typeof(RollikoGame).Module.ModuleVersionId.ToString("N")[..8] + "-" + typeof(GameRuntime).Module.ModuleVersionId.ToString("N")[..8];

    private static string ReadVersion()
    {
        var v = typeof(RollikoGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(RollikoGame).Assembly.GetName().Version?.ToString() ?? "0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>Everything the game reads before its first frame. Call before the first frame.</summary>
    internal static ReplayHeader HeaderFor(RollikoGame game, ReplayHost host, int framesPerSecond) => new()
    {
        GameVersion = Version,
        BuildId = BuildId,
        Seed = game.Options.Seed,
        Host = host,
        FramesPerSecond = framesPerSecond,
        Settings = game.Runtime.Settings.Snapshot(),
        Options = OptionsOf(game),
    };

    /// <summary>The bot played: a replay runs it too, watching only, so its counters in the report follow the run.</summary>
    public const string AutoplayOption = "autoplay";
    public const string DebugOption = "debug";
    public const string AutoplayForOption = "autoplayFor";
    public const string AdOutcomeOption = "adOutcome";
    public const string SocialInitFailsOption = "socialInitFails";
    public const string FullSpeedOnlyOption = "fullSpeedOnly";
    /// <summary>The daily run's date (what the Daily control would play), and whether the run was daily from the start.</summary>
    public const string DailyDateOption = "dailyDate";
    public const string DailyOption = "daily";
    /// <summary>The start screen asked about sharing play data: a replay asks exactly when the run did.</summary>
    public const string ConsentPromptOption = "consentPrompt";

    // The command-line choices the game itself reads; each changes what happens, so a replay must start with them.
    private static List<KeyValuePair<string, string>> OptionsOf(RollikoGame game)
    {
        var o = game.Options;
        var list = new List<KeyValuePair<string, string>>();
        if (game.AutoPlayer is not null) list.Add(new(AutoplayOption, "1"));
        if (game.AutoPlayer?.PlayFor is { } playFor) list.Add(new(AutoplayForOption, playFor.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        if (o.Debug) list.Add(new(DebugOption, "1"));
        if (o.FullSpeedOnly) list.Add(new(FullSpeedOnlyOption, "1"));
        if (o.Ads.Outcome != AdOutcome.Player) list.Add(new(AdOutcomeOption, o.Ads.Outcome.ToString()));
        if (o.Social.FailInits != 0) list.Add(new(SocialInitFailsOption, o.Social.FailInits.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        list.Add(new(DailyDateOption, DailyRun.Format(o.DailyDate)));
        if (o.DailyFromStart) list.Add(new(DailyOption, "1"));
        if (game.PlayData.Asking) list.Add(new(ConsentPromptOption, "1"));
        return list;
    }

    private static RollikoGameOptions PlayerOptions(ReplayHeader h, bool consoleLog)
    {
        string? Get(string key)
        {
            foreach (var (k, v) in h.Options)
                if (k == key) return v;
            return null;
        }
        var outcome = AdOutcome.Player;
        if (Get(AdOutcomeOption) is { } a && !Enum.TryParse(a, out outcome))
            throw new ReplayException($"the replay asks for an ad outcome this build does not know ('{a}')");
        var fails = 0;
        if (Get(SocialInitFailsOption) is { } f && !int.TryParse(f, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out fails))
            throw new ReplayException($"the replay's social-network setting is not a number ('{f}')");
        double? playFor = null;
        if (Get(AutoplayForOption) is { } pf)
            playFor = double.TryParse(pf, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)
                ? v : throw new ReplayException($"the replay's bot time is not a number of seconds ('{pf}')");
        var dailyDate = DailyRun.TodayUtc();
        if (Get(DailyDateOption) is { } dd && !DailyRun.TryParse(dd, out dailyDate))
            throw new ReplayException($"the replay's daily date is not a date ('{dd}')");
        return new RollikoGameOptions
        {
            DailyDate = dailyDate,
            DailyFromStart = Get(DailyOption) is not null,
            DataFolder = null, Seed = h.Seed, ConsoleLog = consoleLog, FileLog = false, AnalyticsFile = false,
            Autoplay = Get(AutoplayOption) is not null,
            AutoplayFor = playFor,
            Debug = Get(DebugOption) is not null,
            FullSpeedOnly = Get(FullSpeedOnlyOption) is not null,
            AskConsent = Get(ConsentPromptOption) is not null,
            Ads = new RewardedVideoSettings { Outcome = outcome },
            Social = new SocialNetworkSettings { FailInits = fails },
        };
    }

    /// <summary>Starts recording to <paramref name="path"/>; the file is finished when the game is disposed.</summary>
    /// <param name="createNew">fail rather than replace anything at the name (the game's own folder of recordings).</param>
    public static ReplayWriter Record(RollikoGame game, string path, ReplayHost host, int framesPerSecond, bool createNew = false)
    {
        if (game.Clock.FrameCount > 0) throw new InvalidOperationException("A replay starts before the first frame.");
        var w = ReplayWriter.Create(path, HeaderFor(game, host, framesPerSecond), game.Runtime.Log, createNew);
        game.Runtime.Recorder = w;
        return w;
    }

    /// <summary>
    /// A game set up as the recorded one started: same seed, same stored settings; a bot only watches (its taps are in the file).
    /// It keeps everything in memory, so playing a replay never touches the player's saves.
    /// </summary>
    /// <param name="lookBackShadow">keep the look back's shadows, for a replay watched in the window (its knock-outs'
    /// look backs start at once, as the player saw them).</param>
    public static RollikoGame CreatePlayer(Replay replay, bool consoleLog = true, bool lookBackShadow = false) =>
        CreatePlayer(replay.Header, consoleLog, lookBackShadow: lookBackShadow);

    /// <summary>The same, from what a run started from (the game's own input log keeps it for its look back).</summary>
    /// <param name="watchingBot">run the recorded bot, watching only, so its counters in the report follow the run; it
    /// changes nothing in the game (its taps are replaced by the file's), so a verifier that wants only the score leaves it out.</param>
    public static RollikoGame CreatePlayer(ReplayHeader h, bool consoleLog = true, bool keepInputLog = true, SpriteLibrary? sprites = null, bool watchingBot = true,
        bool lookBackShadow = false)
    {
        if (h.GameVersion != Version)
            throw new ReplayException($"the replay was recorded by Rolliko {h.GameVersion}; this is Rolliko {Version}, and a replay plays only on the version that recorded it");
        var o = PlayerOptions(h, consoleLog);
        var game = RollikoGame.Create(new RollikoGameOptions
        {
            DailyDate = o.DailyDate, DailyFromStart = o.DailyFromStart, DataFolder = null, Seed = o.Seed, ConsoleLog = o.ConsoleLog,
            FileLog = false, AnalyticsFile = false, Autoplay = o.Autoplay && watchingBot, AutoplayFor = o.AutoplayFor, Debug = o.Debug, FullSpeedOnly = o.FullSpeedOnly,
            Ads = o.Ads, Social = o.Social, KeepInputLog = keepInputLog, Sprites = sprites, LookBackShadow = lookBackShadow, AskConsent = o.AskConsent,
        });
        foreach (var (k, v) in h.Settings) game.Runtime.Settings.SetInt(k, v);
        // The options that change play (game speed, slice control) come with the settings: the recorded ones rule,
        // whatever the watcher's own are.
        game.PlayerOptions.Reload();
        return game;
    }

    /// <summary>A note when the replay comes from another build of this version (it may drift), else null.</summary>
    public static string? BuildWarning(Replay replay) =>
        replay.Header.BuildId.Length > 0 && replay.Header.BuildId != BuildId
            ? $"the replay comes from another build of Rolliko {Version} ({replay.Header.BuildId}, this is {BuildId}); it may not play out the same"
            : null;
}
