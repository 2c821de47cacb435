using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Bot;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.DailyPlay;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Host;
using Vantrel.Rolliko.Replays;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Sharing;
using Vantrel.Rolliko.StandIns;
using Vantrel.Rolliko.Ui;
using Vantrel.Rolliko.Vocabulary;
using Vantrel.Rolliko.Wiring;

namespace Vantrel.Rolliko;

/// <summary>The game as a front end sees it: a runtime with the game's scenes and services, driven frame by frame.</summary>
public sealed class RollikoGame : IDisposable
{
    private readonly Queue<Action> _nextFrames = new();

    private RollikoGame(RollikoGameOptions options)
    {
        Options = options;
        Runtime = new GameRuntime(new GameRuntimeOptions
        {
            DataFolder = options.DataFolder,
            Seed = options.Seed,
            ConsoleLog = options.ConsoleLog,
            FileLog = options.FileLog,
            Debug = options.Debug,
            SettingsDisk = options.SettingsDisk,
            HoldSettingsWrites = options.HoldSettingsWrites,
            Sprites = options.Sprites,
            TextSettings = [DailyRun.LeaderboardUrlKey],
        });
        if (options.KeepInputLog) Runtime.InputLog = new InputLog();
        // Two, so the same knock-out watched a second time starts at once too.
        if (options.KeepInputLog && options.LookBackShadow) Shadows = [new LookBackShadow(this), new LookBackShadow(this)];
        PlayerOptions = new Options(Runtime.Settings, Runtime.Log, Runtime.Clock, options.FullSpeedOnly || options.DailyFromStart);
        Runtime.Services.Set(PlayerOptions);
        Runtime.Services.Set(new KeyCapture(Runtime.Settings));
        Runtime.Services.Set(new GameOverStreak());
        Analytics = new LocalAnalytics(() => Runtime.Clock.UnscaledTimeExact, options.AnalyticsFile ? options.DataFolder : null)
        {
            GameSpeed = () => PlayerOptions.GameSpeedPercent,
        };
        PlayData = new PlayData(this, options.ShareData, options.AskConsent);
        Runtime.Services.Set(PlayData);
        Runtime.Services.Set<IAnalyticsService>(new SharedAnalytics(Analytics, PlayData));
        ServicesConfig = ServicesConfig.Load(options.ServicesConfigPath ?? ServicesConfig.DefaultPath);
        foreach (var problem in ServicesConfig.Problems) Runtime.Log.LogError(problem);
        Runtime.Services.Set(ServicesConfig);
        if (ServicesConfig.AdsEnabled)
        {
            Ads = new RewardedVideoStandIn(Runtime, options.Ads);
            Runtime.Services.Set<IRewardedVideoService>(Ads);
        }
        else Runtime.Services.Set<IRewardedVideoService>(new RewardedVideoOff());
        Social = new SocialNetworkStandIn(Runtime, options.Social with { DataFolder = options.DataFolder });
        Runtime.Services.Set<ISocialNetwork>(Social);
        Runtime.SortingLayers.Define(SortingLayers.Order);
        Runtime.Services.Set(Stats);
        Daily = new DailyRun(options.DailyDate);
        if (options.DailyFromStart) Daily.Activate();
        Runtime.Services.Set(Daily);
        Runtime.Services.Set(Profile = new DailyProfile(options.DataFolder));
        Runtime.Services.Set(this);
        GameScenes.Register(Runtime.Scenes);
        if (options.Autoplay) AutoPlayer = new AutoPlayer(this) { PlayFor = options.AutoplayFor };
        Runtime.Scenes.Load(Scenes.Boot);
    }

    public static RollikoGame Create(RollikoGameOptions options) => new(options);

    public RollikoGameOptions Options { get; }
    /// <summary>The player's options (speed, slice control, look, text size …), read from the settings.</summary>
    public Options PlayerOptions { get; }
    public GameRuntime Runtime { get; }
    public LocalAnalytics Analytics { get; }
    /// <summary>The play data stream and the player's answer about sharing it.</summary>
    public PlayData PlayData { get; }
    /// <summary>The run's counters, kept across restarts of "Main".</summary>
    public RunStats Stats { get; } = new();
    /// <summary>The daily run of the game's date; <see cref="DailyRun.Active"/> once the game plays it.</summary>
    public DailyRun Daily { get; private set; } = null!;
    /// <summary>The name the Daily screen sets and whether a leaderboard is set.</summary>
    public DailyProfile Profile { get; }
    public AutoPlayer? AutoPlayer { get; }
    public ServicesConfig ServicesConfig { get; }
    /// <summary>The advertising stand-in; null when the ads are off.</summary>
    public RewardedVideoStandIn? Ads { get; }
    public SocialNetworkStandIn Social { get; }
    public Scene Scene => Runtime.Scene;
    public GameClock Clock => Runtime.Clock;

    /// <summary>One frame of <paramref name="realDelta"/> seconds; scripted and bot input first.</summary>
    public void Frame(float realDelta)
    {
        ReplayFrame none = default;
        Step(realDelta, replaying: false, in none);
        foreach (var s in Shadows) s.Follow();
    }

