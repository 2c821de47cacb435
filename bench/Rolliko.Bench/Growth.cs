using System.Diagnostics;
using System.Globalization;
using Vantrel.Rolliko;

namespace Rolliko.Bench;

/// <summary>
/// An hour (or --minutes N) of headless autoplay at 60 frames a game second: at chosen minutes, the scene's
/// objects, components, bodies, routines, and the live heap after a full collection.
/// Usage: Rolliko.Bench growth [--minutes 60] [--seed 1]
/// </summary>
public static class Growth
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var minutes = 60;
        var seed = 1;
        for (var i = 1; i + 1 < args.Length; i++)
        {
            if (args[i] == "--minutes") minutes = int.Parse(args[i + 1], inv);
            if (args[i] == "--seed") seed = int.Parse(args[i + 1], inv);
        }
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
        var marks = new SortedSet<int> { 1, 5, 10, 20, 30, 45, 60, minutes };
        Console.WriteLine(string.Create(inv, $"{"minute",7}{"objects",9}{"behaviours",12}{"sprites",9}{"ui",6}{"bodies",8}{"routines",10}{"heap KB",10}{"level",7}{"restarts",10}{"wall s",8}"));
        var sw = Stopwatch.StartNew();
        long frame = 0;
        (int Objects, long Heap)? at5 = null;
        (int Objects, long Heap) last = default;
        foreach (var m in marks)
        {
            if (m > minutes) break;
            for (; frame < m * 60L * 60L; frame++)
            {
                game.Frame(1f / 60f);
                while (game.Runtime.Audio.TryTake(out _)) { }
            }
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            var s = game.Scene;
            Console.WriteLine(string.Create(inv, $"{m,7}{s.Objects.Count,9}{s.Behaviours.Count,12}{s.Sprites.Count,9}{s.UiElements.Count,6}{s.Physics.BodyCount,8}{s.Routines.Count,10}{heap / 1024,10}{game.Level,7}{game.AutoPlayer!.Restarts,10}{sw.Elapsed.TotalSeconds,8:0.0}"));
            if (m == 5) at5 = (s.Objects.Count, heap);
            last = (s.Objects.Count, heap);
        }
        if (at5 is { } five)
            Console.WriteLine(string.Create(inv, $"minute {minutes} against minute 5: objects {last.Objects / (double)five.Objects:0.000}x, live heap {last.Heap / (double)five.Heap:0.000}x"));
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }
}
