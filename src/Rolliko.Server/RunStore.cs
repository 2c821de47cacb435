using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rolliko.Server;

public enum RunStatus { Pending, Verified, Rejected }

public sealed record RunClaim(string PlayerId, string ClientRunId, DateOnly Date, int Score, int Level, string GameVersion);

public sealed record RunView(long Id, RunStatus Status, string? Reason, DateOnly Date, int ClaimScore, int ClaimLevel, bool Bot);

public sealed record TopEntry(string Name, int Score, int Level, long RunId, bool Bot);

/// <summary>A run a verifier has claimed: its recording and what the player said it came to.</summary>
public sealed record VerifyJob(long Id, byte[] Replay, RunClaim Claim, int Tries)
{
    public string Address { get; init; } = "";
}

public enum PlayerCheck { Registered, Known, WrongToken }

/// <summary>
/// Players, runs and the verification queue in one SQL database: SQLite (one file, one process) or PostgreSQL (many
/// verifier processes claim jobs with FOR UPDATE SKIP LOCKED). Every value reaches SQL as a parameter.
/// </summary>
public sealed class RunStore
{
    private readonly string _connection;
    private readonly Func<DbConnection> _open;

    private RunStore(bool postgres, string connection, Func<DbConnection> open)
    {
        IsPostgres = postgres;
        _connection = connection;
        _open = open;
    }

    public bool IsPostgres { get; }

