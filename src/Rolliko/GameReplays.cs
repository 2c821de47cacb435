using System.Reflection;
using Rolliko.Engine;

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
    public static ReplayHeader HeaderFor(RollikoGame game, ReplayHost host, int framesPerSecond) => new()
    {
        GameVersion = Version,
        BuildId = BuildId,
        Seed = game.Options.Seed,
        Host = host,
        FramesPerSecond = framesPerSecond,
        Settings = game.Runtime.Settings.Snapshot(),
        Options = game.AutoPlayer is null ? [] : [new(AutoplayOption, "1")],
    };

    /// <summary>The bot played: a replay runs it too, watching only, so its counters in the report follow the run.</summary>
    public const string AutoplayOption = "autoplay";

    /// <summary>Starts recording to <paramref name="path"/>; the file is finished when the game is disposed.</summary>
    public static ReplayWriter Record(RollikoGame game, string path, ReplayHost host, int framesPerSecond)
    {
        if (game.Clock.FrameCount > 0) throw new InvalidOperationException("A replay starts before the first frame.");
        var w = ReplayWriter.Create(path, HeaderFor(game, host, framesPerSecond), game.Runtime.Log);
        game.Runtime.Recorder = w;
        return w;
    }

    /// <summary>
    /// A game set up as the recorded one started: same seed, same stored settings; a bot only watches (its taps are in the file).
    /// It keeps everything in memory, so playing a replay never touches the player's saves.
    /// </summary>
    public static RollikoGame CreatePlayer(Replay replay, bool consoleLog = true)
    {
        var h = replay.Header;
        if (h.GameVersion != Version)
            throw new ReplayException($"the replay was recorded by Rolliko {h.GameVersion}; this is Rolliko {Version}, and a replay plays only on the version that recorded it");
        var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = null, Seed = h.Seed, ConsoleLog = consoleLog, FileLog = false, AnalyticsFile = false,
            Autoplay = h.Options.Any(o => o.Key == AutoplayOption),
        });
        foreach (var (k, v) in h.Settings) game.Runtime.Settings.SetInt(k, v);
        return game;
    }

    /// <summary>A note when the replay comes from another build of this version (it may drift), else null.</summary>
    public static string? BuildWarning(Replay replay) =>
        replay.Header.BuildId.Length > 0 && replay.Header.BuildId != BuildId
            ? $"the replay comes from another build of Rolliko {Version} ({replay.Header.BuildId}, this is {BuildId}); it may not play out the same"
            : null;

    /// <summary>
    /// Plays one recorded frame: its pauses, then its input, then the frame with its recorded delta. A bot decides as it
    /// did in the run (it sees the same game), but what it would press is dropped: only the recorded input plays.
    /// </summary>
    public static void PlayFrame(RollikoGame game, in ReplayFrame frame)
    {
        var rt = game.Runtime;
        ReplayInput.ApplyPauses(rt, in frame);
        if (rt.Paused) return;
        if (game.AutoPlayer is { } bot)
        {
            bot.BeforeFrame();
            rt.Input.Clear();
        }
        ReplayInput.ApplyInput(rt, in frame);
        rt.Loop.RunFrame(frame.Delta);
    }
}
