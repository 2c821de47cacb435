using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

/// <summary>
/// The game held to the bare loop on what a player feels and pays for, each side by side in one run:
///   latency --fps 60 [--trials 12] [--patch X,Y,W,H]   press-to-pixels from outside: an X test-extension press,
///                                        the screen read back; the game's patch in canvas pixels (default: above the chef)
///   latency --refresh 60 [...]           the same under v-sync, on a display that refreshes at that rate (refresh.c
///                                        holds each picture to the next refresh and the swap with it); no cap on either
///   frame [--seconds 10] [--pairs 3]     the uncapped frame at 540x960, bare loop drawing straight into the window
///                                        with the game's sprite and label counts; the median of paired ratios
///   cpu --fps 60 [--seconds 10]          CPU time (all threads) per second of play at a frame rate
///   cpu --refresh 60 [--seconds 10]      the same under v-sync on the display with a refresh, and the refreshes skipped
/// </summary>
internal static class Limits
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string what, string game, Func<string, string, string> arg)
    {
        if (!File.Exists(game)) { Console.Error.WriteLine($"no game at {game}; build it with -c Release or pass --game"); return 2; }
        var work = Directory.CreateTempSubdirectory("rolliko-limits-").FullName;
        try
        {
            var side = new Sides(game, work);
            return what switch
            {
                "latency" => Latency(side, int.Parse(arg("--fps", "60"), Inv), int.Parse(arg("--refresh", "0"), Inv),
                    int.Parse(arg("--trials", "12"), Inv), arg("--patch", "500,1030,80,50").Split(',').Select(v => float.Parse(v, Inv)).ToArray()),
                "frame" => Frame(side, double.Parse(arg("--seconds", "10"), Inv), int.Parse(arg("--pairs", "3"), Inv)),
                _ => Cpu(side, int.Parse(arg("--fps", "60"), Inv), int.Parse(arg("--refresh", "0"), Inv), double.Parse(arg("--seconds", "10"), Inv)),
            };
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static int Latency(Sides side, int fps, int refresh, int trials, float[] patch)
    {
        var display = refresh > 0 ? side.Refresh(refresh) : null;
        var period = 1000.0 / (refresh > 0 ? refresh : fps);
        var (gameRate, bareRate) = Rates(display, fps);
        long[] bareCounts = [0, 0], gameCounts = [0, 0];
        var still = TimeSpan.FromMilliseconds(Math.Max(150, 6 * period));
        var timeout = TimeSpan.FromMilliseconds(Math.Max(400, 20 * period));

        // The bare loop is given the work the game's screen does where it is pressed, as in the frame check: its
        // outlined labels alone cost the bare loop a millisecond a frame here (about 10 on that screen).
        var work = side.Game(["--start", "--mute", "--no-record", .. gameRate, "--seconds", "4"], "lat-work", display?.For("lat-work"));
        var (sprites, labels) = Work(work);

        // Trial by trial, a fresh bare loop and a fresh game in turn, so both meet the machine as it is at that moment.
        // The bare loop: a square that jumps on each press. The game: pressed while the first run's "Tap to jump!"
        // holds it still; the patch is just above the chef's hat, which the take-off stretch and the jump both reach.
        var bare = new List<double>();
        var game = new List<double>();
        for (var i = 0; i < trials; i++)
        {
            using (var p = side.StartBare(["--latency", "--native", "--sprites", sprites, "--texts", labels, .. bareRate, "--seconds", "60"], env: display?.For($"bare{i}")))
            {
                var w = PressProbe.FindWindow(p.Id, "^bare$", TimeSpan.FromSeconds(30));
                Thread.Sleep(1500);
                var (x, y, pw, ph) = Patch(w, 490, 700, 100, 100);
                using (var s = new PressProbe.Session(x, y, pw, ph))
                {
                    s.MoveTo(w.X + w.W / 2, w.Y + w.H * 3 / 4);
                    bare.Add(s.Trial(still, timeout));
                }
                p.Kill();
                p.WaitForExit();
                display?.Add($"bare{i}", bareCounts);
            }
            using (var p = side.StartGame(["--start", "--mute", "--no-record", .. gameRate, "--seconds", "12"], $"lat{i}", env: display?.For($"game{i}")))
            {
                var w = PressProbe.FindWindow(p.Id, "^Rolliko$", TimeSpan.FromSeconds(30));
                Thread.Sleep(3500);
                var (x, y, pw, ph) = Patch(w, patch[0], patch[1], patch[2], patch[3]);
                using (var s = new PressProbe.Session(x, y, pw, ph))
                {
                    var at = Patch(w, 540, 1500, 1, 1);
                    s.MoveTo(at.X, at.Y);
                    game.Add(s.Trial(still, timeout));
                }
                p.Kill();
                p.WaitForExit();
                display?.Add($"game{i}", gameCounts);
            }
        }

        Console.WriteLine(display is null
            ? $"press to first changed pixels, from outside (X test press, screen read back), --fps {fps} ({period:0.00} ms a frame), {trials} trials each, interleaved, a fresh process each"
            : $"press to first changed pixels, from outside (X test press, screen read back), v-sync on a display refreshing at {refresh} Hz ({period:0.00} ms a frame), {trials} trials each, interleaved, a fresh process each");
        Console.WriteLine($"bare loop --native with the game's {sprites} sprites and {labels} labels on the screen pressed");
        Console.WriteLine($"{"",-34}{"game",12}{"bare",12}{"game-bare",12}");
        Line("median (ms)", Median(game), Median(bare));
        Line("median (frames)", Median(game) / period, Median(bare) / period);
        Line("90th percentile (ms)", Pct(game, 0.9), Pct(bare, 0.9));
        Console.WriteLine($"{"trials without a change",-34}{game.Count(double.IsNaN),12}{bare.Count(double.IsNaN),12}");
        if (display is not null)
            Console.WriteLine(string.Create(Inv, $"{"refreshes skipped / pictures",-34}{$"{gameCounts[1]}/{gameCounts[0]}",12}{$"{bareCounts[1]}/{bareCounts[0]}",12}"));
        Console.WriteLine("game ms: " + string.Join(' ', game.Select(v => v.ToString("0.0", Inv))));
        Console.WriteLine("bare ms: " + string.Join(' ', bare.Select(v => v.ToString("0.0", Inv))));
        return 0;
    }

    private static int Frame(Sides side, double seconds, int pairs)
    {
        var ratios = new List<double>();
        var gm = new List<double>();
        var bm = new List<double>();
        string sprites = "", labels = "";
        for (var i = 0; i < pairs; i++)
        {
            var g = side.Game(["--fps", "1000", "--autoplay", "--mute", "--no-record", "--seed", "1", "--seconds", seconds.ToString(Inv)], $"frame{i}");
            (sprites, labels) = Work(g);
            var b = side.Bare(["--native", "--fps", "1000", "--sprites", sprites, "--texts", labels, "--seconds", seconds.ToString(Inv)], $"frame{i}");
            gm.Add(g.GetProperty("medianMs").GetDouble());
            bm.Add(b.GetProperty("medianMs").GetDouble());
            ratios.Add(gm[^1] / bm[^1]);
        }
        Console.WriteLine($"uncapped frame at 540x960 (--fps 1000), {seconds:0} s of autoplay, {pairs} interleaved pairs; bare loop --native with {sprites} sprites, {labels} labels");
        Console.WriteLine($"{"",-34}{"game",12}{"bare",12}{"game/bare",12}");
        Console.WriteLine(string.Create(Inv, $"{"frame median (ms)",-34}{Median(gm),12:0.000}{Median(bm),12:0.000}{Median(ratios),12:0.00}   (ratio: median of paired ratios)"));
        Console.WriteLine("paired ratios: " + string.Join(' ', ratios.Select(v => v.ToString("0.00", Inv))));
        return 0;
    }

    private static int Cpu(Sides side, int fps, int refresh, double seconds)
    {
        var display = refresh > 0 ? side.Refresh(refresh) : null;
        var (gameRate, bareRate) = Rates(display, fps);
        var g = side.Game(["--autoplay", "--mute", "--no-record", "--seed", "1", "--seconds", seconds.ToString(Inv), .. gameRate], "cpu", display?.For("game-cpu"));
        var (sprites, labels) = Work(g);
        var b = side.Bare(["--native", "--sprites", sprites, "--texts", labels, "--seconds", seconds.ToString(Inv), .. bareRate], "cpu", display?.For("bare-cpu"));
        Console.WriteLine(display is null
            ? $"CPU time over all threads per second of play after the first second, --fps {fps}, {seconds:0} s; bare loop --native, same sprites and labels"
            : $"CPU time over all threads per second of play after the first second, v-sync on a display refreshing at {refresh} Hz, {seconds:0} s; bare loop --native, same sprites and labels");
        Console.WriteLine($"{"",-34}{"game",12}{"bare",12}{"game/bare",12}");
        Line("CPU-s per second", g.GetProperty("cpuPerSecond").GetDouble(), b.GetProperty("cpuPerSecond").GetDouble(), ratio: true);
        Line("frame interval median (ms)", g.GetProperty("medianMs").GetDouble(), b.GetProperty("medianMs").GetDouble(), ratio: true);
        if (display is not null)
        {
            long[] gc = [0, 0], bc = [0, 0];
            display.Add("game-cpu", gc);
            display.Add("bare-cpu", bc);
            Console.WriteLine(string.Create(Inv, $"{"refreshes skipped / pictures",-34}{$"{gc[1]}/{gc[0]}",12}{$"{bc[1]}/{bc[0]}",12}"));
        }
        return 0;
    }

    /// <summary>
    /// How each side is paced. Under v-sync the swap paces both: the bare loop reads input right after it, the game
    /// waits first. At a cap both run at it with v-sync off.
    /// </summary>
    private static (string[] Game, string[] Bare) Rates(RefreshDisplay? display, int fps) => display is null
        ? (["--fps", fps.ToString(Inv)], ["--fps", fps.ToString(Inv)])
        : ([], ["--vsync", "--fps", "0"]);

    /// <summary>The bare loop's sprite and label counts from a game report's window: the same work as the game.</summary>
    private static (string Sprites, string Labels) Work(JsonElement window) =>
        (((int)Math.Round(window.GetProperty("spritesMean").GetDouble())).ToString(Inv),
         ((int)Math.Round(window.TryGetProperty("labelsMean", out var l) ? l.GetDouble() : 0)).ToString(Inv));

    /// <summary>A canvas rectangle (1080x1920 layout) in root coordinates of a window letterboxing it.</summary>
    private static (int X, int Y, int W, int H) Patch((int X, int Y, int W, int H) w, float cx, float cy, float cw, float ch)
    {
        var k = Math.Min(w.W / 1080f, w.H / 1920f);
        var ox = (w.W - 1080 * k) / 2;
        var oy = (w.H - 1920 * k) / 2;
        return (w.X + (int)(ox + cx * k), w.Y + (int)(oy + cy * k), Math.Max(1, (int)(cw * k)), Math.Max(1, (int)(ch * k)));
    }

    private static double Median(List<double> xs) => Pct(xs, 0.5);

    private static double Pct(List<double> xs, double q)
    {
        var s = xs.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }

    private static void Line(string label, double g, double b, bool ratio = false) =>
        Console.WriteLine(string.Create(Inv, $"{label,-34}{g,12:0.00}{b,12:0.00}{(ratio ? g / b : g - b),12:0.00}"));

    /// <summary>Starts the game and the bare loop the same way (both with dotnet, or both as executables).</summary>
    private sealed class Sides(string game, string work)
    {
        private readonly bool _gameViaDotnet = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        private readonly string _selfDll = Path.Combine(AppContext.BaseDirectory, "Rolliko.WindowBench.dll");

        public Process StartGame(IEnumerable<string> extra, string tag, string? report = null, IReadOnlyDictionary<string, string>? env = null)
        {
            var argv = _gameViaDotnet ? new List<string> { game } : [];
            argv.AddRange(extra);
            argv.AddRange(["--data-dir", Path.Combine(work, "data-" + tag)]);
            if (report is not null) argv.AddRange(["--report", report]);
            return Start(_gameViaDotnet ? "dotnet" : game, argv, env);
        }

        public Process StartBare(IEnumerable<string> extra, string? outFile = null, IReadOnlyDictionary<string, string>? env = null)
        {
            var viaDotnet = File.Exists(_selfDll);
            var argv = viaDotnet ? new List<string> { _selfDll } : [];
            argv.Add("bare");
            argv.AddRange(extra);
            argv.AddRange(["--out", outFile ?? Path.Combine(work, "bare-unused.json")]);
            return Start(viaDotnet ? "dotnet" : Environment.ProcessPath!, argv, env);
        }

        /// <summary>The display with a refresh (refresh.c beside this tool), built into the work folder.</summary>
        public RefreshDisplay Refresh(int hz)
        {
            var source = Path.Combine(AppContext.BaseDirectory, "refresh.c");
            var lib = Path.Combine(work, "refresh.so");
            var psi = new ProcessStartInfo("cc") { RedirectStandardError = true };
            foreach (var a in new[] { "-O2", "-shared", "-fPIC", "-o", lib, source, "-ldl" }) psi.ArgumentList.Add(a);
            try
            {
                using var cc = Process.Start(psi)!;
                var errors = cc.StandardError.ReadToEnd();
                cc.WaitForExit();
                if (cc.ExitCode != 0) throw new InvalidOperationException("could not build the refresh display: " + errors);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("--refresh builds refresh.c with cc: install a C compiler (apt-get install gcc)");
            }
            return new RefreshDisplay(lib, hz, work);
        }

        public JsonElement Game(IEnumerable<string> extra, string tag, IReadOnlyDictionary<string, string>? env = null)
        {
            var report = Path.Combine(work, $"game-{tag}.json");
            using (var p = StartGame(extra, tag, report, env)) Finish(p);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            return doc.RootElement.GetProperty("window").Clone();
        }

        public JsonElement Bare(IEnumerable<string> extra, string tag, IReadOnlyDictionary<string, string>? env = null)
        {
            var outFile = Path.Combine(work, $"bare-{tag}.json");
            using (var p = StartBare(extra, outFile, env)) Finish(p);
            using var doc = JsonDocument.Parse(File.ReadAllText(outFile));
            return doc.RootElement.Clone();
        }

        private static Process Start(string file, List<string> argv, IReadOnlyDictionary<string, string>? env)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in argv) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
            var p = Process.Start(psi)!;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        private static void Finish(Process p)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{p.StartInfo.FileName} {string.Join(' ', p.StartInfo.ArgumentList)} exited {p.ExitCode}");
        }
    }

    /// <summary>How a process is put under the display with a refresh, and what it counted there.</summary>
    private sealed class RefreshDisplay(string lib, int hz, string work)
    {
        private string Counts(string tag) => Path.Combine(work, $"refresh-{tag}.bin");

        public Dictionary<string, string> For(string tag) => new()
        {
            ["LD_PRELOAD"] = lib,
            ["ROLLIKO_REFRESH_HZ"] = hz.ToString(Inv),
            ["ROLLIKO_REFRESH_COUNTS"] = Counts(tag),
        };

        /// <summary>Adds the pictures and skipped refreshes of a finished process to <paramref name="sum"/>.</summary>
        public void Add(string tag, long[] sum)
        {
            var file = Counts(tag);
            if (!File.Exists(file)) return;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length < 16) return;
            sum[0] += BitConverter.ToInt64(bytes, 0);
            sum[1] += BitConverter.ToInt64(bytes, 8);
        }
    }
}
