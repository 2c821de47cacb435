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
public sealed partial class RunStore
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

    /// <summary>A verified run's recording, or null (unknown, another date, not verified).</summary>
    public async Task<byte[]?> VerifiedReplayAsync(DateOnly date, long id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT replay FROM runs WHERE id = @id AND day = @d AND status = 1", ("@id", id), ("@d", Day(date)));
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as byte[];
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

    private static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    private static DateOnly ParseDay(string s) => DateOnly.ParseExact(s, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
