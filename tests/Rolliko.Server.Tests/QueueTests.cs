/*
 * Runs the store's queue, budget and leaderboard rules against both SQLite and PostgreSQL, so the
 * two must behave alike. Each test opens an empty store through Open, fills it with one-byte
 * recordings that nothing here replays, and passes the time in as milliseconds, so leases, refills
 * and retention are tested without waiting. The PostgreSQL cluster is shared by the class, with a
 * new database for each case; SQLite gets a folder of its own.
 */
using System.Security.Cryptography;

namespace Rolliko.Server.Tests;

/// <summary>The verification queue in the store: whose job comes next, leases held and given back, budgets charged.</summary>
public sealed class QueueTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-queue-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the database file open, which can stop the folder from being
        // deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The PostgreSQL cases never create the folder; the exception for a missing directory is
        // an IOException too, so it is swallowed here.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private async Task<RunStore> Open(string kind)
    {
        RunStore store;
        if (kind == "sqlite")
        {
            Directory.CreateDirectory(_folder);
            store = RunStore.Sqlite(Path.Combine(_folder, "q.db"));
        }
        else
        {
            // Skipping works by throwing, which only the Skippable attributes report as a skip;
            // under a plain Theory it would count as a failure.
            Skip.If(cluster.Missing is not null, cluster.Missing);
            store = RunStore.Postgres(cluster.NewDatabase());
        }
        await store.MigrateAsync();
        return store;
    }

    private static async Task<long> Queue(RunStore store, string player, string address, double cost, string run)
    {
        // The hash is made from the player's id, so a second run of the same player presents the
        // same secret as the first.
        await store.CheckPlayerAsync(player, SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(player)), "P", 0);
        var (id, _) = await store.AddRunAsync(new RunClaim(player, run, Recordings.Day, 1, 2, "v"), [1], 0, address, cost);
        return id;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Senders_take_turns_by_address_then_player_cheapest_first_and_a_lease_is_only_its_owners(string kind)
    {
        var store = await Open(kind);
        var a = Player.New().Id;
        var a2 = Player.New().Id;
        var b = Player.New().Id;
        // The costs are chosen so that no simpler rule passes: first come first served would give
        // 900, 10, 5, 50 and cheapest first 5, 10, 50, 900, while taking turns gives 5, 50, 10,
        // 900.
        var aDear = await Queue(store, a, "10.0.0.1", 900, "a1");
        var aCheap = await Queue(store, a, "10.0.0.1", 10, "a2");
        var aOther = await Queue(store, a2, "10.0.0.1", 5, "a3");
        var bRun = await Queue(store, b, "10.0.0.2", 50, "b1");
        var order = new List<long>();
        // The second claim (address 2's run) gets a short lease; the others outlast the test.
        for (var t = 1; t <= 4; t++) order.Add((await store.ClaimAsync(t, t == 2 ? 60_000 : 10_000_000, "w" + t))!.Id);
        // Address 1's cheapest first (another player of it), then address 2, then address 1 again: its other player.
        Assert.Equal([aOther, bRun, aCheap, aDear], order);
        // All four jobs are leased, so there is nothing left to claim.
        Assert.Null(await store.ClaimAsync(5, 60_000, "w5"));

        // w1 holds a lease, but on another job, so it can't renew this one.
        Assert.False(await store.RenewAsync(bRun, "w1", 100_000));
        Assert.True(await store.RenewAsync(bRun, "w2", 100_000));
        // Past its first lease, still held: not claimed again.
        Assert.Null(await store.ClaimAsync(70_000, 60_000, "w6"));
        await store.ReleaseAsync(bRun, "w2");
        // Only the release makes the job claimable here: a millisecond earlier the renewed lease
        // still kept w6 out.
        var again = await store.ClaimAsync(70_001, 60_000, "w7");
        Assert.Equal((bRun, 1), (again!.Id, again.Tries));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_budget_takes_a_charge_only_while_both_buckets_have_room_and_says_how_long_to_wait(string kind)
    {
        var store = await Open(kind);
        (string, double, double)[] buckets = [("p:x", 100, 1), ("a:y", 1000, 10)];
        Assert.Null(await store.ChargeAsync(buckets, 60, 0));
        // 60 + 60 is over the player's 100: 20 s at 1 a second; nothing is charged to either.
        Assert.Equal(20, await store.ChargeAsync(buckets, 60, 0) ?? 0, 3);
        // After 20 s the player's bucket has drained from 60 to 40, so 60 more fills it to exactly
        // 100. Had the refused charge been counted, it would stand at 100 already and this one
        // would be refused.
        Assert.Null(await store.ChargeAsync(buckets, 60, 20_000));
        // A charge dearer than the whole bucket fits an empty one, and fills it.
        Assert.Null(await store.ChargeAsync([("p:z", 100, 1)], 5000, 0));
        // The charge of 5000 counts as a full 100, so one more unit waits 1 s, not 4901. A charge
        // that was taken gives null, read as 0 here, and fails the comparison.
        Assert.Equal(1, await store.ChargeAsync([("p:z", 100, 1)], 1, 0) ?? 0, 3);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_board_keeps_each_players_best_and_retention_removes_only_old_runs_that_are_not_one(string kind)
    {
        var store = await Open(kind);
        var a = Player.New().Id;
        var b = Player.New().Id;
        // Adds a run received at the given time and finishes it at once, without claiming it
        // first.
        async Task<long> Verified(string player, string run, int score, long at, bool ok = true)
        {
            await store.CheckPlayerAsync(player, SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(player)), "P" + player[..4], 0);
            var (id, _) = await store.AddRunAsync(new RunClaim(player, run, Recordings.Day, score, 2, "v"), [1], at, "x", 1);
            await store.FinishAsync(id, ok, ok ? null : "no", bot: false);
            return id;
        }
        var a1 = await Verified(a, "a1", 50, 0);
        var a2 = await Verified(a, "a2", 70, 0);
        var a3 = await Verified(a, "a3", 70, 0);
        var a4 = await Verified(a, "a4", 90, 0, ok: false);
        var b1 = await Verified(b, "b1", 60, 0);
        var top = await store.TopAsync(Recordings.Day, 10);
        // The earlier of a's two 70s; a rejected 90 is no best.
        Assert.Equal([(a2, 70), (b1, 60)], top.Select(t => (t.RunId, t.Score)));

        // Not b's best, so only its age can save it: it is one day old when the sweep runs.
        var fresh = await Verified(b, "b2", 10, 40L * 86_400_000);
        // As old as the first runs and no best, but never finished: a run still waiting for its
        // verdict must survive the sweep.
        var (waiting, _) = await store.AddRunAsync(new RunClaim(b, "b3", Recordings.Day, 5, 2, "v"), [1], 0, "x", 1);
        // Day 41 less 30 days puts the limit at day 11. Of the runs from time 0, a1, a3 and a4 go;
        // a2 and b1 stay as bests.
        Assert.Equal(3, await store.SweepAsync(41L * 86_400_000, 30L * 86_400_000));
        foreach (var (id, kept) in new[] { (a1, false), (a2, true), (a3, false), (a4, false), (b1, true), (fresh, true), (waiting, true) })
            Assert.True((await store.GetRunAsync(id) is not null) == kept, $"run {id} kept: {!kept}");
        Assert.Equal(top, await store.TopAsync(Recordings.Day, 10));
    }
}
