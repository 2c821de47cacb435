using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Npgsql;
using Rolliko.Engine;

// The leaderboard under load, on PostgreSQL, on loopback only: recorded bot runs of realistic lengths posted by many
// clients at once, then the verifiers' throughput with one server and with a second verifier process beside it.
// Every loop is bounded in count and in time and ends by itself. --cores-a pins the server, --cores-b the second
// process (taskset); --posts 0 or --repeats 0 leaves a part out.
//
//   dotnet run -c Release --project bench/Rolliko.LeaderboardBench -- --pg "Host=127.0.0.1;Port=5432;Username=rolliko;Database=postgres"
//       [--server src/Rolliko.Server/bin/Release/net10.0/Rolliko.Server] [--clients 32] [--posts 2000] [--seconds 60] [--verifiers 4]
//       [--runs 24] [--queue 600] [--repeats 3] [--cores-a 0-3 --cores-b 4-7]
var opt = Args(args);
var pg = opt.GetValueOrDefault("pg") ?? throw new ArgumentException("--pg: a PostgreSQL connection string to a database the bench may create databases from");
var serverExe = Path.GetFullPath(opt.GetValueOrDefault("server") ?? "src/Rolliko.Server/bin/Release/net10.0/Rolliko.Server");
var clients = Int("clients", 32);
var maxPosts = Int("posts", 2000);
var postSeconds = Int("seconds", 60);
var verifiers = Int("verifiers", 4);
var runCount = Int("runs", 24);
var queueRuns = Int("queue", 600);
var repeats = Int("repeats", 3);
var coresA = opt.GetValueOrDefault("cores-a");
var coresB = opt.GetValueOrDefault("cores-b");
Guard(pg);

Console.WriteLine($"leaderboard bench: {Environment.ProcessorCount} cores, game {GameReplays.Version}");
var today = DateOnly.FromDateTime(DateTime.UtcNow);

// 1. Recordings: the bot's daily runs of one to five minutes, made in parallel.
var sw = Stopwatch.StartNew();
var runs = new Run[runCount];
Parallel.For(0, runCount, i => runs[i] = Record(today, 60 + i * 240 / Math.Max(1, runCount - 1), seed: 100 + i));
var gameSeconds = runs.Sum(r => r.Seconds);
Console.WriteLine($"recorded {runCount} runs, {gameSeconds:0} game-seconds, {runs.Average(r => r.Bytes.Length) / 1024:0.0} KB each on average ({sw.Elapsed.TotalSeconds:0.0} s)");

// 2. Verification on one core, in process: what a verifier thread does for each job. The best of a few passes over all
// recordings, as the least disturbed by whatever else the machine runs.
var passes = new List<double>();
var allocated = 0L;
for (var pass = 0; pass < 5; pass++)
{
    var t0 = ThreadCpu();
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    foreach (var r in runs) ReplayPlayback.Verify(r.Bytes);
    allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
    passes.Add(gameSeconds / (ThreadCpu() - t0).TotalSeconds);
}
Console.WriteLine($"verification in process: {passes.Max():0} game-seconds per core-second (target 2000; passes {string.Join(", ", passes.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}); " +
    $"{allocated / gameSeconds / 1024:0} KB allocated per game-second");
// The same on as many threads at once as a server has verifiers, counting the whole process's CPU (its GC too): what
// sharing the machine's caches and memory costs, apart from anything the server does.
var shared = new List<double>();
for (var pass = 0; pass < 3; pass++)
{
    var c0 = ProcessCpu(Environment.ProcessId);
    Parallel.For(0, runs.Length * verifiers, new ParallelOptions { MaxDegreeOfParallelism = verifiers }, i => ReplayPlayback.Verify(runs[i % runs.Length].Bytes));
    shared.Add(gameSeconds * verifiers / (ProcessCpu(Environment.ProcessId) - c0).TotalSeconds);
}
Console.WriteLine($"verification in process on {verifiers} threads at once: {shared.Max():0} game-seconds per core-second");

