using Rolliko.Engine;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.StandIns;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Testing;

/// <summary>The game on the manual clock, for tests: steps the way a player acts.</summary>
public sealed class HeadlessGame : HeadlessRunner
{
    private HeadlessGame(RollikoGame game, float frameDelta) : base(game.Runtime, frameDelta) => Game = game;

    public RollikoGame Game { get; }
    public RecordingView Events => new(Game.Analytics);

    /// <summary>Boots the game into <see cref="Scenes.Main"/> (or stops at <paramref name="until"/>) on a temporary data folder.</summary>
    public static HeadlessGame Start(string until = Scenes.Main, int seed = 1, string? dataFolder = null, float frameDelta = 1f / 60f, bool autoplay = false, ISettingsDisk? settingsDisk = null, bool debug = false,
        RewardedVideoSettings? ads = null, SocialNetworkSettings? social = null, string? servicesConfig = null, DateOnly? daily = null, bool holdSaves = false,
        bool lookBackShadow = false)
    {
        var owns = dataFolder is null;
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "rolliko-test-" + Guid.NewGuid().ToString("N"));
        var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = folder,
            Seed = seed,
            ConsoleLog = false,
            FileLog = false,
            AnalyticsFile = false,
            Autoplay = autoplay,
            SettingsDisk = settingsDisk,
            HoldSettingsWrites = holdSaves,
            Debug = debug,
            Ads = ads ?? new(),
            Social = social ?? new(),
            ServicesConfigPath = servicesConfig,
            DailyDate = daily ?? DailyRun.TodayUtc(),
            DailyFromStart = daily is not null,
            LookBackShadow = lookBackShadow,
        });
        var h = new HeadlessGame(game, frameDelta) { OwnsFolder = owns };
        h.RunUntil(() => h.Scene.Name == until, 5f);
        // Let the scene's first frame (Start hooks) run.
        h.Frame();
        return h;
    }

    public override void Frame() => Game.Frame(FrameDelta);

    /// <summary>
    /// Hands off in the tutorial: its "Tap to jump!" holds each of the first boards until a tap however long, so a
    /// test that wants the first board to knock the chef out takes the prompt away first (after Start).
    /// </summary>
    public void LetBoardsThrough() => LetBoardsThrough(Game);

    /// <inheritdoc cref="LetBoardsThrough()"/>
    public static void LetBoardsThrough(RollikoGame game)
    {
        if (game.Scene.FindComponent<Wiring.TutorialJumpPrompt>() is { } prompt) prompt.Enabled = false;
    }

    public override void Dispose()
    {
        Game.Shadow?.Dispose();
        Game.Analytics.Dispose();
        Game.Social.Dispose();
        base.Dispose();
    }
}
