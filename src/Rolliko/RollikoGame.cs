/*
 * Runs the game one frame at a time, for a front end or for tests. RollikoGame sets up the
 * runtime, analytics and scenes in its constructor; after that each Frame call plays one queued
 * input step, lets the bot act and then runs the engine loop. HeadlessGame drives the same object
 * with a fixed frame length until a wanted scene is up, and RecordingView reads back the analytics
 * events it left.
 */
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Host;

namespace Vantrel.Rolliko;

/// <summary>The game as a front end sees it: a runtime with the game's scenes and services, driven frame by frame.</summary>
public sealed class RollikoGame : IDisposable
{
    /// <summary>
    /// One action is taken per frame, so two taps queued together play out over four frames: press,
    /// release, press, release.
    /// </summary>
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
            SettingsDisk = options.SettingsDisk,
        });
        // The clock is passed as a lambda, so each call reads the time at that moment; a null
        // folder goes in when the analytics file is switched off.
        Analytics = new LocalAnalytics(() => Runtime.Clock.UnscaledTimeExact, options.AnalyticsFile ? options.DataFolder : null);
        Runtime.Services.Set<IAnalyticsService>(Analytics);
        Runtime.SortingLayers.Define(SortingLayers.Order);
        GameScenes.Register(Runtime.Scenes);
        // The bot receives this object while the constructor is still running: Runtime and
        // Analytics are set, but no scene has been loaded yet.
        if (options.Autoplay) AutoPlayer = new AutoPlayer(this);
        // Loading comes last, because the scene is found by a name that must already be
        // registered.
        Runtime.Scenes.Load(Scenes.Boot);
    }

    public static RollikoGame Create(RollikoGameOptions options) => new(options);

    public RollikoGameOptions Options { get; }
    public GameRuntime Runtime { get; }
    public LocalAnalytics Analytics { get; }
    public AutoPlayer? AutoPlayer { get; }
    public Scene Scene => Runtime.Scene;
    public GameClock Clock => Runtime.Clock;

    /// <summary>One frame of <paramref name="realDelta"/> seconds; scripted and bot input first.</summary>
    public void Frame(float realDelta)
    {
        if (_nextFrames.Count > 0) _nextFrames.Dequeue()();
        AutoPlayer?.BeforeFrame();
        Runtime.Loop.RunFrame(realDelta);
    }

    /// <summary>
    /// False both when no object has the name and when the object or a parent is inactive.
    /// </summary>
    public bool IsShown(string name) => Scene.Find(name) is { ActiveInHierarchy: true };

    /// <summary>Press on the middle of a shown control in the next frame, release in the one after.</summary>
    public bool QueueTapOn(string control)
    {
        if (Scene.Find(control) is not { ActiveInHierarchy: true } obj || obj.GetComponent<UiElement>() is not { } e) return false;
        // The centre is taken now, not when the press runs, so a control that moves while earlier
        // actions drain is pressed at its old place.
        var at = e.Rect.Center;
        _nextFrames.Enqueue(() => { Runtime.Pointer.MoveTo(at); Runtime.Pointer.Press(); });
        _nextFrames.Enqueue(() => Runtime.Pointer.Release());
        return true;
    }

    /// <summary>
    /// Null when the current scene holds no such component; ReportJson then writes a JSON null.
    /// </summary>
    public int? Level => Scene.FindComponent<spawnLVLS>()?.CurrentLevel;
    public int? Score => Scene.FindComponent<ScoreManager>()?.scorenormal;
    public int? Best => Scene.FindComponent<ScoreManager>()?.hiscore;

    public string ReportJson()
    {
        using var ms = new MemoryStream();
        // This inner block must end before the stream is read: disposing the writer flushes its
        // last bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Clock.FrameCount);
            w.WriteNumber("gameTime", Math.Round(Clock.TimeExact, 4));
            w.WriteString("scene", Scene.Name);
            WriteNullable(w, "level", Level);
            WriteNullable(w, "score", Score);
            WriteNullable(w, "best", Best);
            w.WriteStartArray("analytics");
            foreach (var e in Analytics.Events)
            {
                w.WriteStartObject();
                w.WriteString("event", e.Name);
                // The fields land in the same object as "event", so a field of that name would
                // appear twice.
                e.WriteFields(w);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("errors", Runtime.Log.ErrorCount);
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
        // Analytics goes first, while the runtime whose clock it reads still exists.
        Analytics.Dispose();
        Runtime.Dispose();
    }
}

/// <summary>The game on the manual clock, for tests: steps the way a player acts.</summary>
public sealed class HeadlessGame : HeadlessRunner
{
    private HeadlessGame(RollikoGame game, float frameDelta) : base(game.Runtime, frameDelta) => Game = game;

    public RollikoGame Game { get; }
    public RecordingView Events => new(Game.Analytics);

    /// <summary>Boots the game into <see cref="Scenes.Main"/> (or stops at <paramref name="until"/>) on a temporary data folder.</summary>
    public static HeadlessGame Start(string until = Scenes.Main, int seed = 1, string? dataFolder = null, float frameDelta = 1f / 60f, bool autoplay = false, ISettingsDisk? settingsDisk = null)
    {
        // Only a folder named here is marked as owned; the random part of its name keeps parallel
        // runs apart.
        var owns = dataFolder is null;
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "rolliko-test-" + Guid.NewGuid().ToString("N"));
        var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = folder, Seed = seed, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = autoplay,
            SettingsDisk = settingsDisk,
        });
        var h = new HeadlessGame(game, frameDelta) { OwnsFolder = owns };
        h.RunUntil(() => h.Scene.Name == until, 5f);
        // Let the scene's first frame (Start hooks) run.
        h.Frame();
        return h;
    }

    /// <summary>
    /// Goes through the game, not straight to the runtime's loop, so queued taps and the bot get
    /// their turn.
    /// </summary>
    public override void Frame() => Game.Frame(FrameDelta);

    public override void Dispose()
    {
        // The base class was handed only the runtime, so the analytics are closed here.
        Game.Analytics.Dispose();
        base.Dispose();
    }
}

public readonly struct RecordingView(LocalAnalytics analytics)
{
    public IReadOnlyList<AnalyticsEvent> All => analytics.Events;

    /// <summary>The events as short strings: "initialize", "progression:start:match", "design:PlayerDeathCause:GO".</summary>
    public List<string> Names()
    {
        var list = new List<string>();
        foreach (var e in analytics.Events)
            list.Add(e.Name switch
            {
                "progression" => $"progression:{e["status"]}:{e["level"]}",
                "design" => $"design:{e["id"]}",
                _ => e.Name,
            });
        return list;
    }
}