// 3. Posts and board reads against a server with its verifiers.
var db1 = NewDatabase(pg);
using (var server = Server.Start(serverExe, db1, verifiers, verifyOnly: false, coresA))
{
    using var http = new HttpClient { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(30) };
    var postTimes = new List<double>();
    var topTimes = new List<double>();
    var posted = 0;
    var failures = 0;
    // A few posts and reads first, outside the figures: a server answers its first requests while it compiles them.
    var warm = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    var warmToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    for (var k = 0; k < 20; k++)
    {
        var run = runs[k % runs.Length];
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs")
        {
            Content = JsonContent.Create(new JsonObject
            {
                ["player"] = warm, ["token"] = warmToken, ["name"] = "Warm", ["clientRunId"] = "w" + k,
                ["date"] = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), ["score"] = run.Score, ["level"] = run.Level,
                ["gameVersion"] = GameReplays.Version, ["replay"] = Convert.ToBase64String(run.Bytes),
            }),
        };
        req.Headers.Add("X-Rolliko-Player", warm);
        using var res = await http.SendAsync(req).ConfigureAwait(false);
        using var top = await http.GetAsync($"/v1/daily/{today:yyyy-MM-dd}/top?n=100").ConfigureAwait(false);
    }
    var until = DateTime.UtcNow.AddSeconds(postSeconds);
    var clock = Stopwatch.StartNew();
    var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var player = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        for (var k = 0; DateTime.UtcNow < until && Interlocked.Increment(ref posted) <= maxPosts; k++)
        {
            var run = runs[(c + k) % runs.Length];
            var body = new JsonObject
            {
                ["player"] = player, ["token"] = token, ["name"] = "Bench " + c, ["clientRunId"] = $"b{c}-{k}",
                ["date"] = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), ["score"] = run.Score, ["level"] = run.Level,
                ["gameVersion"] = GameReplays.Version, ["replay"] = Convert.ToBase64String(run.Bytes),
            };
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(body) };
            req.Headers.Add("X-Rolliko-Player", player);
            var s = Stopwatch.StartNew();
            using var res = await http.SendAsync(req).ConfigureAwait(false);
            lock (postTimes) postTimes.Add(s.Elapsed.TotalMilliseconds);
            if ((int)res.StatusCode != 202) Interlocked.Increment(ref failures);
        }
    })).ToList();
    tasks.Add(Task.Run(async () =>
    {
        for (var k = 0; k < 100_000 && DateTime.UtcNow < until && tasks.Take(clients).Any(t => !t.IsCompleted); k++)
        {
            var s = Stopwatch.StartNew();
            using var res = await http.GetAsync($"/v1/daily/{today:yyyy-MM-dd}/top?n=100").ConfigureAwait(false);
            lock (topTimes) topTimes.Add(s.Elapsed.TotalMilliseconds);
            await Task.Delay(10).ConfigureAwait(false);
        }
    }));
    Task.WaitAll([.. tasks]);
    var elapsed = clock.Elapsed.TotalSeconds;
    var n = postTimes.Count;
    Console.WriteLine($"posts: {n} by {clients} clients in {elapsed:0.0} s = {n / elapsed * 3600:0} an hour sustained ({failures} not 202); " +
        $"POST p50 {Pct(postTimes, 50):0.0} ms p99 {Pct(postTimes, 99):0.0} ms; GET top p50 {Pct(topTimes, 50):0.0} ms p99 {Pct(topTimes, 99):0.0} ms ({topTimes.Count} reads)");
}

// 4. Verifier scaling: one queue of pending runs, copied afresh for each trial, verified by one server's verifiers alone
// and by the server with a second --verify-only process beside it, in turns. Pin them with --cores-a/--cores-b to
// disjoint cores (and run the bench itself and PostgreSQL elsewhere) so the second process gets cores of its own.
if (repeats == 0) return 0;
var template = Queue(pg, serverExe, runs, queueRuns);
var trials = new List<(bool Second, Trial Result)>();
for (var r = 0; r < repeats; r++)
{
    foreach (var second in new[] { false, true })
    {
        var t = Scale(pg, template, serverExe, runs, verifiers, second, coresA, coresB);
        trials.Add((second, t));
        Console.WriteLine($"  {(second ? "two processes" : "one process  ")}: {t.GameSecondsPerSecond,6:0} game-seconds a second over {t.Wall:0.0} s; " +
            $"CPU {string.Join(" + ", t.CpuPerWall.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))} cores busy; {t.PerCoreSecond:0} per core-second");
    }
}
var alone = Median(trials.Where(t => !t.Second).Select(t => t.Result.GameSecondsPerSecond));
var both = Median(trials.Where(t => t.Second).Select(t => t.Result.GameSecondsPerSecond));
Console.WriteLine($"verified by one process ({verifiers} threads{(coresA is null ? "" : " on cores " + coresA)}): {alone:0} game-seconds a second (median of {repeats})");
Console.WriteLine($"with a second verifier process ({verifiers} threads{(coresB is null ? "" : " on cores " + coresB)}): {both:0} game-seconds a second: " +
    $"gain {both / alone:0.00}x (a process's cores' worth: 2.00x)");