    /// <summary>
    /// One recorded frame of a replay: its pauses, then its input in place of anything the bot would press (the bot
    /// still decides, so its counters follow the run), then the frame with the recorded delta.
    /// </summary>
    public void Frame(in ReplayFrame recorded)
    {
        ReplayInput.ApplyPauses(Runtime, in recorded);
        Step(recorded.Delta, replaying: true, in recorded);
        foreach (var s in Shadows) s.Follow();
    }

    private void Step(float realDelta, bool replaying, in ReplayFrame recorded)
    {
        // What this game started from, for its look back at a knock-out: as a replay file's header would say.
        if (Runtime.InputLog is { Header: null } log && Clock.FrameCount == 0) log.Header = GameReplays.HeaderFor(this, ReplayHost.Headless, 0);
        if (Runtime.Paused)
        {
            // Only the pause menu's frame: the bot, the scripted taps and the services wait for the game.
            if (replaying)
            {
                Runtime.Input.Clear();
                ReplayInput.ApplyInput(Runtime, in recorded);
            }
            Runtime.Loop.RunFrame(realDelta);
            return;
        }
        if (_nextFrames.Count > 0) _nextFrames.Dequeue()();
        AutoPlayer?.BeforeFrame();
        if (replaying)
        {
            Runtime.Input.Clear();
            ReplayInput.ApplyInput(Runtime, in recorded);
        }
        Runtime.Loop.RunFrame(realDelta);
        // The stand-in services live beside the frame, as an outside service would: their callbacks come between
        // frames, and a paused application (no frames) pauses them too.
        Ads?.Tick();
        Social.Tick();
    }

    /// <summary>What the front end draws: the look back at a knock-out while it plays, else this game.</summary>
    public GameRuntime Shown => Watching is { Ready: true, Game: { } g } ? g.Runtime : Runtime;

    /// <summary>The games kept behind for the look back, where they are kept (else none).</summary>
    public LookBackShadow[] Shadows { get; } = [];
    /// <summary>The first of them.</summary>
    public LookBackShadow? Shadow => Shadows.Length > 0 ? Shadows[0] : null;

    /// <summary>The look back at the last knock-out, while it plays.</summary>
    public DeathReplay? Watching { get; internal set; }

    public bool IsShown(string name) => Scene.Find(name) is { ActiveInHierarchy: true };

    /// <summary>Press on the middle of a shown control in the next frame, release in the one after.</summary>
    public bool QueueTapOn(string control)
    {
        if (Scene.Find(control) is not { ActiveInHierarchy: true } obj || obj.GetComponent<UiElement>() is not { } e) return false;
        var at = e.Rect.Center;
        _nextFrames.Enqueue(() => Runtime.Input.Press(at));
        _nextFrames.Enqueue(() => Runtime.Input.Release());
        return true;
    }

    public int? Level => Scene.FindComponent<spawnLVLS>()?.CurrentLevel;
    public int? Score => Scene.FindComponent<ScoreManager>()?.scorenormal;
    public int? Best => Scene.FindComponent<ScoreManager>()?.hiscore;

    /// <summary>The run as JSON; <paramref name="extra"/> adds the front end's own fields at the end.</summary>
    public string ReportJson(Action<Utf8JsonWriter>? extra = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Clock.FrameCount);
            w.WriteNumber("gameTime", Math.Round(Clock.TimeExact, 4));
            w.WriteString("scene", Scene.Name);
            // A daily run is reported by its best attempt.
            var daily = Daily is { Active: true } d ? d : null;
            var bestAttempt = daily?.Best;
            WriteNullable(w, "level", bestAttempt?.Level ?? Level);
            WriteNullable(w, "score", bestAttempt?.Score ?? Score);
            WriteNullable(w, "best", Best);
            w.WriteStartObject("options");
            foreach (var e in global::Vantrel.Rolliko.Options.All) w.WriteNumber(e.Key, PlayerOptions[e]);
            if (PlayerOptions.FullSpeedOnly) w.WriteBoolean("fullSpeedOnly", true);
            w.WriteEndObject();
            w.WriteStartArray("analytics");
            foreach (var e in Analytics.Events)
            {
                w.WriteStartObject();
                w.WriteString("event", e.Name);
                e.WriteFields(w);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            PlayData.Write(w);
            Stats.Write(w, daily is { Attempts.Count: > 0 } ? daily.Attempts[0].Patterns : null);
            daily?.Write(w);
            AutoPlayer?.Write(w);
            w.WriteNumber("errors", Runtime.Log.ErrorCount);
            // What the player last saw, and whether progress was reaching the disk.
            w.WriteStartArray("screens");
            if (Scene.Find("Canvas") is { } canvas)
                foreach (var child in canvas.Transform.Children)
                    if (child.GameObject.ActiveSelf) w.WriteStringValue(child.GameObject.Name);
            w.WriteEndArray();
            if (Runtime.Settings.SaveProblem is { } problem) w.WriteString("saveProblem", problem);
            else w.WriteNull("saveProblem");
            // A recording the disk cut short: the run itself went on.
            if (Runtime.Recorder?.Problem is { } recordProblem) w.WriteString("recordProblem", recordProblem);
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteNullable(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    public void Dispose()
    {
        Watching?.Dispose();
        Watching = null;
        foreach (var s in Shadows) s.Dispose();
        PlayData.End();
        Analytics.Dispose();
        Social.Dispose();
        Runtime.Dispose();
    }
}
