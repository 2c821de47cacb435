using System.Diagnostics;
using System.Globalization;

namespace Rolliko.Bench;

/// <summary>
/// An hour (or --minutes N) of headless autoplay at 60 frames a game second. For chosen minutes: the scene's
/// objects (mean and most over that minute, sampled every second), behaviours, bodies, routines, and the live
/// heap after a full collection (mean of six samples over the minute). The count at one instant depends on
/// which pattern happens to be out, hence the means. A band's patterns are bigger the higher the level, so
/// --from-level 60 starts in the top band, where minute 5 and minute 60 draw from the same patterns.
/// The bot rarely dies; --restart-every S restarts the run every S seconds the way the restart control does,
/// as a player who keeps losing would.
/// Usage: Rolliko.Bench growth [--minutes 60] [--seed 1] [--from-level N] [--restart-every S] [--names]
/// </summary>
public static class Growth
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var minutes = 60;
        var seed = 1;
        var fromLevel = 0;
        var restartEvery = 0;
        for (var i = 1; i + 1 < args.Length; i++)
        {
            if (args[i] == "--minutes") minutes = int.Parse(args[i + 1], inv);
            if (args[i] == "--seed") seed = int.Parse(args[i + 1], inv);
            if (args[i] == "--from-level") fromLevel = int.Parse(args[i + 1], inv);
            if (args[i] == "--restart-every") restartEvery = int.Parse(args[i + 1], inv);
        }
        var names = Array.IndexOf(args, "--names") > 0;
        var folder = Directory.CreateTempSubdirectory("rolliko-growth-").FullName;
        using var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = folder,
            Seed = seed,
            ConsoleLog = false,
            FileLog = false,
            AnalyticsFile = false,
            Autoplay = true,
        });
        if (fromLevel > 0)
        {
            game.Runtime.Settings.SetInt(spawnLVLS.LevelKey, fromLevel);
            game.Runtime.Settings.SetInt(spawnLVLS.NextLevelKey, fromLevel + 1);
        }
        var marks = new SortedSet<int> { 1, 5, 10, 20, 30, 45, 60, minutes };
        Console.WriteLine($"headless autoplay from level {(fromLevel > 0 ? fromLevel : 1)}, seed {seed}" + (restartEvery > 0 ? $", a restart every {restartEvery} s" : ""));
        Console.WriteLine(string.Create(inv, $"{"minute",7}{"objects",9}{"(most)",8}{"behaviours",12}{"bodies",8}{"routines",10}{"heap KB",10}{"level",7}{"restarts",10}{"wall s",8}"));
        var sw = Stopwatch.StartNew();
        long frame = 0;
        (double Objects, double Heap)? at5 = null;
        (double Objects, double Heap) last = default;
        foreach (var m in marks)
        {
            if (m > minutes) break;
            long objSum = 0, heapSum = 0;
            int objMost = 0, objN = 0, heapN = 0;
            var from = (m - 1) * 3600L;
            for (; frame < m * 3600L; frame++)
            {
                game.Frame(1f / 60f);
                while (game.Runtime.Audio.TryTake(out _)) { }
                if (restartEvery > 0 && frame > 0 && frame % (restartEvery * 60L) == 0)
                {
                    game.Runtime.Clock.TimeScale = 1f;
                    game.Runtime.Scenes.Load(Scenes.Main);
                }
                if (frame < from || frame % 60 != 0) continue;
                var n = game.Scene.Objects.Count;
                objSum += n;
                objN++;
                objMost = Math.Max(objMost, n);
                if (frame % 600 != 0) continue;
                heapSum += GC.GetTotalMemory(forceFullCollection: true);
                heapN++;
            }
            var s = game.Scene;
            var objects = objSum / (double)Math.Max(1, objN);
            var heap = heapSum / (double)Math.Max(1, heapN);
            Console.WriteLine(string.Create(inv, $"{m,7}{objects,9:0}{objMost,8}{s.Behaviours.Count,12}{s.Physics.BodyCount,8}{s.Routines.Count,10}{heap / 1024,10:0}{game.Level,7}{game.AutoPlayer!.Restarts,10}{sw.Elapsed.TotalSeconds,8:0.0}"));
            if (names) Names(game);
            if (m == 5) at5 = (objects, heap);
            last = (objects, heap);
        }
        if (at5 is { } five)
            Console.WriteLine(string.Create(inv, $"minute {minutes} against minute 5: objects {last.Objects / five.Objects:0.000}x, live heap {last.Heap / five.Heap:0.000}x"));
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    // Root objects by name, the most first: what is piling up.
    private static void Names(RollikoGame game)
    {
        Console.WriteLine($"          log lines kept {game.Runtime.Memory.Entries.Count}, analytics events kept {game.Analytics.Events.Count}");
        var counts = new Dictionary<string, int>();
        foreach (var o in game.Scene.Objects)
        {
            if (o.Transform.Parent is not null) continue;
            var key = o.Name + (o.ActiveInHierarchy ? "" : " (off)");
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        foreach (var (name, n) in counts.OrderByDescending(kv => kv.Value).Take(8)) Console.WriteLine($"          {n,5} {name}");
    }
}