// Work per CPU-second does not depend on how much CPU the rest of the machine left the processes: where the gain falls
// short only because the cores were busy with others' work, this stays near 1.
var aloneCore = Median(trials.Where(t => !t.Second).Select(t => t.Result.PerCoreSecond));
var bothCore = Median(trials.Where(t => t.Second).Select(t => t.Result.PerCoreSecond));
Console.WriteLine($"per core-second: {aloneCore:0} alone, {bothCore:0} with two processes ({bothCore / aloneCore:0.00} of it)");
return 0;

int Int(string name, int fallback) => opt.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

static Dictionary<string, string> Args(string[] a)
{
    var d = new Dictionary<string, string>();
    for (var i = 0; i + 1 < a.Length; i += 2) d[a[i].TrimStart('-')] = a[i + 1];
    return d;
}

// Loopback only: the bench never talks to another machine.
static void Guard(string cs)
{
    var host = new NpgsqlConnectionStringBuilder(cs).Host ?? "";
    if (host is not ("127.0.0.1" or "localhost" or "::1") && !host.StartsWith('/'))
        throw new ArgumentException($"the bench talks to loopback only (got host '{host}')");
}

static double Pct(List<double> xs, int p)
{
    if (xs.Count == 0) return double.NaN;
    var s = xs.Order().ToList();
    return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p / 100.0 * s.Count) - 1)];
}

