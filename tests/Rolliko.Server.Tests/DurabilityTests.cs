using System.Collections.Concurrent;
using System.Data.Common;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rolliko.Server.Tests;

/// <summary>
/// The server program killed or its database stopped in the middle of a load of posts: no run it answered 202 for is lost,
/// none is stored or listed twice, and it comes back by itself.
/// </summary>
public sealed class DurabilityTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-durable-" + Guid.NewGuid().ToString("N"));
    private static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.UtcNow);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private sealed record Post(Player Player, string ClientRunId, Recordings.Run Run, JsonObject Body)
    {
        public string Key => Player.Id + "/" + ClientRunId;
    }

    /// <summary>Each player posts its runs of today's boards, a few recordings of different scores in turn.</summary>
    private static List<Post> Load(int players, int each)
    {
        var runs = Enumerable.Range(1, 4).Select(seed => Recordings.Daily(10 + 4 * seed, seed, Today)).ToArray();
        var list = new List<Post>();
        for (var i = 0; i < players; i++)
        {
            var p = Player.New("P" + i);
            for (var k = 0; k < each; k++)
            {
                var run = runs[(i + k) % runs.Length];
                list.Add(new Post(p, "r" + k, run, p.Post(run, clientRunId: "r" + k, date: Claims.Format(Today))));
            }
        }
        return list;
    }

    private (string[] Args, Func<DbConnection> Open) Store(string kind)
    {
        if (kind == "sqlite")
        {
            var file = Path.Combine(_folder, "leaderboard.db");
            // Leases that outlast the test: the runs a killed server held are free only because a restart frees them.
            return (["--data-dir", _folder, "--Rolliko:LeaseSeconds=3600"], () => new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file));
        }
        Skip.If(cluster.Missing is not null, cluster.Missing);
        var cs = cluster.NewDatabase();
        // A killed verifier's job waits out its lease: a short one keeps the test short.
        return (["--store", cs, "--Rolliko:LeaseSeconds=2"], () => new Npgsql.NpgsqlConnection(cs));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_server_killed_mid_load_keeps_every_run_it_accepted_and_none_twice(string kind)
    {
        var (args, open) = Store(kind);
        var posts = Load(players: 24, each: 12);
        var accepted = new ConcurrentDictionary<string, long>();

        using (var first = await ServerProcess.StartAsync([.. args, "--verifiers", "2"]))
        {
            var queue = new ConcurrentQueue<(Post Post, int Index)>(posts.Select((p, i) => (p, i)));
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var clients = Enumerable.Range(0, 12).Select(_ => Task.Run(async () =>
            {
                using var http = first.Client();
                while (queue.TryDequeue(out var item))
                {
                    var post = item.Post;
                    // The last third goes after the kill whatever the pace, so some posts surely get no answer.
                    if (item.Index >= posts.Count * 2 / 3) await killed.Task;
                    try
                    {
                        var (status, id, _, res) = await ServerProcess.PostAsync(http, post.Player, post.Body);
                        using (res) Assert.True(status == 202, $"{status}: {await res.Content.ReadAsStringAsync()}");
                        accepted[post.Key] = id;
                        if (accepted.Count >= posts.Count / 3) enough.TrySetResult();
                    }
                    catch (HttpRequestException)
                    {
                        return; // the kill: this post got no answer, the outbox would keep it
                    }
                }
            })).ToArray();
            await enough.Task.WaitAsync(TimeSpan.FromSeconds(120));
            first.Kill();
            killed.SetResult();
            await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(60));
        }
        Assert.InRange(accepted.Count, posts.Count / 3, posts.Count - 1);

        using var second = await ServerProcess.StartAsync([.. args, "--verifiers", "2"]);
        using var client = second.Client();
        // Everything again, as the outboxes resend what got no answer: an accepted run is the very run already there.
        var ids = new ConcurrentDictionary<string, long>();
        await Parallel.ForEachAsync(posts, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (post, ct) =>
        {
            var (status, id, duplicate, res) = await ServerProcess.PostAsync(client, post.Player, post.Body);
            using (res) Assert.True(status == 202, $"{status}: {await res.Content.ReadAsStringAsync(ct)}");
            if (accepted.TryGetValue(post.Key, out var before)) Assert.True(duplicate && id == before, $"{post.Key} was run {before}, now {id}");
            ids[post.Key] = id;
        });
        Assert.Equal(posts.Count, ids.Values.Distinct().Count());
        await using (var c = open())
        {
            await c.OpenAsync();
            await using var count = c.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM runs";
            Assert.Equal(posts.Count, Convert.ToInt32(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
        }

        var verdicts = await ServerProcess.VerdictsAsync(client, ids.Values, TimeSpan.FromSeconds(180));
        Assert.All(verdicts, v => Assert.Equal("verified", v.Value));
        // One line per player, its best run.
        var top = await client.GetFromJsonAsync<JsonElement>($"/v1/daily/{Claims.Format(Today)}/top?n=100");
        var best = posts.GroupBy(p => p.Player.Name).ToDictionary(g => g.Key, g => g.Max(p => p.Run.Score));
        Assert.Equal(best.Count, top.GetArrayLength());
        Assert.All(top.EnumerateArray(), t => Assert.Equal(best[t.GetProperty("name").GetString()!], t.GetProperty("score").GetInt32()));
    }

    [SkippableFact]
    public async Task While_postgres_is_stopped_posts_get_503_and_the_server_recovers_by_itself()
    {
        Skip.If(cluster.Missing is not null, cluster.Missing);
        var posts = Load(players: 16, each: 15);
        using var server = await ServerProcess.StartAsync("--store", cluster.NewDatabase(), "--verifiers", "2", "--Rolliko:LeaseSeconds=2");
        var accepted = new ConcurrentDictionary<string, long>();
        var unavailable = 0;
        var afterRestart = 0;
        var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var queue = new ConcurrentQueue<(Post Post, int Index)>(posts.Select((p, i) => (p, i)));
        var clients = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            using var http = server.Client();
            while (queue.TryDequeue(out var item))
            {
                // The last third waits for the outage, so there is load on both sides of it whatever the pace.
                if (item.Index >= posts.Count * 2 / 3) await stopped.Task;
                var refused = false;
                for (var attempt = 0; ; attempt++)
                {
                    Assert.True(attempt < 20_000, "a post was never taken");
                    var (status, id, _, res) = await ServerProcess.PostAsync(http, item.Post.Player, item.Post.Body);
                    using (res)
                    {
                        if (status == 202)
                        {
                            accepted[item.Post.Key] = id;
                            // A post refused while the store was away and taken later is a post taken after it came
                            // back, however the restart's own return raced the first accepted connection.
                            if (refused) Interlocked.Increment(ref afterRestart);
                            if (accepted.Count >= posts.Count / 3) stopping.TrySetResult();
                            break;
                        }
                        Assert.True(status == 503, $"{status} while the store was away: {await res.Content.ReadAsStringAsync()}");
                        Assert.True(res.Headers.RetryAfter is not null, "a 503 without Retry-After");
                        Interlocked.Increment(ref unavailable);
                        refused = true;
                    }
                    await Task.Delay(20); // the outbox's back-off, shortened
                }
            }
        })).ToArray();

        await stopping.Task.WaitAsync(TimeSpan.FromSeconds(120));
        cluster.Stop();
        try
        {
            stopped.SetResult();
            using var http = server.Client();
            using (var top = await http.GetAsync($"/v1/daily/{Claims.Format(Today)}/top?n=100"))
                Assert.Equal(503, (int)top.StatusCode);
            for (var i = 0; Volatile.Read(ref unavailable) < 20; i++)
            {
                Assert.True(i < 1200, "the clients got no 503 while the store was away");
                await Task.Delay(50);
            }
        }
        finally
        {
            cluster.Start();
        }
        await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(180));

        Assert.False(server.HasExited, server.Output);
        Assert.Equal(posts.Count, accepted.Count);
        Assert.True(afterRestart > 0, "no post was taken after the store came back");
        using var client = server.Client();
        var verdicts = await ServerProcess.VerdictsAsync(client, accepted.Values, TimeSpan.FromSeconds(180));
        Assert.All(verdicts, v => Assert.Equal("verified", v.Value));
        Assert.Equal(posts.Count, accepted.Values.Distinct().Count());
    }
}
