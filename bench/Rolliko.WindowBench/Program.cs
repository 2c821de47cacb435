using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// The game in its window against a bare window-library loop drawing the same number of sprites, each in its
// own process, at the same frame-rate cap: frame intervals, start to the first shown frame, peak memory.
// Needs a display (run under xvfb-run). Usage:
//   Rolliko.WindowBench --game PATH [--seconds 30] [--fps 60] [--startups 5] [--label TEXT]
//   Rolliko.WindowBench bare --sprites N --seconds S --fps F --out FILE [--texts N] [--native] [--latency]   (the bare loop itself)
//   Rolliko.WindowBench latency|frame|cpu --game PATH [...]   (press-to-pixels, uncapped frame, CPU at a rate: see Limits.cs)
// PATH is the game's Rolliko.Desktop.dll (run with dotnet, as the bare loop then is) or a published executable
// (run as it is, and so is the bare loop: publish this tool the same way to compare like with like).
// --seconds 0 skips the play and measures the start-ups only.

var inv = CultureInfo.InvariantCulture;
// Gives the word after the first match of the name, or the fallback when the name is missing or
// comes last.
string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

if (args.Length > 0 && args[0] == "bare")
    return Bare.Run(new Bare.Options(int.Parse(Arg("--sprites", "60"), inv), double.Parse(Arg("--seconds", "5"), inv),
        Arg("--frames", "") is { Length: > 0 } f ? int.Parse(f, inv) : null, int.Parse(Arg("--fps", "60"), inv), Arg("--out", "bare.json"),
        int.Parse(Arg("--texts", "0"), inv), args.Contains("--native"), args.Contains("--latency"), args.Contains("--vsync"), Arg("--font", "") is { Length: > 0 } ff ? ff : null));
if (args.Length > 0 && args[0] is "latency" or "frame" or "cpu")
    return Limits.Run(args[0], Path.GetFullPath(Arg("--game", "src/Rolliko.Desktop/bin/Release/net10.0/Rolliko.Desktop.dll")), Arg);

// A relative path counts from the working directory, not from this tool's folder.
var game = Path.GetFullPath(Arg("--game", "src/Rolliko.Desktop/bin/Release/net10.0/Rolliko.Desktop.dll"));
if (!File.Exists(game)) { Console.Error.WriteLine($"no game at {game}; build it with -c Release or pass --game"); return 2; }
var seconds = double.Parse(Arg("--seconds", "30"), inv);
var fps = int.Parse(Arg("--fps", "60"), inv);
var startups = int.Parse(Arg("--startups", "5"), inv);
var label = Arg("--label", "");
var gameViaDotnet = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
// The bare loop is this tool: as a dll beside it when it runs under dotnet, else its own executable.
var selfDll = Path.Combine(AppContext.BaseDirectory, "Rolliko.WindowBench.dll");
// A dll next to the running program is taken to mean that dotnet can start it.
var bareViaDotnet = File.Exists(selfDll);
if (gameViaDotnet != bareViaDotnet)
    Console.Error.WriteLine("warning: the game and the bare loop are not started the same way; start-up times do not compare");
var work = Directory.CreateTempSubdirectory("rolliko-wbench-").FullName;

