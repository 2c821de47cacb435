namespace Rolliko.Server;

/// <summary>The verification queue: whose job comes next, its lease, the senders' budgets and what is waiting.</summary>
public sealed partial class RunStore
{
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
        VerifyJob? job = null;
        // SQLite: the pick is read first, outside the write lock (a sort over the waiting runs must not hold up the
        // posts), and taken only if it is still free; another worker that took it first means a fresh pick.
        for (var attempt = 0; job is null && attempt < 4; attempt++)
        {
            object? picked = null;
            if (!IsPostgres)
            {
                await using var read = Command(c, pick, ("@now", nowMs));
                picked = await read.ExecuteScalarAsync(ct).ConfigureAwait(false);
                if (picked is null or DBNull) return null;
            }
            await using var cmd = Command(c,
                $"""
                UPDATE runs SET lease_ms = @until, tries = tries + 1, lease_owner = @o
                WHERE {(IsPostgres ? $"id = ({pick})" : "id = @id AND status = 0 AND (lease_ms IS NULL OR lease_ms < @now)")}
                RETURNING id, replay, player_id, client_run_id, day, claim_score, claim_level, game_version, tries, address
                """, ("@now", nowMs), ("@until", nowMs + leaseMs), ("@o", owner), ("@id", picked));
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (!await r.ReadAsync(ct).ConfigureAwait(false))
            {
                if (IsPostgres) return null;
                continue;
            }
            job = new VerifyJob(r.GetInt64(0), (byte[])r.GetValue(1),
                new RunClaim(r.GetString(2), r.GetString(3), ParseDay(r.GetString(4)), r.GetInt32(5), r.GetInt32(6), r.GetString(7)), r.GetInt32(8))
            { Address = r.GetString(9) };
        }
        if (job is null) return null;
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

    /// <summary>The runs waiting for a verdict and when the oldest of them was posted.</summary>
    public async Task<(long Pending, long? OldestMs)> QueueAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT COUNT(*), MIN(created_ms) FROM runs WHERE status = 0");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await r.ReadAsync(ct).ConfigureAwait(false);
        return (r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1));
    }
}