static TimeSpan ThreadCpu()
{
    // Linux: this thread's user+system time.
    var stat = File.ReadAllText($"/proc/thread-self/stat");
    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return TimeSpan.FromSeconds((long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
}

static TimeSpan ProcessCpu(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return TimeSpan.FromSeconds((long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
}

static Run Record(DateOnly date, int seconds, int seed)
{
    var file = Path.Combine(Path.GetTempPath(), "rolliko-bench-" + Guid.NewGuid().ToString("N") + ".rpl");
    int score, level;
    using (var game = RollikoGame.Create(new RollikoGameOptions
    {
        Seed = seed, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true, DailyDate = date, DailyFromStart = true,
    }))
    {
        GameReplays.Record(game, file, ReplayHost.Headless, 60);
        for (var i = 0; i < seconds * 60; i++) game.Frame(1f / 60f);
        score = game.Daily.Best!.Score;
        level = game.Daily.Best.Level;
    }
    var bytes = File.ReadAllBytes(file);
    File.Delete(file);
    return new Run(bytes, score, level, seconds);
}

static string NewDatabase(string admin)
{
    var name = "rolliko_bench_" + DateTime.UtcNow.ToString("HHmmssfff", CultureInfo.InvariantCulture);
    using (var c = new NpgsqlConnection(admin))
    {
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE DATABASE " + name;
        cmd.ExecuteNonQuery();
    }
    return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
}

static double Median(IEnumerable<double> xs)
{
    var s = xs.Order().ToList();
    return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

// A database holding `count` pending runs (the recordings in turn), queued through a server with no verifier; the
// trials copy it, so each starts from the very same queue.
static string Queue(string admin, string exe, Run[] runs, int count)
{
    var db = NewDatabase(admin);
    using (var loader = Server.Start(exe, db, 0, verifyOnly: false))
    {
        using var http = new HttpClient { BaseAddress = new Uri(loader.Url) };
        var player = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        for (var k = 0; k < count; k++)
        {
            var run = runs[k % runs.Length];
            var body = new JsonObject
            {
                ["player"] = player, ["token"] = token, ["name"] = "Queue", ["clientRunId"] = "q" + k,
                ["date"] = DateOnly.FromDateTime(DateTime.UtcNow).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), ["score"] = run.Score,
                ["level"] = run.Level, ["gameVersion"] = GameReplays.Version, ["replay"] = Convert.ToBase64String(run.Bytes),
            };
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(body) };
            req.Headers.Add("X-Rolliko-Player", player);
            using var res = http.Send(req);
            if ((int)res.StatusCode != 202) throw new InvalidOperationException($"queueing answered {(int)res.StatusCode}");
        }
    }
    NpgsqlConnection.ClearAllPools();
    Console.WriteLine($"queue: {count} runs, {Enumerable.Range(0, count).Sum(k => runs[k % runs.Length].Seconds):0} game-seconds");
    return db;
}

// One trial on a fresh copy of the queue: the game-seconds verified a second between 10 % and 80 % of the queue done,
// so start-up and JIT are behind and both processes still have work to the end of the window.
static Trial Scale(string admin, string template, string exe, Run[] runs, int verifiers, bool withSecond, string? coresA, string? coresB)
{
    var name = "rolliko_trial_" + Guid.NewGuid().ToString("N")[..12];
    Exec(admin, $"CREATE DATABASE {name} TEMPLATE {new NpgsqlConnectionStringBuilder(template).Database}");
    var db = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    int total;
    using (var count = new NpgsqlConnection(db))
    {
        count.Open();
        using var cmd = count.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM runs";
        total = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
    Trial result;
    using (var a = Server.Start(exe, db, verifiers, verifyOnly: false, coresA))
    {
        using var second = withSecond ? Server.Start(exe, db, verifiers, verifyOnly: true, coresB) : null;
        using var c = new NpgsqlConnection(db);
        c.Open();
        (double Seconds, int Runs) Done()
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT client_run_id FROM runs WHERE status <> 0";
            using var r = cmd.ExecuteReader();
            double g = 0;
            var n = 0;
            while (r.Read())
            {
                g += runs[int.Parse(r.GetString(0).AsSpan(1), CultureInfo.InvariantCulture) % runs.Length].Seconds;
                n++;
            }
            return (g, n);
        }
        (double, int) WaitFor(int runsDone)
        {
            for (var i = 0; i < 12_000; i++)
            {
                var d = Done();
                if (d.Runs >= runsDone) return d;
                Thread.Sleep(50);
            }
            throw new TimeoutException("the verifiers stopped short of the queue");
        }
        var (g1, _) = WaitFor(total / 10);
        var clock = Stopwatch.StartNew();
        var cpu1 = new[] { ProcessCpu(a.Pid), second is null ? TimeSpan.Zero : ProcessCpu(second.Pid) };
        var (g2, _) = WaitFor(total * 8 / 10);
        var wall = clock.Elapsed.TotalSeconds;
        var cpu2 = new[] { ProcessCpu(a.Pid), second is null ? TimeSpan.Zero : ProcessCpu(second.Pid) };
        var busy = Enumerable.Range(0, second is null ? 1 : 2).Select(i => (cpu2[i] - cpu1[i]).TotalSeconds / wall).ToArray();
        result = new Trial((g2 - g1) / wall, (g2 - g1) / (busy.Sum() * wall), wall, busy);
    }
    NpgsqlConnection.ClearAllPools();
    Exec(admin, $"DROP DATABASE {name}");
    return result;
}

static void Exec(string cs, string sql)
{
    using var c = new NpgsqlConnection(cs);
    c.Open();
    using var cmd = c.CreateCommand();
    cmd.CommandText = sql;
    cmd.ExecuteNonQuery();
}

internal sealed record Run(byte[] Bytes, int Score, int Level, double Seconds);

internal sealed record Trial(double GameSecondsPerSecond, double PerCoreSecond, double Wall, double[] CpuPerWall);

/// <summary>A server (or verifier) process on a loopback port of its own choosing.</summary>
internal sealed partial class Server : IDisposable
{
    private readonly Process _p;

    private Server(Process p, string url)
    {
        _p = p;
        Url = url;
    }

    public string Url { get; }
    public int Pid => _p.Id;

    /// <summary>Started through taskset when <paramref name="cores"/> is given (taskset execs it: the same process id).</summary>
    public static Server Start(string exe, string store, int verifiers, bool verifyOnly, string? cores = null)
    {
        var psi = new ProcessStartInfo(cores is null ? exe : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cores is not null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cores);
            psi.ArgumentList.Add(exe);
        }
        foreach (var a in (string[])["--store", store, "--verifiers", verifiers.ToString(CultureInfo.InvariantCulture), "--posts-per-minute", "1000000"]) psi.ArgumentList.Add(a);
        if (verifyOnly) psi.ArgumentList.Add("--verify-only");
        else { psi.ArgumentList.Add("--urls"); psi.ArgumentList.Add("http://127.0.0.1:0"); }
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        if (verifyOnly)
        {
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            return new Server(p, "");
        }
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server stopped before it listened");
            if (Listening().Match(line) is { Success: true } m)
            {
                // Keep reading, so a full pipe never stalls the server.
                _ = Task.Run(() => { while (p.StandardOutput.ReadLine() is not null) { } });
                return new Server(p, m.Value);
            }
        }
        p.Kill();
        throw new TimeoutException("the server did not listen within a minute");
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex Listening();

    public void Dispose()
    {
        try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.WaitForExit(10_000);
        _p.Dispose();
    }
}
