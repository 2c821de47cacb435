using System.Diagnostics;
using System.Globalization;

namespace Rolliko.Bench;

/// <summary>
/// The look back's shadow, side by side in one run: two games of the same seed played by the bot, one keeping the
/// shadows and one not, their frames timed in turn (which goes first alternates). Per minute mark: the mean and worst
/// frame of each and the difference; at the end the heap the shadow holds (the live heap, then again with the
/// shadow dropped), then a knock-out and the press: frames until the picture is ready, and the press frame's cost.
/// Usage: Rolliko.Bench lookback [--minutes 60] [--seed 1]
/// </summary>
public static class LookBack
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
        RollikoGame Make(bool shadow) => RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = Directory.CreateTempSubdirectory("rolliko-lookback-").FullName,
            Seed = seed,
            ConsoleLog = false,
            FileLog = false,
            AnalyticsFile = false,
            Autoplay = true,
            LookBackShadow = shadow,
        });
        using var with = Make(true);
        using var without = Make(false);
        var games = new[] { with, without };
        Console.WriteLine($"headless autoplay, seed {seed}, {minutes} min; frame cost in ms, the shadow's game and the bare one in turn");
        Console.WriteLine(string.Create(inv, $"{"minute",7}{"with mean",11}{"without",9}{"extra",8}{"with worst",12}{"without",9}{"p99.9 with",12}{"without",9}"));
        var ticks = new double[2][];
        for (var k = 0; k < 2; k++) ticks[k] = new double[3600];
        var perMs = 1000.0 / Stopwatch.Frequency;
        for (var m = 1; m <= minutes; m++)
        {
            for (var f = 0; f < 3600; f++)
            {
                for (var j = 0; j < 2; j++)
                {
                    var k = (f + j) % 2;
                    var t0 = Stopwatch.GetTimestamp();
                    games[k].Frame(1f / 60f);
                    ticks[k][f] = (Stopwatch.GetTimestamp() - t0) * perMs;
                    while (games[k].Runtime.Audio.TryTake(out _)) { }
                }
            }
            if (m is not (1 or 5 or 15 or 30 or 45 or 60) && m != minutes) continue;
            var (mw, ww, pw) = Stats(ticks[0]);
            var (mo, wo, po) = Stats(ticks[1]);
            Console.WriteLine(string.Create(inv, $"{m,7}{mw,11:F4}{mo,9:F4}{mw - mo,8:F4}{ww,12:F3}{wo,9:F3}{pw,12:F3}{po,9:F3}"));
        }
        var heapWith = GC.GetTotalMemory(forceFullCollection: true);
        var log = with.Runtime.InputLog!;
        Console.WriteLine(string.Create(inv, $"shadow at frame {with.Shadow!.Frames} of {log.Frames}; the log itself ({log.Frames} frames) is kept with or without it"));
        // A knock-out: the bot lets go, the press comes as soon as Replay shows.
        with.AutoPlayer!.Enabled = false;
        var frames = 0;
        while (!with.IsShown(DeathReplayer.ButtonName) && frames++ < 60 * 60) with.Frame(1f / 60f);
        with.QueueTapOn(DeathReplayer.ButtonName);
        var worstPress = 0.0;
        var toReady = 0;
        for (var n = 0; n < 4 && with.Watching is not { Ready: true }; n++)
        {
            var t0 = Stopwatch.GetTimestamp();
            with.Frame(1f / 60f);
            worstPress = Math.Max(worstPress, (Stopwatch.GetTimestamp() - t0) * perMs);
            toReady++;
        }
        Console.WriteLine(string.Create(inv, $"the press: ready after {toReady} frame(s) (the tap's press and release included), {with.Watching?.SimulatedSeconds ?? -1:F2} game s wound on, the costliest of them {worstPress:F3} ms"));
        for (var n = 0; n < 60 * 60 && with.Watching is not null; n++) with.Frame(1f / 60f);
        GC.KeepAlive(without);
        var heapWithNoReplay = GC.GetTotalMemory(forceFullCollection: true);
        foreach (var s in with.Shadows) s.Dispose();
        var heapDropped = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(string.Create(inv, $"heap of both games {heapWith / 1048576.0:F1} MB; the {with.Shadows.Length} shadows' games held {(heapWithNoReplay - heapDropped) / 1048576.0:F1} MB (one of them is the look back's picture while it plays)"));
        return 0;
    }

    private static (double Mean, double Worst, double P999) Stats(double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return (ms.Average(), sorted[^1], sorted[(int)(sorted.Length * 0.999)]);
    }
}