    public static RunStore Sqlite(string file)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new RunStore(false, cs, () => new SqliteConnection(cs));
    }

    public static RunStore Postgres(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        return new RunStore(true, connectionString, source.CreateConnection);
    }

    public string Describe() => IsPostgres
        ? "PostgreSQL " + new NpgsqlConnectionStringBuilder(_connection) { Password = null }.Host
        : "SQLite " + new SqliteConnectionStringBuilder(_connection).DataSource;

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = _open();
        await c.OpenAsync(ct).ConfigureAwait(false);
        if (!IsPostgres)
        {
            // WAL: readers never wait on the verifier's writes; a commit survives the process being killed.
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return c;
    }

    private static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>The schema's versions, oldest first; each runs once, in order, in its own transaction.</summary>
    private string[] Migrations =>
    [
        $"""
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            token_hash {Blob} NOT NULL,
            name TEXT NOT NULL,
            created_ms BIGINT NOT NULL);
        CREATE TABLE runs (
            id {Identity},
            player_id TEXT NOT NULL REFERENCES players(id),
            client_run_id TEXT NOT NULL,
            day TEXT NOT NULL,
            claim_score INTEGER NOT NULL,
            claim_level INTEGER NOT NULL,
            game_version TEXT NOT NULL,
            replay {Blob} NOT NULL,
            status INTEGER NOT NULL,
            reason TEXT,
            bot INTEGER NOT NULL DEFAULT 0,
            lease_ms BIGINT,
            tries INTEGER NOT NULL DEFAULT 0,
            created_ms BIGINT NOT NULL,
            UNIQUE (player_id, client_run_id));
        CREATE INDEX runs_board ON runs (day, status, claim_score);
        CREATE INDEX runs_queue ON runs (status, id);
        """,
        // The price of each run, who sent it from where, whose lease it is; the budgets and the senders' turns.
        $"""
        ALTER TABLE runs ADD COLUMN address TEXT NOT NULL DEFAULT '';
        ALTER TABLE runs ADD COLUMN cost {Real} NOT NULL DEFAULT 0;
        ALTER TABLE runs ADD COLUMN lease_owner TEXT;
        CREATE INDEX runs_address ON runs (address, status);
        CREATE TABLE budgets (
            key TEXT PRIMARY KEY,
            used {Real} NOT NULL,
            updated_ms BIGINT NOT NULL);
        CREATE TABLE turns (
            key TEXT PRIMARY KEY,
            served_ms BIGINT NOT NULL);
        """,
        // Each player's best verified run of each day, kept as verdicts come, so the board is read off an index.
        """
        CREATE TABLE best (
            day TEXT NOT NULL,
            player_id TEXT NOT NULL,
            run_id BIGINT NOT NULL,
            score INTEGER NOT NULL,
            level INTEGER NOT NULL,
            bot INTEGER NOT NULL,
            PRIMARY KEY (day, player_id));
        CREATE INDEX best_board ON best (day, score DESC, run_id);
        CREATE INDEX best_run ON best (run_id);
        INSERT INTO best (day, player_id, run_id, score, level, bot)
        SELECT day, player_id, id, claim_score, claim_level, bot FROM (
            SELECT day, player_id, id, claim_score, claim_level, bot,
                   ROW_NUMBER() OVER (PARTITION BY day, player_id ORDER BY claim_score DESC, id) AS place
            FROM runs WHERE status = 1) b
        WHERE place = 1;
        """,
    ];

    private string Blob => IsPostgres ? "BYTEA" : "BLOB";
    private string Real => IsPostgres ? "DOUBLE PRECISION" : "REAL";
    private string Identity => IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";

    public int SchemaVersion => Migrations.Length;

    /// <summary>Creates the schema or brings it up to this version; several processes may start at once.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        if (IsPostgres)
        {
            await using var l = Command(c, "SELECT pg_advisory_xact_lock(727274)");
            l.Transaction = tx;
            await l.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using (var create = Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
        {
            create.Transaction = tx;
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        int have;
        await using (var read = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
        {
            read.Transaction = tx;
            have = Convert.ToInt32(await read.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (have > Migrations.Length)
            throw new InvalidOperationException($"the database's schema is version {have}, newer than this server's {Migrations.Length}; update the server");
        for (var v = have; v < Migrations.Length; v++)
        {
            await using var m = Command(c, Migrations[v]);
            m.Transaction = tx;
            await m.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            await using var mark = Command(c, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
            mark.Transaction = tx;
            await mark.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Registers an id at its first post; afterwards the token must match (compared in fixed time, by hash).</summary>
    public async Task<PlayerCheck> CheckPlayerAsync(string id, byte[] tokenHash, string name, long nowMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using (var insert = Command(c,
            "INSERT INTO players (id, token_hash, name, created_ms) VALUES (@id, @h, @n, @t) ON CONFLICT (id) DO NOTHING",
            ("@id", id), ("@h", tokenHash), ("@n", name), ("@t", nowMs)))
        {
            if (await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1) return PlayerCheck.Registered;
        }
        byte[] stored;
        await using (var read = Command(c, "SELECT token_hash FROM players WHERE id = @id", ("@id", id)))
            stored = (byte[])(await read.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(stored, tokenHash)) return PlayerCheck.WrongToken;
        await using (var rename = Command(c, "UPDATE players SET name = @n WHERE id = @id AND name <> @n", ("@id", id), ("@n", name)))
            await rename.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return PlayerCheck.Known;
    }

    /// <summary>Queues a run; the same client run id of the same player is the run already there.</summary>
    /// <summary>Queues a run sent from <paramref name="address"/> whose verification is priced at <paramref name="cost"/> game-seconds.</summary>
    public async Task<(long Id, bool Created)> AddRunAsync(RunClaim claim, byte[] replay, long nowMs, string address, double cost, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using (var insert = Command(c,
            """
            INSERT INTO runs (player_id, client_run_id, day, claim_score, claim_level, game_version, replay, status, created_ms, address, cost)
            VALUES (@p, @c, @d, @s, @l, @v, @r, 0, @t, @a, @k)
            ON CONFLICT (player_id, client_run_id) DO NOTHING
            RETURNING id
            """,
            ("@p", claim.PlayerId), ("@c", claim.ClientRunId), ("@d", Day(claim.Date)), ("@s", claim.Score), ("@l", claim.Level),
            ("@v", claim.GameVersion), ("@r", replay), ("@t", nowMs), ("@a", address), ("@k", cost)))
        {
            if (await insert.ExecuteScalarAsync(ct).ConfigureAwait(false) is { } id and not DBNull) return (Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture), true);
        }
        await using var read = Command(c, "SELECT id FROM runs WHERE player_id = @p AND client_run_id = @c", ("@p", claim.PlayerId), ("@c", claim.ClientRunId));
        return (Convert.ToInt64(await read.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture), false);
    }

    /// <summary>The id of a player's run of that client run id, if it is there already (a resend).</summary>
    public async Task<long?> FindRunAsync(string playerId, string clientRunId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var read = Command(c, "SELECT id FROM runs WHERE player_id = @p AND client_run_id = @c", ("@p", playerId), ("@c", clientRunId));
        return await read.ExecuteScalarAsync(ct).ConfigureAwait(false) is { } id and not DBNull ? Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public async Task<RunView?> GetRunAsync(long id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT id, status, reason, day, claim_score, claim_level, bot FROM runs WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new RunView(r.GetInt64(0), (RunStatus)r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2), ParseDay(r.GetString(3)),
            r.GetInt32(4), r.GetInt32(5), r.GetInt32(6) != 0);
    }

    /// <summary>
    /// The best verified run of each player on a date, highest first (the earlier of equal scores first): read off the
    /// best-run table's index, so it costs the same with a hundred runs that day or a hundred thousand.
    /// </summary>
    public async Task<List<TopEntry>> TopAsync(DateOnly date, int n, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c,
            """
            SELECT p.name, b.score, b.level, b.run_id, b.bot FROM best b
            JOIN players p ON p.id = b.player_id
            WHERE b.day = @d
            ORDER BY b.score DESC, b.run_id
            LIMIT @n
            """, ("@d", Day(date)), ("@n", n));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<TopEntry>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new TopEntry(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4) != 0));
        return list;
    }

    /// <summary>The runs waiting for a verdict and when the oldest of them was posted.</summary>
    public async Task<(long Pending, long? OldestMs)> QueueAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT COUNT(*), MIN(created_ms) FROM runs WHERE status = 0");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await r.ReadAsync(ct).ConfigureAwait(false);
        return (r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1));
    }

    /// <summary>A verified run's recording, or null (unknown, another date, not verified).</summary>
    public async Task<byte[]?> VerifiedReplayAsync(DateOnly date, long id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT replay FROM runs WHERE id = @id AND day = @d AND status = 1", ("@id", id), ("@d", Day(date)));
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as byte[];
    }

    /// <summary>
    /// Takes a pending run whose lease is free and leases it to <paramref name="owner"/> for <paramref name="leaseMs"/>: a
    /// verifier that dies leaves it to be claimed again. Senders take turns: the address, then the player, served longest
    /// ago goes first, and of its runs the cheapest; so one sender's backlog holds another's run up by at most the jobs
    /// already in hand. On PostgreSQL rows another verifier holds are skipped, not waited for.
    /// </summary>
    public async Task<VerifyJob?> ClaimAsync(long nowMs, long leaseMs, string owner = "", CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        var pick = $"""
            SELECT r.id FROM runs r
            LEFT JOIN turns ta ON ta.key = 'a:' || r.address
            LEFT JOIN turns tp ON tp.key = 'p:' || r.player_id
            WHERE r.status = 0 AND (r.lease_ms IS NULL OR r.lease_ms < @now)
            ORDER BY COALESCE(ta.served_ms, 0), COALESCE(tp.served_ms, 0), r.cost, r.id
            LIMIT 1 {(IsPostgres ? "FOR UPDATE OF r SKIP LOCKED" : "")}
            """;
        VerifyJob job;
        await using (var cmd = Command(c,
            $"""
            UPDATE runs SET lease_ms = @until, tries = tries + 1, lease_owner = @o
            WHERE id = ({pick})
            RETURNING id, replay, player_id, client_run_id, day, claim_score, claim_level, game_version, tries, address
            """, ("@now", nowMs), ("@until", nowMs + leaseMs), ("@o", owner)))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
            job = new VerifyJob(r.GetInt64(0), (byte[])r.GetValue(1),
                new RunClaim(r.GetString(2), r.GetString(3), ParseDay(r.GetString(4)), r.GetInt32(5), r.GetInt32(6), r.GetString(7)), r.GetInt32(8))
            { Address = r.GetString(9) };
        }
        await using var turn = Command(c,
            """
            INSERT INTO turns (key, served_ms) VALUES (@a, @now), (@p, @now)
            ON CONFLICT (key) DO UPDATE SET served_ms = excluded.served_ms
            """, ("@a", "a:" + job.Address), ("@p", "p:" + job.Claim.PlayerId), ("@now", nowMs));
        await turn.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return job;
    }

    /// <summary>Keeps a job's lease while its verifier works on it; false when the lease is no longer this owner's.</summary>
    public async Task<bool> RenewAsync(long id, string owner, long untilMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "UPDATE runs SET lease_ms = @until WHERE id = @id AND status = 0 AND lease_owner = @o",
            ("@until", untilMs), ("@id", id), ("@o", owner));
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
    }

    /// <summary>Gives a job back unfinished (the server is stopping): free at once, and the try not counted.</summary>
    public async Task ReleaseAsync(long id, string owner, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "UPDATE runs SET lease_ms = NULL, lease_owner = NULL, tries = tries - 1 WHERE id = @id AND status = 0 AND lease_owner = @o",
            ("@id", id), ("@o", owner));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The verifier's answer; a run already answered (a lease that ran out meanwhile) keeps its first answer. A verified
    /// run becomes its player's best of the day when it beats the one there (or ties it, earlier).
    /// </summary>
    public async Task FinishAsync(long id, bool verified, string? reason, bool bot, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var cmd = Command(c, "UPDATE runs SET status = @s, reason = @r, bot = @b, lease_ms = NULL WHERE id = @id AND status = 0",
            ("@s", verified ? 1 : 2), ("@r", reason), ("@b", bot ? 1 : 0), ("@id", id)))
        {
            cmd.Transaction = tx;
            if (await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1 && verified)
            {
                await using var best = Command(c,
                    """
                    INSERT INTO best (day, player_id, run_id, score, level, bot)
                    SELECT day, player_id, id, claim_score, claim_level, bot FROM runs WHERE id = @id
                    ON CONFLICT (day, player_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score, level = excluded.level, bot = excluded.bot
                    WHERE excluded.score > best.score OR (excluded.score = best.score AND excluded.run_id < best.run_id)
                    """, ("@id", id));
                best.Transaction = tx;
                await best.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Retention: every player's best run of each day (what the board lists and ghosts are fetched from) is kept for
    /// good; every other answered run, its recording with it, goes once it is older than <paramref name="keepMs"/>.
    /// Runs still waiting are never touched. The number of runs removed.
    /// </summary>
    public async Task<int> SweepAsync(long nowMs, long keepMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c,
            "DELETE FROM runs WHERE status <> 0 AND created_ms < @before AND NOT EXISTS (SELECT 1 FROM best b WHERE b.run_id = runs.id)",
            ("@before", nowMs - keepMs));
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The runs from an address still waiting for a verdict.</summary>
    public async Task<long> PendingFromAsync(string address, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT COUNT(*) FROM runs WHERE address = @a AND status = 0", ("@a", address));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Charges <paramref name="cost"/> game-seconds to each bucket at once, or to none: a bucket holds at most its
    /// capacity and drains at its rate a second. Refused: how many seconds until the charge would fit.
    /// </summary>
    public async Task<double?> ChargeAsync(IReadOnlyList<(string Key, double Capacity, double PerSecond)> buckets, double cost, long nowMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // SQLite: an immediate transaction holds the write lock from the start; PostgreSQL: the rows are locked.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var levels = new double[buckets.Count];
        for (var i = 0; i < buckets.Count; i++)
        {
            await using (var ensure = Command(c, "INSERT INTO budgets (key, used, updated_ms) VALUES (@k, 0, @now) ON CONFLICT (key) DO NOTHING", ("@k", buckets[i].Key), ("@now", nowMs)))
            {
                ensure.Transaction = tx;
                await ensure.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await using var read = Command(c, "SELECT used, updated_ms FROM budgets WHERE key = @k" + (IsPostgres ? " FOR UPDATE" : ""), ("@k", buckets[i].Key));
            read.Transaction = tx;
            await using var r = await read.ExecuteReaderAsync(ct).ConfigureAwait(false);
            await r.ReadAsync(ct).ConfigureAwait(false);
            var drained = Math.Max(0, nowMs - r.GetInt64(1)) / 1000.0 * buckets[i].PerSecond;
            levels[i] = Math.Max(0, r.GetDouble(0) - drained);
        }
        double? wait = null;
        for (var i = 0; i < buckets.Count; i++)
        {
            // A run dearer than a whole bucket fits an empty one: a long honest attempt is verified, only later.
            var charge = Math.Min(cost, buckets[i].Capacity);
            var over = levels[i] + charge - buckets[i].Capacity;
            if (over > 1e-9) wait = Math.Max(wait ?? 0, over / buckets[i].PerSecond);
        }
        if (wait is not null) return wait;
        for (var i = 0; i < buckets.Count; i++)
        {
            await using var write = Command(c, "UPDATE budgets SET used = @u, updated_ms = @now WHERE key = @k",
                ("@u", levels[i] + Math.Min(cost, buckets[i].Capacity)), ("@now", nowMs), ("@k", buckets[i].Key));
            write.Transaction = tx;
            await write.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return null;
    }

    /// <summary>SQLite has one verifying process: leases of one that was killed are free at once when it starts again.</summary>
    public async Task FreeLeasesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "UPDATE runs SET lease_ms = NULL WHERE status = 0 AND lease_ms IS NOT NULL");
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    private static DateOnly ParseDay(string s) => DateOnly.ParseExact(s, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
