/*
 * Supplies the server tests with recorded runs, players, an in-memory server and a temporary
 * PostgreSQL cluster. A test usually takes a run from Recordings, has Player.Post wrap it in a
 * request body, sends that through TestServer and polls VerdictAsync until the run is no longer
 * pending. The standing clock, the default recording date and the default dates in the requests
 * all name the same day and have to change together. Recordings are shared by the whole process,
 * while a TestServer owns its SQLite folder or is handed a database made by
 * PostgresCluster.NewDatabase.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Rolliko.Engine;

namespace Rolliko.Server.Tests;

/// <summary>The server's clock stands still at noon of the test day.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Settable, so a test can move the server's time by hand; GetUtcNow reads it at every call,
    /// and the next read sees the change.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Daily runs recorded by the game itself, made once per kind and shared by the tests.</summary>
public static class Recordings
{
    public static readonly DateOnly Day = new(2027, 1, 2);
    public static readonly DateTimeOffset Noon = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

    public sealed record Run(byte[] Bytes, int Score, int Level);

    /// <summary>
    /// GetOrAdd may call its factory twice when tests race for one key, but only the Lazy that was
    /// stored is asked for its value, so a run is played once per key. A recording that throws
    /// stays in the cache as that same exception.
    /// </summary>
    private static readonly ConcurrentDictionary<(DateOnly, int, int, bool), Lazy<Run>> Made = new();

    /// <summary>The bot's daily run of <paramref name="date"/>, <paramref name="seconds"/> long at 60 frames a second.</summary>
    public static Run Daily(int seconds = 30, int seed = 1, DateOnly? date = null, bool daily = true) =>
        Made.GetOrAdd((date ?? Day, seconds, seed, daily), k => new Lazy<Run>(() => Record(k.Item1, k.Item2, k.Item3, k.Item4))).Value;

    /// <summary>
    /// Plays a headless autoplay game into a uniquely named file and returns its bytes with the
    /// result the game itself reports, so the claimed score and the replay come from one play.
    /// </summary>
    private static Run Record(DateOnly date, int seconds, int seed, bool daily)
    {
        var file = Path.Combine(Path.GetTempPath(), "rolliko-server-test-" + Guid.NewGuid().ToString("N") + ".rpl");
        int score, level;
        // The block ends before the file is read, so the game has been disposed by then.
        using (var game = RollikoGame.Create(new RollikoGameOptions
        {
            Seed = seed, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true, DailyDate = date, DailyFromStart = daily,
        }))
        {
            GameReplays.Record(game, file, ReplayHost.Headless, 60);
            // Simulated time, not real time: the default 30 seconds are 30 * 60 = 1800 frames of
            // 1/60 s.
            for (var i = 0; i < seconds * 60; i++) game.Frame(1f / 60f);
            // The best daily result comes first, then the score of the game in progress, then 0 if
            // there is neither.
            score = game.Daily.Best?.Score ?? game.Score ?? 0;
            level = game.Daily.Best?.Level ?? game.Level ?? 0;
        }
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return new Run(bytes, score, level);
    }
}

/// <summary>One install of the game as the server sees it: an id, a token and a name.</summary>
public sealed record Player(string Id, string Token, string Name)
{
    public static Player New(string name = "Aiko") =>
        new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), name);

    /// <summary>
    /// With the defaults the body agrees with the run; each optional argument replaces one claim,
    /// to make it false. The date doesn't follow the recording, so a run made for another day needs
    /// it passed. Each call without a clientRunId makes a new one, so a resend must reuse the body
    /// or the id.
    /// </summary>
    public JsonObject Post(Recordings.Run run, string? clientRunId = null, int? score = null, int? level = null, string? date = null, string? version = null) => new()
    {
        ["player"] = Id,
        ["token"] = Token,
        ["name"] = Name,
        ["clientRunId"] = clientRunId ?? Guid.NewGuid().ToString("N"),
        ["date"] = date ?? "2027-01-02",
        ["score"] = score ?? run.Score,
        ["level"] = level ?? run.Level,
        ["gameVersion"] = version ?? GameReplays.Version,
        ["replay"] = Convert.ToBase64String(run.Bytes),
    };
}

/// <summary>The server in memory on a store of its own (a SQLite file, or a fresh PostgreSQL database).</summary>
public sealed class TestServer : IDisposable
{
    private readonly WebApplicationFactory<Program> _factory;
    /// <summary>
    /// Null on PostgreSQL, where there is no folder to delete.
    /// </summary>
    private readonly string? _folder;

    public TestServer(string? postgres = null, int verifiers = 2, int postsPerMinute = 30)
    {
        if (postgres is null)
        {
            _folder = Path.Combine(Path.GetTempPath(), "rolliko-server-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_folder);
        }
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            if (_folder is not null) b.UseSetting("Rolliko:DataDir", _folder);
            else b.UseSetting("Rolliko:Store", postgres);
            b.UseSetting("Rolliko:Verifiers", verifiers.ToString(System.Globalization.CultureInfo.InvariantCulture));
            b.UseSetting("Rolliko:PostsPerMinute", postsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Test services are registered after the server's own, and the last TimeProvider
            // registered is the one resolved. Time is set by its initializer, before the
            // constructor body runs.
            b.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(Time));
        });
        Client = _factory.CreateClient();
    }

    public FixedTime Time { get; } = new(Recordings.Noon);
    public HttpClient Client { get; }

    /// <summary>
    /// The header normally repeats the body's player; pass another value to make the two disagree.
    /// The caller disposes the response.
    /// </summary>
    public async Task<HttpResponseMessage> PostAsync(Player p, JsonObject body, string? header = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(body) };
        req.Headers.Add("X-Rolliko-Player", header ?? p.Id);
        return await Client.SendAsync(req);
    }

    /// <summary>Posts and expects 202; the run's id.</summary>
    public async Task<long> AcceptedAsync(Player p, JsonObject body)
    {
        using var res = await PostAsync(p, body);
        var text = await res.Content.ReadAsStringAsync();
        Assert.True(res.StatusCode == HttpStatusCode.Accepted, $"{(int)res.StatusCode}: {text}");
        return JsonDocument.Parse(text).RootElement.GetProperty("id").GetInt64();
    }

    /// <summary>Waits (bounded) until the verifiers have answered; the run's state.</summary>
    public async Task<JsonElement> VerdictAsync(long id)
    {
        // Measured with a Stopwatch because the server's own clock stands still.
        var until = Stopwatch.StartNew();
        while (true)
        {
            var run = JsonDocument.Parse(await Client.GetStringAsync($"/v1/runs/{id}")).RootElement;
            if (run.GetProperty("status").GetString() != "pending") return run;
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(60), $"run {id} still pending");
            await Task.Delay(20);
        }
    }

    public async Task<JsonElement> TopAsync(string date = "2027-01-02") =>
        JsonDocument.Parse(await Client.GetStringAsync($"/v1/daily/{date}/top?n=100")).RootElement;

    public void Dispose()
    {
        Client.Dispose();
        _factory.Dispose();
        if (_folder is not null)
        {
            // Pooled connections keep the database file open after the host is gone, which can
            // block the delete on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// A PostgreSQL cluster of its own in a temporary folder, from the system's server binaries, on a free loopback port,
/// run as a user other than root (PostgreSQL refuses root). Missing binaries skip the tests, unless
/// ROLLIKO_REQUIRE_POSTGRES=1 (CI), where they must fail rather than pass quietly.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string RequireVariable = "ROLLIKO_REQUIRE_POSTGRES";
    private readonly string? _bin;
    private readonly string _dir;
    private readonly string[] _asUser;
    private int _databases;

    public PostgresCluster()
    {
        // Takes the last folder in text order that holds initdb, so 16 is preferred to 15.
        _bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        _dir = Path.Combine(Path.GetTempPath(), "rolliko-pg-" + Guid.NewGuid().ToString("N"));
        _asUser = Environment.UserName == "root" ? ["runuser", "-u", "nobody", "--"] : [];
        if (_bin is null)
        {
            Missing = "no PostgreSQL server binaries under /usr/lib/postgresql (apt-get install postgresql)";
            if (Environment.GetEnvironmentVariable(RequireVariable) == "1") throw new InvalidOperationException(Missing);
            return;
        }
        Directory.CreateDirectory(_dir);
        // initdb and the server run as nobody, who must own the folder to write in it.
        if (_asUser.Length > 0) Run("chown", "nobody", _dir);
        Port = FreePort();
        RunAs(Path.Combine(_bin, "initdb"), "-D", Path.Combine(_dir, "data"), "-U", "rolliko", "--auth=trust", "-E", "UTF8", "--no-sync");
        // -w returns only once the server accepts connections, or fails after 60 s. -l sends its
        // output to a file; otherwise it would inherit the pipes that Run reads to their end, and
        // Run would hang.
        RunAs(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_dir, "data"), "-l", Path.Combine(_dir, "log"), "-w", "-t", "60",
            "-o", $"-p {Port} -h 127.0.0.1 -k {_dir} -c fsync=off", "start");
    }

    public string? Missing { get; }
    public int Port { get; }

    /// <summary>A new empty database on the cluster; its connection string.</summary>
    public string NewDatabase()
    {
        // Gives names such as t1_3f09ab12: a leading letter and only lowercase letters, digits and
        // an underscore, so the name needs no quotes in the SQL, where an identifier can't be a
        // parameter.
        var name = "t" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        using (var c = new Npgsql.NpgsqlConnection(Connection("postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return Connection(name);
    }

    public string Connection(string database) => $"Host=127.0.0.1;Port={Port};Username=rolliko;Database={database};Pooling=true;Timeout=5;Command Timeout=10";

    /// <summary>
    /// Keeps the data and the port, so connection strings handed out earlier work again after
    /// Start.
    /// </summary>
    public void Stop() => RunAs(Path.Combine(_bin!, "pg_ctl"), "-D", Path.Combine(_dir, "data"), "-m", "fast", "-w", "stop");

    public void Start() => RunAs(Path.Combine(_bin!, "pg_ctl"), "-D", Path.Combine(_dir, "data"), "-l", Path.Combine(_dir, "log"), "-w", "-t", "60",
        "-o", $"-p {Port} -h 127.0.0.1 -k {_dir} -c fsync=off", "start");

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// As root this runs "runuser -u nobody -- exe args"; as another user, just "exe args".
    /// </summary>
    private void RunAs(string exe, params string[] args) => Run(_asUser.Length > 0 ? _asUser[0] : exe, [.. _asUser.Skip(1), .. _asUser.Length > 0 ? [exe] : Array.Empty<string>(), .. args]);

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could deadlock once the child fills the pipe nobody is reading.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {error}{output.Result}");
    }

    public void Dispose()
    {
        if (_bin is null) return;
        // An immediate stop skips the clean shutdown, as the data is deleted next. pg_ctl fails if
        // a test has already stopped the server, hence the catch.
        try { RunAs(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"); } catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
