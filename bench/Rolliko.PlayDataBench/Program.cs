/*
 * Compares reading play statistics from prepared rollups with counting them from the raw records,
 * first on PostgreSQL when pg is given, then on a SQLite file. Each section creates a fresh store,
 * migrates it, fills it from Generate and hands Measure the store plus a delegate that runs plain
 * SQL on the same database. The order matters: the tables must exist before the load, and the
 * loaders write only records, installs and days, so Measure rebuilds the rollups before it times
 * anything. The local functions capture the options parsed at the top, so the generator, loaders
 * and timers share one set of values.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Rolliko.Server.PlayData;

// The designers' page on a million play records: generated installs play generated levels over a month, loaded
// straight into the tables (COPY on PostgreSQL, one transaction on SQLite), then the page's queries timed, with the
// records' index and without it side by side. Loopback only; every loop is bounded and ends by itself.
//
//   dotnet run -c Release --project bench/Rolliko.PlayDataBench -- --pg "Host=127.0.0.1;Port=5432;Username=rolliko;Database=postgres"
//       [--records 1000000] [--installs 20000] [--days 30] [--repeats 7] [--sqlite-dir /tmp]
var opt = new Dictionary<string, string>();
// Arguments are read strictly in pairs, so a flag such as keep needs a value after it too; a last
// argument without a partner is ignored.
for (var i = 0; i + 1 < args.Length; i += 2) opt[args[i].TrimStart('-')] = args[i + 1];
int Int(string k, int d) => opt.TryGetValue(k, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : d;
var records = Int("records", 1_000_000);
var installs = Int("installs", 20_000);
var days = Int("days", 30);
var repeats = Int("repeats", 7);
var from = new DateOnly(2027, 1, 1);
// Both ends are inclusive: 30 days from 1 January end on 30 January.
var to = from.AddDays(days - 1);
Console.WriteLine($"play data bench: {records} records, {installs} installs over {days} days; {Environment.ProcessorCount} cores");

if (opt.TryGetValue("pg", out var admin))
{
    var builder = new NpgsqlConnectionStringBuilder(admin);
    // Checked before the first connection opens, because what follows creates and drops databases
    // on that server.
    if (builder.Host is not ("127.0.0.1" or "localhost" or "::1")) throw new ArgumentException("--pg must point at this machine (loopback)");
    // A database name cannot be passed as a parameter, so it goes into the SQL text. Lower-case
    // letters and digits need no quoting and match the Database value set below.
    var name = "playbench_" + Guid.NewGuid().ToString("N")[..8];
    await using (var c = new NpgsqlConnection(admin))
    {
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
    }
    // The timeout is in seconds and covers slow statements such as the rollup rebuild over the
    // whole load.
    var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name, CommandTimeout = 600 }.ToString();
    var store = PlayDataStore.Postgres(cs);
    await store.MigrateAsync();
    var sw = Stopwatch.StartNew();
    await LoadPostgres(cs);
    Console.WriteLine($"PostgreSQL: loaded in {sw.Elapsed.TotalSeconds:0.0} s");
    await Measure("PostgreSQL", store, async sql =>
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    });
    // Idle pooled connections still hold sessions on the bench database, and DROP DATABASE refuses
    // while any are attached; FORCE ends those that remain.
    NpgsqlConnection.ClearAllPools();
    if (opt.ContainsKey("keep")) Console.WriteLine($"PostgreSQL: kept as database {name}");
    else
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
}

{
    // The random suffix gives each run a directory of its own, which is why it can be deleted
    // recursively at the end.
    var dir = Path.Combine(opt.GetValueOrDefault("sqlite-dir") ?? Path.GetTempPath(), "playbench-" + Guid.NewGuid().ToString("N")[..8]);
    Directory.CreateDirectory(dir);
    var file = Path.Combine(dir, "leaderboard.db");
    var store = PlayDataStore.Sqlite(file);
    await store.MigrateAsync();
    var sw = Stopwatch.StartNew();
    LoadSqlite(file);
    Console.WriteLine($"SQLite: loaded in {sw.Elapsed.TotalSeconds:0.0} s");
    // The work is synchronous, so the delegate returns a finished task just to fit the signature
    // Measure expects.
    await Measure("SQLite", store, sql =>
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
        return Task.CompletedTask;
    });
    // A pooled connection keeps the file open, which can make deleting the directory fail.
    SqliteConnection.ClearAllPools();
    Directory.Delete(dir, true);
}
return 0;

// The page's numbers (every query) from the rollups, the funnel alone, and side by side the funnel counted straight
// from the records, as a page without rollups would.
async Task Measure(string db, PlayDataStore store, Func<string, Task> exec)
{
    var sw = Stopwatch.StartNew();
    await store.RebuildRollupsAsync();
    Console.WriteLine($"{db}: rollups counted from the records in {sw.Elapsed.TotalSeconds:0.0} s");
    // Right after a bulk load the planner has no fresh statistics; gathering them first keeps a
    // badly chosen plan from distorting the timings.
    await exec("ANALYZE");
    var page = await Time(() => store.SummaryAsync(from, to));
    var funnel = await Time(() => store.FunnelAsync(from, to));
    // Fetched once more outside the timer, only to print totals that show how much data the timed
    // queries covered.
    var s = await store.SummaryAsync(from, to);
    Console.WriteLine($"{db}: the page's numbers {page.Median:0} ms (fastest {page.Min:0}), the funnel alone {funnel.Median:0} ms (fastest {funnel.Min:0}); " +
        $"{s.Funnel.Count} levels, {s.Funnel.Sum(f => f.Started)} attempts, {s.KnockOuts.Sum(k => k.Count)} knock-outs, {s.Returns.Sum(r => r.Installs)} installs");
    // The records store days as numbers, so the date range is converted before it goes into the
    // SQL; both bounds are included by BETWEEN.
    var f0 = PlayDataStore.Day(from);
    var t0 = PlayDataStore.Day(to);
    var raw = await Time(async () =>
    {
        await exec($"""
            SELECT level, MAX(band), COUNT(DISTINCT install_id), COUNT(*), SUM(CASE WHEN outcome = 'complete' THEN 1 ELSE 0 END)
            FROM play_records WHERE kind = 'attempt' AND day BETWEEN {f0} AND {t0} GROUP BY level ORDER BY level
            """);
        return 0;
    });
    Console.WriteLine($"{db}: baseline, the funnel alone counted from the records: {raw.Median:0} ms (fastest {raw.Min:0})");
}

// Runs the query once untimed to warm caches and connections, then up to repeats times. The
// three-minute budget is checked only between runs, so a run under way finishes. Repeats must be
// at least 1, since the result is read from the collected times.
async Task<(double Median, double Min)> Time<T>(Func<Task<T>> run)
{
    await run();
    var times = new List<double>();
    var budget = Stopwatch.StartNew();
    for (var i = 0; i < repeats && budget.Elapsed < TimeSpan.FromMinutes(3); i++)
    {
        var sw = Stopwatch.StartNew();
        await run();
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    // With 7 times the median is index 3, the fourth smallest; with an even count such as 6 it is
    // also index 3, the upper of the two middle values.
    return (times[times.Count / 2], times[0]);
}

// A month of play: each install starts on a day of its own and comes back on some later days, keeping its level;
// a run starts (the tutorial shown or skipped) and climbs until a knock-out, and later levels knock out more often.
IEnumerable<Row> Generate()
{
    // The fixed seed makes each enumeration yield the same rows for the same options, so both
    // databases are measured on identical data. Adding or reordering a draw changes everything
    // generated after it.
    var rng = new Random(20270101);
    string[] patterns = ["lvl1_8", "lvl1_10", "lvl1_15", "lvl1_12", "lvl1_16", "lvl1_18", "lvl1_20", "lvl1_25", "lvl1_30", "lvl1_35"];
    var baseDay = PlayDataStore.Day(from);
    var made = 0;
    // 1,000,000 records over 20,000 installs give 50 each; the minimum of 1 keeps the loop
    // advancing when there are more installs than records.
    var perInstall = Math.Max(1, records / installs);
    // Wraps round to install 0 when the division leaves a remainder. With 1,000,010 records the
    // first pass makes 1,000,000 and install 0 plays again from level 1 for the last 10.
    for (var i = 0; made < records; i = (i + 1) % installs)
    {
        var install = i.ToString("x32", CultureInfo.InvariantCulture);
        var day = baseDay + (i % days);
        var budget = perInstall;
        var level = 1;
        var attempts = new Dictionary<int, int>();
        while (budget > 0 && made < records)
        {
            // Each run costs one record of the budget for the tutorial. It can be skipped only
            // once the install is past level 1, and then one time in three.
            yield return new Row(install, day, "tutorial", Outcome: level > 1 && rng.Next(3) == 0 ? "skipped" : "shown");
            made++;
            budget--;
            while (budget > 0 && made < records)
            {
                // Numbers the tries per level across runs, so a level failed once is recorded as
                // attempt 2 in the next run.
                attempts[level] = attempts.GetValueOrDefault(level) + 1;
                // The chance of failing is 0.32 at level 1 and 0.5 at level 10, and stays at 0.9
                // from level 30 on.
                var fail = rng.NextDouble() < Math.Min(0.9, 0.3 + level * 0.02);
                var band = level < 20 ? 1 : level < 40 ? 2 : level < 60 ? 3 : 4;
                yield return new Row(install, day, "attempt", level, band, level == 1 ? "tutorial" : patterns[rng.Next(patterns.Length)], attempts[level],
                    fail ? "fail" : "complete", fail ? (rng.Next(3) == 0 ? "GO1" : "GO") : null, rng.Next(3_000, 40_000), rng.Next(10) == 0 ? 80 : 100);
                made++;
                budget--;
                // Leaves before level++, so the next run resumes at the level that was lost.
                if (fail) break;
                level++;
            }
            if (rng.Next(50) == 0 && budget > 0)
            {
                yield return new Row(install, day, "option", OptKey: "gameSpeed", OptValue: 80);
                made++;
                budget--;
            }
            // One run in eight is followed by a gap of 1 to 7 days. The clamp keeps late starters
            // inside the measured range, so their remaining runs pile up on the last day.
            if (rng.Next(8) == 0) day = Math.Min(baseDay + days - 1, day + 1 + rng.Next(7));
        }
    }
}

async Task LoadPostgres(string cs)
{
    await using var c = new NpgsqlConnection(cs);
    await c.OpenAsync();
    // Collected while the records stream through, because the installs and days tables are derived
    // from them and one connection cannot run a second COPY until the first has ended.
    var seen = new Dictionary<string, long>();
    var activeDays = new HashSet<(string, long)>();
    await using (var w = await c.BeginBinaryImportAsync(
        "COPY play_records (install_id, day, at_ms, kind, level, band, pattern, attempt, outcome, cause, game_ms, game_speed, opt_key, opt_value, daily_date, received_ms) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var r in Generate())
        {
            // Keeps the earliest day; a plain overwrite would move it forward with each later
            // record.
            if (!seen.TryGetValue(r.Install, out var first) || r.Day < first) seen[r.Install] = r.Day;
            activeDays.Add((r.Install, r.Day));
            // Places each record at noon of its day, in milliseconds: day 2 gives 172,800,000 +
            // 43,200,000 = 216,000,000.
            var at = r.Day * 86_400_000L + 43_200_000L;
            await w.StartRowAsync();
            await w.WriteAsync(r.Install);
            // Binary COPY does no conversion on the server, so the long is narrowed to the
            // column's integer width. The writes must also follow the column list above exactly.
            await w.WriteAsync((int)r.Day);
            await w.WriteAsync(at);
            await w.WriteAsync(r.Kind);
            await Nullable(w, r.Level);
            await Nullable(w, r.Band);
            await Text(w, r.Pattern);
            await Nullable(w, r.Attempt);
            await Text(w, r.Outcome);
            await Text(w, r.Cause);
            await Nullable(w, r.GameMs);
            await Nullable(w, r.Speed);
            await Text(w, r.OptKey);
            await Nullable(w, r.OptValue);
            await Text(w, null);
            await w.WriteAsync(at);
        }
        // Without this call, disposing the importer cancels the COPY and none of its rows are
        // kept.
        await w.CompleteAsync();
    }
    await using (var w = await c.BeginBinaryImportAsync("COPY play_installs (id, secret_hash, first_day, created_ms, last_ms) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var (id, first) in seen)
        {
            await w.StartRowAsync();
            await w.WriteAsync(id);
            await w.WriteAsync(new byte[32]);
            await w.WriteAsync((int)first);
            await w.WriteAsync(first * 86_400_000L);
            await w.WriteAsync(first * 86_400_000L);
        }
        await w.CompleteAsync();
    }
    await using (var w = await c.BeginBinaryImportAsync("COPY play_days (install_id, day) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var (id, day) in activeDays)
        {
            await w.StartRowAsync();
            await w.WriteAsync(id);
            await w.WriteAsync((int)day);
        }
        await w.CompleteAsync();
    }

    // The importer writes nulls through a separate call, so optional fields pass through these two
    // helpers.
    static Task Nullable(NpgsqlBinaryImporter w, int? v) => v is { } n ? w.WriteAsync(n) : w.WriteNullAsync();
    static Task Text(NpgsqlBinaryImporter w, string? v) => v is { } s ? w.WriteAsync(s) : w.WriteNullAsync();
}

void LoadSqlite(string file)
{
    using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file }.ToString());
    c.Open();
    // A single transaction spares a commit, with its disk sync, for each inserted row.
    using var tx = c.BeginTransaction();
    var seen = new Dictionary<string, long>();
    var activeDays = new HashSet<(string, long)>();
    using (var cmd = c.CreateCommand())
    {
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO play_records (install_id, day, at_ms, kind, level, band, pattern, attempt, outcome, cause, game_ms, game_speed, opt_key, opt_value, received_ms)
            VALUES ($i, $d, $a, $k, $l, $b, $p, $n, $o, $c, $g, $s, $ok, $ov, $a)
            """;
        string[] names = ["$i", "$d", "$a", "$k", "$l", "$b", "$p", "$n", "$o", "$c", "$g", "$s", "$ok", "$ov"];
        // The command is built once and only its values change per row. The names here and the
        // array v below must keep the same order; $a appears twice in the SQL and fills both at_ms
        // and received_ms.
        var ps = names.Select(n => cmd.Parameters.Add(new SqliteParameter(n, null))).ToArray();
        foreach (var r in Generate())
        {
            if (!seen.TryGetValue(r.Install, out var first) || r.Day < first) seen[r.Install] = r.Day;
            activeDays.Add((r.Install, r.Day));
            object?[] v = [r.Install, r.Day, r.Day * 86_400_000L + 43_200_000L, r.Kind, r.Level, r.Band, r.Pattern, r.Attempt, r.Outcome, r.Cause, r.GameMs, r.Speed, r.OptKey, r.OptValue];
            // SQLite parameters need DBNull for NULL; a plain null counts as a value never set.
            for (var k = 0; k < v.Length; k++) ps[k].Value = v[k] ?? DBNull.Value;
            cmd.ExecuteNonQuery();
        }
    }
    using (var cmd = c.CreateCommand())
    {
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO play_installs (id, secret_hash, first_day, created_ms, last_ms) VALUES ($i, zeroblob(32), $d, 0, 0)";
        var pi = cmd.Parameters.Add(new SqliteParameter("$i", null));
        var pd = cmd.Parameters.Add(new SqliteParameter("$d", null));
        foreach (var (id, first) in seen)
        {
            pi.Value = id;
            pd.Value = first;
            cmd.ExecuteNonQuery();
        }
    }
    using (var cmd = c.CreateCommand())
    {
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO play_days (install_id, day) VALUES ($i, $d)";
        var pi = cmd.Parameters.Add(new SqliteParameter("$i", null));
        var pd = cmd.Parameters.Add(new SqliteParameter("$d", null));
        foreach (var (id, day) in activeDays)
        {
            pi.Value = id;
            pd.Value = day;
            cmd.ExecuteNonQuery();
        }
    }
    // Makes all three tables visible together; an exception before this point rolls the load back
    // on dispose.
    tx.Commit();
}

/// <summary>
/// One generated record of any kind, with null for whatever its kind lacks: attempts fill level to
/// speed, tutorials only the outcome, options only the key and value.
/// </summary>
internal sealed record Row(string Install, long Day, string Kind, int? Level = null, int? Band = null, string? Pattern = null, int? Attempt = null,
    string? Outcome = null, string? Cause = null, int? GameMs = null, int? Speed = null, string? OptKey = null, int? OptValue = null);
