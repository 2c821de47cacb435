using System.Globalization;
using Rolliko.Desktop.Cli;
using Rolliko.Engine;
using Vantrel.Rolliko;

namespace Rolliko.Desktop.Hosting;

/// <summary>Where a run's replay goes: the named file, or replays/ in the data folder for a window run, the newest 20 kept.</summary>
internal static class Recording
{
    public const string FolderName = "replays";
    public const int Keep = 20;

    /// <summary>Starts recording as the options ask; false when an asked-for file cannot be written (the message is out).</summary>
    public static bool Start(RollikoGame game, DesktopOptions o, bool windowed, TextWriter stderr)
    {
        if (o.Replay is not null || o.NoRecord) return true;
        var host = windowed ? ReplayHost.Window : ReplayHost.Headless;
        var fps = windowed ? o.Fps ?? 0 : o.HeadlessFps;
        if (o.Record is { } asked)
        {
            try { GameReplays.Record(game, asked, host, fps); return true; }
            catch (Exception e) when (IsFileProblem(e))
            {
                stderr.WriteLine($"{CommandLine.Program}: cannot record the replay to '{asked}': {e.Message}");
                return false;
            }
        }
        // A daily run is recorded headless too: the leaderboard takes a score only with its recording.
        if (!windowed && o.Daily is null) return true;
        // Recording by default is a convenience: a folder that will not take it costs a warning, not the game.
        var folder = Path.Combine(o.DataDir, FolderName);
        if (SafeFile.FolderProblem(folder) is { } why)
        {
            // Rotation deletes files: never in a folder that is not the game's own.
            game.Runtime.Log.LogWarning($"This run is not recorded: '{folder}' is not a folder of the game's own ({why}).");
            return true;
        }
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder, Keep - 1);
            GameReplays.Record(game, NewFile(folder, game.Options.Seed), host, fps, createNew: true);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            game.Runtime.Log.LogWarning($"This run is not recorded: cannot write to '{folder}' ({e.Message}).");
        }
        return true;
    }

    private static bool IsFileProblem(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static string NewFile(string folder, int seed)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"{stamp}-seed{seed}{ReplayFormat.FileExtension}");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stamp}-seed{seed}-{n}{ReplayFormat.FileExtension}");
        return path;
    }

    /// <summary>
    /// Removes all but the newest <paramref name="keep"/> recordings of ours: a file of our name pattern that starts as
    /// a replay does, never a link (nor anything in a linked folder); other files are left alone.
    /// </summary>
    public static void Rotate(string folder, int keep)
    {
        if (SafeFile.FolderProblem(folder) is not null) return;
        var ours = new List<string>();
        foreach (var f in Directory.EnumerateFiles(folder, "*" + ReplayFormat.FileExtension))
        {
            if (IsOurName(Path.GetFileName(f)) && SafeFile.IsPlainFile(f)
                && SafeFile.ReadStart(f, ReplayFormat.Magic.Length) is { Ok: true } start && start.Bytes.AsSpan().SequenceEqual(ReplayFormat.Magic))
                ours.Add(f);
        }
        // Names start with the time they were made, so name order is age order.
        ours.Sort(StringComparer.Ordinal);
        for (var i = 0; i < ours.Count - keep; i++)
        {
            try { File.Delete(ours[i]); } catch (Exception e) when (IsFileProblem(e)) { }
        }
    }

    // yyyyMMdd-HHmmss-seed<n>[-<k>].rpl, as NewFile names them (a seed may be negative).
    private static readonly System.Text.RegularExpressions.Regex OurName =
        new(@"^[0-9]{8}-[0-9]{6}-seed-?[0-9]+(-[0-9]+)?\.rpl$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static bool IsOurName(string name) => OurName.IsMatch(name);

    /// <summary>Reads the replay and builds a game that plays it; stops with <see cref="ReplayException"/> when it cannot be played.</summary>
    public static (RollikoGame Game, Replay Replay) OpenReplay(DesktopOptions o, TextWriter stderr)
    {
        var replay = LoadReplay(o, stderr);
        // Watched in the window, its look backs at knock-outs start at once, as the player saw them.
        return (GameReplays.CreatePlayer(replay, lookBackShadow: !o.Headless && Environment.GetEnvironmentVariable(Session.ShadowVariable) != "0"), replay);
    }

    /// <summary>Reads the replay and says what the player should know about it (another build, cut short).</summary>
    public static Replay LoadReplay(DesktopOptions o, TextWriter stderr)
    {
        var replay = Replay.Load(o.Replay!);
        if (GameReplays.BuildWarning(replay) is { } warning) stderr.WriteLine($"{CommandLine.Program}: warning: {warning}.");
        if (replay.CutShort is { } cut) stderr.WriteLine($"{CommandLine.Program}: {cut}; playing those.");
        return replay;
    }
}