try
{
    // Stands in for the measured sprite count when --seconds 0 skips the play.
    var sprites = 30;
    JsonElement g = default, b = default;
    if (seconds > 0)
    {
        // Play: the bot plays from the start screen for the whole run.
        g = RunGame(["--fps", fps.ToString(inv), "--autoplay", "--mute", "--seed", "1", "--seconds", seconds.ToString(inv)], "play");
        // The bare loop needs a whole number, so a mean of 41.6 becomes 42 sprites.
        sprites = (int)Math.Round(g.GetProperty("spritesMean").GetDouble());
        b = RunBare(sprites, seconds, null, "play");
    }

    // Start-up: short runs, the median of several.
    var gArt = new List<double>();
    var gStart = new List<double>();
    var bStart = new List<double>();
    var gEarly = new List<double>();
    var bEarly = new List<double>();
    // Game and bare runs take turns, so a slow change in the machine's load falls on both.
    for (var i = 0; i < startups; i++)
    {
        // The tag differs each round, which gives every start its own report and data folder.
        var gs = RunGame(["--fps", fps.ToString(inv), "--mute", "--frames", "30"], $"start{i}");
        // The 30 frames end this run; the 0 seconds are passed along but not used.
        var bs = RunBare(sprites, 0, 30, $"start{i}");
        gStart.Add(gs.GetProperty("firstFrameMs").GetDouble());
        // Older builds do not report it.
        gArt.Add(gs.TryGetProperty("firstArtMs", out var art) ? art.GetDouble() : double.NaN);
        bStart.Add(bs.GetProperty("firstFrameMs").GetDouble());
        // The ratio is taken within each run and the median over runs comes later: a worst of 50
        // ms over a median of 16.7 ms gives about 3.
        gEarly.Add(gs.GetProperty("worstMs").GetDouble() / gs.GetProperty("medianMs").GetDouble());
        bEarly.Add(bs.GetProperty("worstMs").GetDouble() / bs.GetProperty("medianMs").GetDouble());
    }

    var how = gameViaDotnet ? "both run with dotnet" : "both published executables";
    Console.WriteLine(seconds > 0
        ? $"window{label}, --fps {fps}, {seconds:0} s of autoplay; bare loop: {sprites} sprites through the same canvas; {how}"
        : $"window{label}, --fps {fps}, start-ups only; bare loop: {sprites} sprites through the same canvas; {how}");
    Console.WriteLine($"{"",-34}{"game",12}{"bare",12}{"game/bare",12}");
    if (seconds > 0) Play(g, b);
    Line($"start to first frame (ms, median of {startups})", Median(gStart), Median(bStart));
    // The bare loop's first frame already has its sprites.
    Line($"start to first frame with art (ms, median)", Median(gArt), Median(bStart));
    Line("first 30 frames: worst / median", Median(gEarly), Median(bEarly));
    if (seconds > 0)
        Console.WriteLine($"game worst interval at frame {g.GetProperty("worstAt").GetInt32() + 1}; sprites drawn mean {g.GetProperty("spritesMean").GetDouble()}, max {g.GetProperty("spritesMax").GetInt32()}");
    return 0;
}
finally
{
    // A file still in use must not hide the result or an earlier exception, so an IOException only
    // leaves the folder behind.
    try { Directory.Delete(work, true); } catch (IOException) { }
}

static void Play(JsonElement g, JsonElement b)
{
    Row("frame interval median (ms)", g, b, "medianMs");
    Row("frame interval p99 (ms)", g, b, "p99Ms");
    Row("frame interval worst (ms)", g, b, "worstMs");
    Row("worst after the first second (ms)", g, b, "worstAfterFirstSecondMs");
    Line("worst / median", g.GetProperty("worstMs").GetDouble() / g.GetProperty("medianMs").GetDouble(),
        b.GetProperty("worstMs").GetDouble() / b.GetProperty("medianMs").GetDouble());
    Row("peak RSS (MB)", g, b, "peakRssMb");
}

// Runs the game to its end and returns the window section of its report; a failed process or a
// missing section throws.
JsonElement RunGame(string[] extra, string tag)
{
    var report = Path.Combine(work, $"game-{tag}.json");
    var argv = gameViaDotnet ? new List<string> { game } : [];
    argv.AddRange(extra);
    argv.AddRange(["--report", report, "--data-dir", Path.Combine(work, "data-" + tag)]);
    Run(gameViaDotnet ? "dotnet" : game, argv);
    using var doc = JsonDocument.Parse(File.ReadAllText(report));
    // Cloned because the element would be unusable once the document is disposed on return.
    return doc.RootElement.GetProperty("window").Clone();
}

// Same path for the bare loop, except that its figures sit at the top level of the report.
JsonElement RunBare(int sprites, double secs, int? frames, string tag)
{
    var outFile = Path.Combine(work, $"bare-{tag}.json");
    var argv = bareViaDotnet ? new List<string> { selfDll } : [];
    argv.AddRange(["bare", "--sprites", sprites.ToString(inv), "--fps", fps.ToString(inv), "--seconds", secs.ToString(inv), "--out", outFile]);
    if (frames is { } n) argv.AddRange(["--frames", n.ToString(inv)]);
    // Without the dll, the executable now running starts a second copy of itself.
    Run(bareViaDotnet ? "dotnet" : Environment.ProcessPath!, argv);
    using var doc = JsonDocument.Parse(File.ReadAllText(outFile));
    return doc.RootElement.Clone();
}

static void Run(string file, List<string> argv)
{
    var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in argv) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Both pipes are drained at once: if standard error waited its turn, a child filling that pipe
    // would block and standard output would never end.
    var err = p.StandardError.ReadToEndAsync();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', argv)} exited {p.ExitCode}: {err.Result}");
}

// Takes the upper middle value: the third of five, and also the third of four. An empty list gives
// NaN, and NaN sorts below every number, so a list of nothing else gives NaN too.
static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToList();
    return s.Count == 0 ? double.NaN : s[s.Count / 2];
}

// Both reports must hold the key as a number, or the read throws.
static void Row(string label, JsonElement g, JsonElement b, string key) => Line(label, g.GetProperty(key).GetDouble(), b.GetProperty(key).GetDouble());

// The division is in floating point, so a bare value of 0 prints infinity or NaN instead of
// throwing.
static void Line(string label, double g, double b) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label,-34}{g,12:0.00}{b,12:0.00}{g / b,12:0.00}"));

