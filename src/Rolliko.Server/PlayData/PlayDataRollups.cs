/*
 * Keeps small counting tables in step with play_records, so that reading the numbers needs no pass
 * over the records. The tables are worked out in two ways: Fill recounts them in SQL from the
 * records, and AddRollupsAsync adds a new batch on top of what is there. The migration and
 * RebuildRollupsAsync use Fill for everything, while ForgetRollupsAsync removes one install's
 * share and uses Fill for the days it touched. A new or altered rollup therefore has to be changed
 * in the SQL of Fill and in AddRollupsAsync, and in both lists of table names where it applies.
 */
using System.Data.Common;

namespace Rolliko.Server.PlayData;

/// <summary>
/// The designers' numbers kept per day as the batches arrive (in the batch's own transaction), so the page reads a
/// few rows per day and level instead of every record: attempts per install and level, times in tenths of a second,
/// knock-outs per pattern and cause, tutorial and speed counts, daily attempts per install. An install's delete
/// request removes its rows and counts the anonymous ones of its days again from what is left.
/// </summary>
public sealed partial class PlayDataStore
{
    /// <summary>
    /// The primary keys are also the conflict targets of the upserts in AddRollupsAsync, so the two
    /// must match. Tables with install_id can be cleared for one install directly; the others hold
    /// bare counts and need subtracting or recounting. In play_level_progress, tries and done_day
    /// stay null until the install first completes the level.
    /// </summary>
    private const string RollupTables = """
        CREATE TABLE play_level_installs (
            day INTEGER NOT NULL, level INTEGER NOT NULL, install_id TEXT NOT NULL, band INTEGER NOT NULL,
            attempts INTEGER NOT NULL, completes INTEGER NOT NULL, PRIMARY KEY (day, level, install_id));
        CREATE INDEX play_level_installs_install ON play_level_installs (install_id);
        CREATE INDEX play_level_installs_reach ON play_level_installs (level, install_id, day, attempts, completes, band);
        CREATE TABLE play_level_progress (
            install_id TEXT NOT NULL, level INTEGER NOT NULL, attempts INTEGER NOT NULL, tries INTEGER, done_day INTEGER,
            PRIMARY KEY (install_id, level));
        CREATE TABLE play_level_tries (day INTEGER NOT NULL, level INTEGER NOT NULL, tries INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (day, level, tries));
        CREATE TABLE play_level_times (day INTEGER NOT NULL, level INTEGER NOT NULL, bucket INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (day, level, bucket));
        CREATE TABLE play_knockouts (day INTEGER NOT NULL, pattern TEXT NOT NULL, cause TEXT NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (day, pattern, cause));
        CREATE TABLE play_counts (day INTEGER NOT NULL, kind TEXT NOT NULL, name TEXT NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (day, kind, name));
        CREATE TABLE play_daily (
            day INTEGER NOT NULL, daily_date TEXT NOT NULL, install_id TEXT NOT NULL, attempts INTEGER NOT NULL, PRIMARY KEY (day, daily_date, install_id));
        CREATE INDEX play_daily_install ON play_daily (install_id);
        """;

