/*
 * Stores play data on SQLite or PostgreSQL with nearly the same SQL for both: a connection factory
 * chosen at creation decides the database, and each operation opens and disposes a connection of
 * its own. MigrateAsync has to run first, since the other operations expect its tables.
 * AddBatchAsync writes a batch's detail rows and its rollups in one transaction, so the two agree;
 * ForgetAsync removes one install in one transaction, and ExpireAsync deletes by age. Times are
 * Unix milliseconds and days are whole days since 1970, converted by Day and Date.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rolliko.Server.PlayData;

/// <summary>
/// Registered means this batch created the install's row; Known means the row was there and the
/// hash matched; WrongSecret means it was there and the hash differed, and then nothing of the
/// batch is kept.
/// </summary>
public enum InstallCheck { Registered, Known, WrongSecret }

/// <summary>
/// The play data in tables of its own beside the leaderboard's (same database, its own schema version): installs by
/// id and secret hash only, never a player's id or name; batches by id, so a batch sent twice is stored once; the
/// analytics events as sent; the play records in one indexed table the designers' queries read.
/// </summary>
public sealed partial class PlayDataStore
{
    /// <summary>How long anything sent is kept: rows received longer ago are deleted.</summary>
    public static readonly TimeSpan Retention = TimeSpan.FromDays(180);

    /// <summary>
    /// Gives a new, unopened connection at each call; whoever asks for it disposes it.
    /// </summary>
    private readonly Func<DbConnection> _open;

    private PlayDataStore(bool postgres, Func<DbConnection> open)
    {
        IsPostgres = postgres;
        _open = open;
    }

    public bool IsPostgres { get; }

    public static PlayDataStore Sqlite(string file)
    {
        // ReadWriteCreate makes a missing database file at the first open. DefaultTimeout is in
        // seconds and applies to each command.
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new PlayDataStore(false, () => new SqliteConnection(cs));
    }

    public static PlayDataStore Postgres(string connectionString)
    {
        // The data source owns the connection pool, so it is made once and captured by the
        // factory; one per connection would give every connection a pool of its own.
        var source = NpgsqlDataSource.Create(connectionString);
        return new PlayDataStore(true, source.CreateConnection);
    }

    internal async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = _open();
        await c.OpenAsync(ct).ConfigureAwait(false);
        if (!IsPostgres)
        {
            // synchronous and busy_timeout belong to the connection, not the file, so they are set
            // at every open; WAL mode stays with the file and setting it again changes nothing.
            // WAL lets reads go on during a write, and busy_timeout waits up to 10 seconds for
            // another writer's lock before failing.
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return c;
    }

    /// <summary>
    /// Binds the values as parameters, so they are never spliced into the SQL. The caller disposes
    /// the command and, inside a transaction, must set its Transaction as well.
    /// </summary>
    internal static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) Add(cmd, name, value);
        return cmd;
    }

    /// <summary>
    /// Returns the parameter so that a loop can change its Value and run the same command again, as
    /// AddBatchAsync does.
    /// </summary>
    private static DbParameter Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        // The providers want DBNull for an SQL NULL; a plain null counts as a value that was not
        // set.
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return p;
    }

    private string Blob => IsPostgres ? "BYTEA" : "BLOB";
    /// <summary>
    /// The database hands out rising ids, and LatestLabAsync relies on that. AUTOINCREMENT also
    /// keeps SQLite from reusing the ids of deleted rows.
    /// </summary>
    private string Identity => IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";

    // Days are whole days since 1970 (UTC), so "the day after the first" is arithmetic on both databases.
    private string[] Migrations =>
    [
        $"""
        CREATE TABLE play_installs (
            id TEXT PRIMARY KEY,
            secret_hash {Blob} NOT NULL,
            first_day INTEGER NOT NULL,
            created_ms BIGINT NOT NULL,
            last_ms BIGINT NOT NULL);
        CREATE INDEX play_installs_first ON play_installs (first_day);
        CREATE INDEX play_installs_last ON play_installs (last_ms);
        CREATE TABLE play_batches (
            install_id TEXT NOT NULL,
            batch_id TEXT NOT NULL,
            received_ms BIGINT NOT NULL,
            PRIMARY KEY (install_id, batch_id));
        CREATE INDEX play_batches_received ON play_batches (received_ms);
        CREATE TABLE play_days (
            install_id TEXT NOT NULL,
            day INTEGER NOT NULL,
            PRIMARY KEY (install_id, day));
        CREATE TABLE play_events (
            id {Identity},
            install_id TEXT NOT NULL,
            day INTEGER NOT NULL,
            at_ms BIGINT NOT NULL,
            session TEXT NOT NULL,
            event TEXT NOT NULL,
            fields TEXT NOT NULL,
            received_ms BIGINT NOT NULL);
        CREATE INDEX play_events_install ON play_events (install_id);
        CREATE INDEX play_events_received ON play_events (received_ms);
        CREATE TABLE play_records (
            id {Identity},
            install_id TEXT NOT NULL,
            day INTEGER NOT NULL,
            at_ms BIGINT NOT NULL,
            kind TEXT NOT NULL,
            level INTEGER,
            band INTEGER,
            pattern TEXT,
            attempt INTEGER,
            outcome TEXT,
            cause TEXT,
            game_ms INTEGER,
            game_speed INTEGER,
            opt_key TEXT,
            opt_value INTEGER,
            daily_date TEXT,
            received_ms BIGINT NOT NULL);
        CREATE INDEX play_records_level ON play_records (kind, day, level);
        CREATE INDEX play_records_install ON play_records (install_id);
        CREATE INDEX play_records_received ON play_records (received_ms);
        CREATE TABLE lab_funnels (
            id {Identity},
            received_ms BIGINT NOT NULL,
            body TEXT NOT NULL);
        """,
        RollupMigration,
    ];

    /// <summary>Creates the tables or brings them up to this version, under their own version number.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // The version check, the steps and their version rows share one transaction. Both
        // databases can roll back CREATE TABLE, so a failed step leaves the tables as they were.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // SQLite's provider refuses a command that lacks the connection's open transaction, so it
        // is attached here for each statement.
        async Task Run(string sql, params (string, object?)[] args)
        {
            await using var cmd = Command(c, sql, args);
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // Servers starting together migrate in turn; otherwise two could read the same old version
        // and both create the tables. The lock ends with the transaction. On SQLite the
        // transaction itself takes the write lock at its start.
        if (IsPostgres) await Run("SELECT pg_advisory_xact_lock(727275)").ConfigureAwait(false);
        await Run("CREATE TABLE IF NOT EXISTS play_schema_version (version INTEGER NOT NULL)").ConfigureAwait(false);
        int have;
        // Each applied step adds a row, so the highest number is the current version, and an empty
        // table gives 0: nothing applied yet.
        await using (var read = Command(c, "SELECT COALESCE(MAX(version), 0) FROM play_schema_version"))
        {
            read.Transaction = tx;
            have = Convert.ToInt32(await read.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        if (have > Migrations.Length)
            throw new InvalidOperationException($"the play data tables are version {have}, newer than this server's {Migrations.Length}; update the server");
        // Version n means the first n entries of Migrations have run: a database at version 1 with
        // two entries runs only index 1 and then records 2. A change to an entry already applied
        // never reaches that database, so new schema goes in a new entry at the end.
        for (var v = have; v < Migrations.Length; v++)
        {
            await Run(Migrations[v]).ConfigureAwait(false);
            await Run("INSERT INTO play_schema_version (version) VALUES (@v)", ("@v", v + 1)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// DivRem rounds towards zero, so a negative remainder takes one more day off to round down:
    /// 86,400,000 ms is day 1, and -1 ms gives quotient 0 with remainder -1, so day -1.
    /// </summary>
    public static long Day(long ms) => Math.DivRem(ms, 86_400_000L, out var rest) - (rest < 0 ? 1 : 0);

    /// <summary>
    /// Counts on the same scale as the overload for milliseconds: 1970-01-02 is day 1.
    /// </summary>
    public static long Day(DateOnly d) => d.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    public static DateOnly Date(long day) => DateOnly.FromDateTime(DateTime.UnixEpoch).AddDays((int)day);

    /// <summary>
    /// Stores a checked batch whole, or nothing of it: a new install is registered by its secret's hash, a known one
    /// must match it (fixed time); a batch id already stored for the install is the same batch, stored once.
    /// </summary>
    public async Task<(InstallCheck Check, bool Duplicate)> AddBatchAsync(EventBatch batch, byte[] secretHash, long nowMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // Every return before a commit disposes the transaction and so rolls it back.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        DbCommand Cmd(string sql, params (string, object?)[] args)
        {
            var cmd = Command(c, sql, args);
            cmd.Transaction = tx;
            return cmd;
        }
        // The earliest day in the batch, which may span several. Min needs at least one item, so
        // an empty batch must not get here.
        var firstDay = batch.Items.Min(i => i.Day);
        InstallCheck check;
        // Inserting first and reading the row count decides new or known in one step. Of two first
        // batches sent at once, only one can insert the row; the other meets the conflict and has
        // its secret compared.
        await using (var insert = Cmd(
            "INSERT INTO play_installs (id, secret_hash, first_day, created_ms, last_ms) VALUES (@id, @h, @d, @t, @t) ON CONFLICT (id) DO NOTHING",
            ("@id", batch.Install), ("@h", secretHash), ("@d", firstDay), ("@t", nowMs)))
            check = await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1 ? InstallCheck.Registered : InstallCheck.Known;
        if (check == InstallCheck.Known)
        {
            byte[] stored;
            await using (var read = Cmd("SELECT secret_hash FROM play_installs WHERE id = @id", ("@id", batch.Install)))
                stored = (byte[])(await read.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(stored, secretHash)) return (InstallCheck.WrongSecret, false);
        }
        // The mark is in the same transaction as the rows: if storing fails, the mark goes too and
        // the client can send the batch again. The key includes the install, so two installs may
        // use the same batch id.
        await using (var mark = Cmd("INSERT INTO play_batches (install_id, batch_id, received_ms) VALUES (@i, @b, @t) ON CONFLICT (install_id, batch_id) DO NOTHING",
            ("@i", batch.Install), ("@b", batch.Batch), ("@t", nowMs)))
        {
            if (await mark.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 0)
            {
                // A repeat ends here, before the detail rows and the rollups, so nothing is
                // counted twice.
                await tx.CommitAsync(ct).ConfigureAwait(false);
                return (check, true);
            }
        }
        // first_day only ever moves back: with 20000 stored, a late batch from day 19998 lowers it
        // and one from day 20003 leaves it.
        await using (var touch = Cmd(
            "UPDATE play_installs SET last_ms = @t, first_day = CASE WHEN @d < first_day THEN @d ELSE first_day END WHERE id = @id",
            ("@t", nowMs), ("@d", firstDay), ("@id", batch.Install)))
            await touch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        // One row for each day an install was active, however many batches report that day.
        await using (var day = Cmd("INSERT INTO play_days (install_id, day) VALUES (@i, @d) ON CONFLICT (install_id, day) DO NOTHING"))
        {
            var pi = Add(day, "@i", batch.Install);
            // The 0 only gives the parameter a value to start with; the loop replaces it before
            // each run.
            var pd = Add(day, "@d", 0L);
            foreach (var d in batch.Items.Select(i => i.Day).Distinct())
            {
                pd.Value = d;
                await day.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }
        await using (var ev = Cmd("INSERT INTO play_events (install_id, day, at_ms, session, event, fields, received_ms) VALUES (@i, @d, @a, @s, @e, @f, @t)"))
        await using (var rec = Cmd(
            """
            INSERT INTO play_records (install_id, day, at_ms, kind, level, band, pattern, attempt, outcome, cause, game_ms, game_speed,
                opt_key, opt_value, daily_date, received_ms)
            VALUES (@i, @d, @a, @k, @l, @b, @p, @n, @o, @c, @g, @s, @ok, @ov, @dd, @t)
            """))
        {
            // One command of each kind serves the whole batch, with its parameters looked up by
            // placeholder name. A value stays set until it is overwritten, so whatever differs
            // between items must be assigned for every item.
            var e = EventColumns.ToDictionary(n => n, n => Add(ev, n, null));
            var r = RecordColumns.ToDictionary(n => n, n => Add(rec, n, null));
            e["@i"].Value = r["@i"].Value = batch.Install;
            e["@t"].Value = r["@t"].Value = nowMs;
            foreach (var item in batch.Items)
            {
                if (item.Event is { } a)
                {
                    e["@d"].Value = item.Day;
                    e["@a"].Value = item.AtMs;
                    e["@s"].Value = a.Session;
                    e["@e"].Value = a.Name;
                    e["@f"].Value = a.FieldsJson;
                    await ev.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                    continue;
                }
                // An item without an event must carry a record.
                var p = item.Record!;
                r["@d"].Value = item.Day;
                r["@a"].Value = item.AtMs;
                r["@k"].Value = p.Kind;
                // Absent values are written as NULL explicitly; skipping the assignment would
                // store the previous record's value. The cast to object lets ?? choose between the
                // value and DBNull.
                r["@l"].Value = (object?)p.Level ?? DBNull.Value;
                r["@b"].Value = (object?)p.Band ?? DBNull.Value;
                r["@p"].Value = (object?)p.Pattern ?? DBNull.Value;
                r["@n"].Value = (object?)p.Attempt ?? DBNull.Value;
                r["@o"].Value = (object?)p.Outcome ?? DBNull.Value;
                r["@c"].Value = (object?)p.Cause ?? DBNull.Value;
                // Seconds become whole milliseconds, so 2.75 is stored as 2750. Rounding keeps a
                // product that lands just under a whole number from losing a millisecond.
                r["@g"].Value = p.GameTime is { } g ? (long)Math.Round(g * 1000) : DBNull.Value;
                r["@s"].Value = (object?)p.GameSpeed ?? DBNull.Value;
                r["@ok"].Value = (object?)p.OptionKey ?? DBNull.Value;
                r["@ov"].Value = (object?)p.OptionValue ?? DBNull.Value;
                r["@dd"].Value = (object?)p.DailyDate ?? DBNull.Value;
                await rec.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }
        // Runs before the commit, so the detail rows and the rollups are stored together or not at
        // all.
        await AddRollupsAsync(c, tx, batch, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (check, false);
    }

    /// <summary>
    /// These names must match the placeholders of the two INSERT statements in AddBatchAsync: a
    /// placeholder missing here stays unbound, and setting a name not listed throws.
    /// </summary>
    private static readonly string[] EventColumns = ["@i", "@d", "@a", "@s", "@e", "@f", "@t"];
    private static readonly string[] RecordColumns = ["@i", "@d", "@a", "@k", "@l", "@b", "@p", "@n", "@o", "@c", "@g", "@s", "@ok", "@ov", "@dd", "@t"];

    /// <summary>
    /// Deletes everything of an install, proved by its secret; an install the store does not know has nothing to delete.
    /// Returns null for a wrong secret, else the rows removed.
    /// </summary>
    public async Task<long?> ForgetAsync(string install, byte[] secretHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var read = Command(c, "SELECT secret_hash FROM play_installs WHERE id = @id", ("@id", install)))
        {
            read.Transaction = tx;
            // With no such row the scalar is not a byte array, so an unknown install gives 0,
            // while a wrong secret gives null.
            if (await read.ExecuteScalarAsync(ct).ConfigureAwait(false) is not byte[] stored) return 0;
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(stored, secretHash)) return null;
        }
        // The days are read before the records are deleted, because afterwards nothing in
        // play_records would tell which days the install had touched; ForgetRollupsAsync needs
        // them.
        var days = new List<long>();
        await using (var read = Command(c, "SELECT DISTINCT day FROM play_records WHERE install_id = @id", ("@id", install)))
        {
            read.Transaction = tx;
            await using var r = await read.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false)) days.Add(r.GetInt64(0));
        }
        long removed = 0;
        // Table names cannot be parameters; these come from the fixed list here. The returned
        // count covers these four tables, not the rollups or the install's own row.
        foreach (var table in new[] { "play_records", "play_events", "play_days", "play_batches" })
        {
            await using var del = Command(c, $"DELETE FROM {table} WHERE install_id = @id", ("@id", install));
            del.Transaction = tx;
            removed += await del.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await ForgetRollupsAsync(c, tx, install, days, ct).ConfigureAwait(false);
        await using (var del = Command(c, "DELETE FROM play_installs WHERE id = @id", ("@id", install)))
        {
            del.Transaction = tx;
            await del.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return removed;
    }

    /// <summary>Deletes what was received before <paramref name="cutoffMs"/>, and installs not heard from since.</summary>
    public async Task<long> ExpireAsync(long cutoffMs, CancellationToken ct = default)
    {
        // No transaction spans the loop: each statement commits by itself, so a failure midway
        // keeps the deletes already done.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        long removed = 0;
        foreach (var sql in new[]
        {
            "DELETE FROM play_records WHERE received_ms < @cut",
            "DELETE FROM play_events WHERE received_ms < @cut",
            "DELETE FROM play_batches WHERE received_ms < @cut",
            "DELETE FROM play_days WHERE install_id IN (SELECT id FROM play_installs WHERE last_ms < @cut)",
            "DELETE FROM play_installs WHERE last_ms < @cut",
            "DELETE FROM lab_funnels WHERE received_ms < @cut",
            "DELETE FROM play_level_installs WHERE day < @day",
            "DELETE FROM play_level_tries WHERE day < @day",
            "DELETE FROM play_level_progress WHERE install_id IN (SELECT id FROM play_installs WHERE last_ms < @cut)",
            "DELETE FROM play_level_times WHERE day < @day",
            "DELETE FROM play_knockouts WHERE day < @day",
            "DELETE FROM play_counts WHERE day < @day",
            "DELETE FROM play_daily WHERE day < @day",
        })
        {
            // The rollups count by day: a day goes once it is wholly past the keeping time.
            await using var cmd = Command(c, sql, ("@cut", cutoffMs), ("@day", Day(cutoffMs)));
            // Day(cutoffMs) is the day the cutoff falls in, and the comparison is strict: a cutoff
            // at noon of day 20000 removes rollup days up to 19999 and keeps 20000. Both
            // parameters are bound each time, though a statement uses just one.
            removed += await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return removed;
    }

    /// <summary>How many analytics events and play records an install has (tests and checks).</summary>
    public async Task<(long Events, long Records)> CountAsync(string? install = null, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        var where = install is null ? "" : " WHERE install_id = @i";
        await using var e = Command(c, "SELECT COUNT(*) FROM play_events" + where, ("@i", install));
        await using var r = Command(c, "SELECT COUNT(*) FROM play_records" + where, ("@i", install));
        return (Convert.ToInt64(await e.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture),
            Convert.ToInt64(await r.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Adds a row and leaves the earlier ones in place; LatestLabAsync reads only the newest.
    /// </summary>
    public async Task AddLabAsync(string body, long nowMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "INSERT INTO lab_funnels (received_ms, body) VALUES (@t, @b)", ("@t", nowMs), ("@b", body));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<(string Body, long ReceivedMs)?> LatestLabAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // Ordering by id rather than by time still finds the later of two rows received in the
        // same millisecond. An empty table gives null.
        await using var cmd = Command(c, "SELECT body, received_ms FROM lab_funnels ORDER BY id DESC LIMIT 1");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return (r.GetString(0), r.GetInt64(1));
    }
}