    /// <summary>The rollups counted from the records; <paramref name="where"/> narrows them (the days to count again).</summary>
    private static string[] Fill(string where, bool perInstall = true, bool anonymous = true)
    {
        // The where text is pasted behind an existing condition, so it must be empty or start with
        // AND. The statements are plain inserts and expect the rows they produce to be absent.
        // Their order counts too: play_level_tries is read from play_level_progress, which has to
        // be filled just before.
        var list = new List<string>();
        if (perInstall)
        {
            list.Add($"""
                INSERT INTO play_level_installs (day, level, install_id, band, attempts, completes)
                SELECT day, level, install_id, MAX(band), COUNT(*), SUM(CASE WHEN outcome = 'complete' THEN 1 ELSE 0 END)
                FROM play_records WHERE kind = 'attempt' {where} GROUP BY day, level, install_id
                """);
            // k numbers an install's attempts at a level in time order, and MIN skips the nulls of
            // attempts that were not completions. With fail, fail, complete on day 5 and complete
            // on day 6, the row gets attempts 4, tries 3 and done_day 5.
            list.Add($"""
                INSERT INTO play_level_progress (install_id, level, attempts, tries, done_day)
                SELECT install_id, level, COUNT(*), MIN(CASE WHEN outcome = 'complete' THEN k END), MIN(CASE WHEN outcome = 'complete' THEN day END)
                FROM (SELECT install_id, level, day, outcome, ROW_NUMBER() OVER (PARTITION BY install_id, level ORDER BY at_ms, id) AS k
                      FROM play_records WHERE kind = 'attempt' {where}) o
                GROUP BY install_id, level
                """);
            // Takes no where filter, because it reads the progress table and not the records. Each
            // install adds one to the row for its day, level and number of tries.
            list.Add($"""
                INSERT INTO play_level_tries (day, level, tries, n)
                SELECT done_day, level, tries, COUNT(*) FROM play_level_progress WHERE done_day IS NOT NULL GROUP BY done_day, level, tries
                """);
            list.Add($"""
                INSERT INTO play_daily (day, daily_date, install_id, attempts)
                SELECT day, daily_date, install_id, COUNT(*) FROM play_records WHERE kind = 'daily' {where} GROUP BY day, daily_date, install_id
                """);
        }
        if (anonymous)
        {
            // Whole-number division puts times into tenths of a second: 12,345 ms falls into
            // bucket 123, which covers 12.3 s up to just under 12.4 s.
            list.Add($"""
                INSERT INTO play_level_times (day, level, bucket, n)
                SELECT day, level, game_ms / 100, COUNT(*) FROM play_records WHERE kind = 'attempt' {where} GROUP BY day, level, game_ms / 100
                """);
            // A missing cause has to become a text, since the column is NOT NULL and part of the
            // key. AddRollupsAsync makes the same replacement, so both reach the same row.
            list.Add($"""
                INSERT INTO play_knockouts (day, pattern, cause, n)
                SELECT day, pattern, COALESCE(cause, ''), COUNT(*) FROM play_records WHERE kind = 'attempt' AND outcome = 'fail' {where}
                GROUP BY day, pattern, COALESCE(cause, '')
                """);
            list.Add($"""
                INSERT INTO play_counts (day, kind, name, n)
                SELECT day, 'tutorial', outcome, COUNT(*) FROM play_records WHERE kind = 'tutorial' {where} GROUP BY day, outcome
                """);
            // Shares play_counts with the tutorial rows and is told apart by kind. The speed is
            // cast to text because name is a text column.
            list.Add($"""
                INSERT INTO play_counts (day, kind, name, n)
                SELECT day, 'speed', CAST(game_speed AS TEXT), COUNT(*) FROM play_records WHERE kind = 'attempt' {where} GROUP BY day, game_speed
                """);
        }
        return [.. list];
    }

    /// <summary>
    /// Creates the tables and then counts the records already stored. Fill's statements have no
    /// terminator, so one is added to run them as a single script.
    /// </summary>
    private static string RollupMigration => RollupTables + string.Concat(Fill("").Select(s => s + ";\n"));

    /// <summary>Adds a stored batch's records to the rollups, inside the batch's transaction.</summary>
    private static async Task AddRollupsAsync(DbConnection c, DbTransaction tx, EventBatch batch, CancellationToken ct)
    {
        // Analytics events have no part in the rollups. The "!" on record fields further down
        // rests on EventBatch.Parse, which refuses a record that lacks them.
        var records = batch.Items.Where(i => i.Record is not null).Select(i => (i.Day, R: i.Record!)).ToList();
        var attempts = records.Where(r => r.R.Kind == "attempt").ToList();
        // Each command must be given the transaction, so that the counts are kept or dropped
        // together with the batch's records.
        async Task Upsert(string sql, params (string, object?)[] args)
        {
            await using var cmd = Command(c, sql, args);
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        foreach (var g in attempts.GroupBy(a => (a.Day, Level: a.R.Level!.Value)))
            await Upsert("""
                INSERT INTO play_level_installs (day, level, install_id, band, attempts, completes) VALUES (@d, @l, @i, @b, @a, @c)
                ON CONFLICT (day, level, install_id) DO UPDATE SET attempts = play_level_installs.attempts + excluded.attempts,
                    completes = play_level_installs.completes + excluded.completes, band = excluded.band
                """, ("@d", g.Key.Day), ("@l", g.Key.Level), ("@i", batch.Install), ("@b", g.Max(a => a.R.Band ?? 0)), ("@a", g.Count()),
                ("@c", g.Count(a => a.R.Outcome == "complete"))).ConfigureAwait(false);
        // The tries a level took an install: its attempts up to its first completion, counted on the day of that completion.
        foreach (var (day, r) in attempts)
        {
            // Attempts are taken singly and in the batch's order, because the number of tries
            // depends on the position of the first completion. If two attempts are stored and the
            // batch brings a fail and then a complete, the counts returned are 3 and 4, and tries
            // becomes 4.
            long count;
            bool done;
            // RETURNING gives the row as it is after the step, so a first attempt yields 1 and a
            // null done_day. The block closes the reader before the next command, as a PostgreSQL
            // connection cannot run another one while a reader is open.
            await using (var step = Command(c, """
                INSERT INTO play_level_progress (install_id, level, attempts) VALUES (@i, @l, 1)
                ON CONFLICT (install_id, level) DO UPDATE SET attempts = play_level_progress.attempts + 1
                RETURNING attempts, done_day
                """, ("@i", batch.Install), ("@l", r.Level!.Value)))
            {
                step.Transaction = tx;
                await using var read = await step.ExecuteReaderAsync(ct).ConfigureAwait(false);
                await read.ReadAsync(ct).ConfigureAwait(false);
                count = read.GetInt64(0);
                done = !read.IsDBNull(1);
            }
            // Later attempts at a finished level still raise attempts, but tries and done_day stay
            // as the first completion set them, so an install is counted once per level in
            // play_level_tries.
            if (done || r.Outcome != "complete") continue;
            await Upsert("UPDATE play_level_progress SET tries = @n, done_day = @d WHERE install_id = @i AND level = @l",
                ("@n", count), ("@d", day), ("@i", batch.Install), ("@l", r.Level!.Value)).ConfigureAwait(false);
            await Upsert("""
                INSERT INTO play_level_tries (day, level, tries, n) VALUES (@d, @l, @n, 1)
                ON CONFLICT (day, level, tries) DO UPDATE SET n = play_level_tries.n + 1
                """, ("@d", day), ("@l", r.Level!.Value), ("@n", count)).ConfigureAwait(false);
        }
        // Grouped by the same tenths as in Fill: a game time of 12.345 s becomes 12,345 ms and
        // then bucket 123.
        foreach (var g in attempts.GroupBy(a => (a.Day, Level: a.R.Level!.Value, Bucket: Millis(a.R.GameTime) / 100)))
            await Upsert("""
                INSERT INTO play_level_times (day, level, bucket, n) VALUES (@d, @l, @b, @n)
                ON CONFLICT (day, level, bucket) DO UPDATE SET n = play_level_times.n + excluded.n
                """, ("@d", g.Key.Day), ("@l", g.Key.Level), ("@b", g.Key.Bucket), ("@n", g.Count())).ConfigureAwait(false);
        // Only failed attempts are knock-outs; "quit" and "complete" add nothing here.
        foreach (var g in attempts.Where(a => a.R.Outcome == "fail").GroupBy(a => (a.Day, Pattern: a.R.Pattern!, Cause: a.R.Cause ?? "")))
            await Upsert("""
                INSERT INTO play_knockouts (day, pattern, cause, n) VALUES (@d, @p, @c, @n)
                ON CONFLICT (day, pattern, cause) DO UPDATE SET n = play_knockouts.n + excluded.n
                """, ("@d", g.Key.Day), ("@p", g.Key.Pattern), ("@c", g.Key.Cause), ("@n", g.Count())).ConfigureAwait(false);
        // Both kinds are brought into one shape and grouped by the whole tuple, so three attempts
        // at speed 80 on one day become a single upsert of 3. The invariant format keeps the name
        // equal to the text that Fill's cast gives.
        var counts = records.Where(r => r.R.Kind == "tutorial").Select(r => (r.Day, Kind: "tutorial", Name: r.R.Outcome!))
            .Concat(attempts.Select(a => (a.Day, Kind: "speed", Name: a.R.GameSpeed!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        foreach (var g in counts.GroupBy(x => x))
            await Upsert("""
                INSERT INTO play_counts (day, kind, name, n) VALUES (@d, @k, @m, @n)
                ON CONFLICT (day, kind, name) DO UPDATE SET n = play_counts.n + excluded.n
                """, ("@d", g.Key.Day), ("@k", g.Key.Kind), ("@m", g.Key.Name), ("@n", g.Count())).ConfigureAwait(false);
        // The date is the one named in the record and the day is the one it was counted on; they
        // can differ, so both are in the key.
        foreach (var g in records.Where(r => r.R.Kind == "daily").GroupBy(r => (r.Day, Date: r.R.DailyDate!)))
            await Upsert("""
                INSERT INTO play_daily (day, daily_date, install_id, attempts) VALUES (@d, @dd, @i, @n)
                ON CONFLICT (day, daily_date, install_id) DO UPDATE SET attempts = play_daily.attempts + excluded.attempts
                """, ("@d", g.Key.Day), ("@dd", g.Key.Date), ("@i", batch.Install), ("@n", g.Count())).ConfigureAwait(false);
    }

    /// <summary>
    /// Rounds to the nearest millisecond instead of cutting off, so that a value such as 1.9996 s
    /// gives 2000 and lands in bucket 20, not 19.
    /// </summary>
    private static long Millis(double? seconds) => seconds is { } s ? (long)Math.Round(s * 1000) : 0;

    /// <summary>After an install's records are gone: its own rollup rows go, and the anonymous counts of its days are counted again.</summary>
    private static async Task ForgetRollupsAsync(DbConnection c, DbTransaction tx, string install, List<long> days, CancellationToken ct)
    {
        async Task Run(string sql, params (string, object?)[] args)
        {
            await using var cmd = Command(c, sql, args);
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // Has to come before the install's progress rows are deleted, as they alone tell which
        // counts it is part of. An install has one progress row per level, so it takes at most 1
        // from a row: n goes from 5 to 4, and a row that reaches 0 is removed by the next
        // statement.
        await Run("""
            UPDATE play_level_tries SET n = n - 1 WHERE EXISTS (
                SELECT 1 FROM play_level_progress p WHERE p.install_id = @i AND p.done_day = play_level_tries.day
                    AND p.level = play_level_tries.level AND p.tries = play_level_tries.tries)
            """, ("@i", install)).ConfigureAwait(false);
        await Run("DELETE FROM play_level_tries WHERE n <= 0").ConfigureAwait(false);
        await Run("DELETE FROM play_level_progress WHERE install_id = @i", ("@i", install)).ConfigureAwait(false);
        await Run("DELETE FROM play_level_installs WHERE install_id = @i", ("@i", install)).ConfigureAwait(false);
        await Run("DELETE FROM play_daily WHERE install_id = @i", ("@i", install)).ConfigureAwait(false);
        // These three tables do not say which install a count came from, so each day is emptied
        // and counted afresh. The install's records must already be deleted in this transaction,
        // or they would be counted in again.
        foreach (var day in days)
        {
            foreach (var table in new[] { "play_level_times", "play_knockouts", "play_counts" })
                await Run($"DELETE FROM {table} WHERE day = @day", ("@day", day)).ConfigureAwait(false);
            // The other installs' own rows are still in place, so inserting them again would break
            // the primary keys; hence perInstall is off.
            foreach (var sql in Fill("AND day = @day", perInstall: false)) await Run(sql, ("@day", day)).ConfigureAwait(false);
        }
    }

    /// <summary>Counts every rollup again from the records (after a bulk load).</summary>
    public async Task RebuildRollupsAsync(CancellationToken ct = default)
    {
        // Emptying and refilling share one transaction: if a statement fails, the commit is not
        // reached and the old counts stay.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Every table that Fill writes must be listed, since its inserts would otherwise run into
        // rows left from before.
        foreach (var table in new[] { "play_level_installs", "play_level_progress", "play_level_tries", "play_level_times", "play_knockouts", "play_counts", "play_daily" })
        {
            await using var del = Command(c, $"DELETE FROM {table}");
            del.Transaction = tx;
            await del.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        foreach (var sql in Fill(""))
        {
            await using var cmd = Command(c, sql);
            cmd.Transaction = tx;
            // In seconds. Each statement goes over all the records, which can take far longer than
            // an ordinary command may.
            cmd.CommandTimeout = 600;
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }
}
