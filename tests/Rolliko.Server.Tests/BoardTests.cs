/*
 * Runs the leaderboard's HTTP contract against a real server, once per kind of store. The abstract
 * class holds the tests, and its two subclasses only decide in NewServer which store lies beneath.
 * A post is first accepted with an id and queued, then a verifier replays it and sets the verdict;
 * so tests await VerdictAsync before they look at the list. Each test starts its own server on a
 * fresh store, which is why exact ids and row counts can be asserted.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Rolliko.Server.Tests;

/// <summary>What the leaderboard promises, on each store: only replayed scores are listed, hostile posts change nothing.</summary>
public abstract class BoardTests
{
    /// <summary>A server on a fresh store of this kind.</summary>
    protected abstract TestServer NewServer(int postsPerMinute = 30, int verifiers = 2);

    [SkippableFact]
    public async Task Runs_proven_by_their_replay_are_listed_best_per_player_and_a_resend_is_the_same_run()
    {
        using var s = NewServer();
        var aiko = Player.New("Aiko");
        var ben = Player.New("<b>Ben</b>");
        var shortRun = Recordings.Daily(20, seed: 1);
        var longRun = Recordings.Daily(40, seed: 2);
        var first = aiko.Post(shortRun, clientRunId: "aiko-1");
        var a1 = await s.AcceptedAsync(aiko, first);
        // The outbox resending after a lost answer: the same run, not a second one.
        Assert.Equal(a1, await s.AcceptedAsync(aiko, first));
        var a2 = await s.AcceptedAsync(aiko, aiko.Post(longRun));
        var b1 = await s.AcceptedAsync(ben, ben.Post(shortRun));
        // Acceptance only queues a run, so all three verdicts are awaited before the list is read.
        foreach (var id in new[] { a1, a2, b1 })
            Assert.Equal("verified", (await s.VerdictAsync(id)).GetProperty("status").GetString());

        var top = await s.TopAsync();
        // Three runs from two players make two rows: Aiko's longer run stands for her, and Ben's
        // follows.
        Assert.Equal(2, top.GetArrayLength());
        Assert.Equal(("Aiko", longRun.Score, longRun.Level, a2, true),
            (top[0].GetProperty("name").GetString(), top[0].GetProperty("score").GetInt32(), top[0].GetProperty("level").GetInt32(),
             top[0].GetProperty("runId").GetInt64(), top[0].GetProperty("bot").GetBoolean()));
        Assert.Equal(b1, top[1].GetProperty("runId").GetInt64());

        // The replay is served byte for byte as it was posted.
        Assert.Equal(longRun.Bytes, await s.Client.GetByteArrayAsync($"/v1/daily/2027-01-02/runs/{a2}/replay"));
        var page = await s.Client.GetStringAsync("/");
        Assert.Contains("Aiko", page);
        // The name was stored as typed and is escaped when the page is written.
        Assert.Contains("&lt;b&gt;Ben&lt;/b&gt;", page);
        Assert.DoesNotContain("<b>Ben", page);
    }

    /// <summary>
    /// Pairs a kind of forgery with a fragment of the reason the verifier must give. "other day" is
    /// handled by the default arm of the switch in the test.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "score", "not the claimed" },
        { "level", "not the claimed" },
        { "garbage", "cannot be played" },
        { "cut", "cannot be played" },
        { "normal", "not a daily run" },
        { "other day", "plays the daily run of 2027-01-01" },
    };

    [SkippableTheory]
    [MemberData(nameof(Forgeries))]
    public async Task A_claim_the_replay_does_not_reach_is_rejected_with_its_reason_and_never_listed(string forgery, string reason)
    {
        using var s = NewServer();
        var p = Player.New();
        var run = Recordings.Daily(20);
        // These claims are well formed, so they are accepted like any other and fail only at the
        // replay. "score" and "level" claim one more than the recording reaches, while "cut" keeps
        // the first half of its bytes.
        var body = forgery switch
        {
            "score" => p.Post(run, score: run.Score + 1),
            "level" => p.Post(run, level: run.Level + 1),
            "garbage" => p.Post(run with { Bytes = Encoding.UTF8.GetBytes("RKREPLAY but not really") }),
            "cut" => p.Post(run with { Bytes = run.Bytes[..(run.Bytes.Length / 2)] }),
            "normal" => p.Post(Recordings.Daily(20, daily: false), level: 2),
            _ => p.Post(Recordings.Daily(20, date: new DateOnly(2027, 1, 1))),
        };
        var id = await s.AcceptedAsync(p, body);
        var verdict = await s.VerdictAsync(id);
        Assert.Equal("rejected", verdict.GetProperty("status").GetString());
        Assert.Contains(reason, verdict.GetProperty("reason").GetString());
        Assert.Equal(0, (await s.TopAsync()).GetArrayLength());
        // A rejected run's recording is not served either, even to someone who knows its id.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync($"/v1/daily/2027-01-02/runs/{id}/replay")).StatusCode);
    }

    /// <summary>
    /// Pairs a kind of bad post with the status it must get at once, before anything is queued.
    /// </summary>
    public static TheoryData<string, int> Hostile() => new()
    {
        { "version", 409 },
        { "future", 422 },
        { "stale", 422 },
        { "long name", 422 },
        { "control name", 422 },
        { "bidi name", 422 },
        { "header", 400 },
        { "no token", 401 },
        { "empty token", 401 },
        { "not json", 400 },
        { "no replay", 400 },
        { "too large", 413 },
    };

    [SkippableTheory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_post_gets_a_clear_status_and_changes_nothing(string kind, int status)
    {
        using var s = NewServer();
        var p = Player.New();
        var run = Recordings.Daily(20);
        HttpResponseMessage res;
        // This body breaks off in the middle of an array, so it cannot be built as a JSON object
        // and is sent by hand with the player header.
        if (kind == "not json")
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = new StringContent("{\"player\": [1,", Encoding.UTF8, "application/json") };
            req.Headers.Add("X-Rolliko-Player", p.Id);
            res = await s.Client.SendAsync(req);
        }
        else
        {
            // Kinds that spoil the token, the replay or the header start from a good post in the
            // default arm and are changed below. The dates lie one day after and two days before
            // the 2027-01-02 board, and "too large" is one byte over the limit.
            var body = kind switch
            {
                "version" => p.Post(run, version: "0.0.1"),
                "future" => p.Post(run, date: "2027-01-03"),
                "stale" => p.Post(run, date: "2026-12-31"),
                "long name" => (p with { Name = new string('x', 17) }).Post(run),
                "control name" => (p with { Name = "Ai\u001b[31mko" }).Post(run),
                "bidi name" => (p with { Name = "Ai\u202eko" }).Post(run),
                "too large" => p.Post(run with { Bytes = new byte[Claims.MaxReplayBytes + 1] }),
                _ => p.Post(run),
            };
            if (kind == "no replay") body.Remove("replay");
            if (kind == "no token") body.Remove("token");
            if (kind == "empty token") body["token"] = "";
            // For "header" the request names a different player than its body does.
            res = await s.PostAsync(p, body, header: kind == "header" ? Player.New().Id : null);
        }
        Assert.Equal(status, (int)res.StatusCode);
        Assert.Contains("error", await res.Content.ReadAsStringAsync());
        // Nothing was queued: a good run of the same player afterwards is the first run there is.
        var id = await s.AcceptedAsync(p, p.Post(run));
        // Ids start at 1 on a fresh store, so any row left by the refused post would have pushed
        // this one to 2.
        Assert.Equal(1, id);
    }

    [SkippableFact]
    public async Task A_wrong_token_for_a_known_id_is_401_and_the_names_reach_sql_only_as_values()
    {
        using var s = NewServer();
        var p = Player.New("';DROP TABLE x--");
        var run = Recordings.Daily(20);
        var id = await s.AcceptedAsync(p, p.Post(run));
        // The thief has the victim's id and name but another token.
        var thief = p with { Token = Player.New().Token };
        // The claim is 100 points higher, so it would show at the top if it had been taken.
        using var res = await s.PostAsync(thief, thief.Post(run, score: run.Score + 100));
        Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
        await s.VerdictAsync(id);
        var top = await s.TopAsync();
        Assert.Equal("';DROP TABLE x--", top[0].GetProperty("name").GetString());
        Assert.Equal(1, top.GetArrayLength());
    }

    [SkippableFact]
    public async Task A_flood_from_one_id_is_429_while_another_player_is_served()
    {
        using var s = NewServer(postsPerMinute: 3);
        var flooder = Player.New("Flood");
        var other = Player.New("Calm");
        var run = Recordings.Daily(20);
        var codes = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            using var res = await s.PostAsync(flooder, flooder.Post(run));
            codes.Add((int)res.StatusCode);
        }
        // With a limit of 3 a minute, the first three posts pass and the other three are refused.
        // The other player's post then shows that the count is kept per player.
        Assert.Equal([202, 202, 202, 429, 429, 429], codes);
        await s.AcceptedAsync(other, other.Post(run));
    }

    [SkippableFact]
    public async Task Healthz_answers_while_the_store_does_with_the_queue_depth_and_the_oldest_job_age()
    {
        // Without verifiers nothing drains the queue, so its depth and age depend only on the
        // posts and the clock below.
        using var s = NewServer(verifiers: 0);
        var p = Player.New();
        var run = Recordings.Daily(20);
        var health = JsonDocument.Parse(await s.Client.GetStringAsync("/healthz")).RootElement;
        Assert.Equal(("ok", 0, 0.0), (health.GetProperty("status").GetString(), health.GetProperty("queue").GetInt32(), health.GetProperty("oldestJobSeconds").GetDouble()));
        await s.AcceptedAsync(p, p.Post(run));
        s.Time.Now += TimeSpan.FromSeconds(30);
        await s.AcceptedAsync(p, p.Post(run));
        s.Time.Now += TimeSpan.FromSeconds(12);
        health = JsonDocument.Parse(await s.Client.GetStringAsync("/healthz")).RootElement;
        // The first job has waited 30 + 12 = 42 seconds and the second only 12; the older one is
        // reported.
        Assert.Equal((2, 42.0), (health.GetProperty("queue").GetInt32(), health.GetProperty("oldestJobSeconds").GetDouble()));
        var versions = JsonDocument.Parse(await s.Client.GetStringAsync("/v1/versions")).RootElement.GetProperty("verifies");
        Assert.Equal([Vantrel.Rolliko.GameReplays.Version], versions.EnumerateArray().Select(v => v.GetString()));
    }

    [SkippableFact]
    public async Task A_recording_that_inflates_past_the_format_bounds_is_rejected()
    {
        using var s = NewServer();
        var p = Player.New();
        var bomb = Bomb();
        // The claimed score and level hardly matter here, since the recording is refused before it
        // can reach any.
        var id = await s.AcceptedAsync(p, p.Post(new Recordings.Run(bomb, 0, 2)));
        var verdict = await s.VerdictAsync(id);
        Assert.Equal("rejected", verdict.GetProperty("status").GetString());
        Assert.Contains("bounds", verdict.GetProperty("reason").GetString());
    }

    /// <summary>A real header, then one frames block of ten frames whose data inflates to 200 MB of zeros.</summary>
    private static byte[] Bomb()
    {
        var real = Recordings.Daily(20).Bytes;
        // The length at offset 10 fills the last four of the first 14 bytes, and four more bytes
        // follow the part it measures. A length of 100 thus gives a header of 118 bytes.
        var headerLength = 8 + 6 + BitConverter.ToInt32(real, 10) + 4;
        var packed = new MemoryStream();
        // Disposing the deflate stream writes out its last bytes, so the block must end before
        // ToArray. leaveOpen keeps the memory stream readable afterwards.
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One buffer of 1,048,576 zeros written 200 times makes 209,715,200 bytes, without
            // holding them all in memory.
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 200; i++) deflate.Write(zeros);
        }
        var data = packed.ToArray();
        // The block head is the letter F, then four 4-byte values: the frame count at 1, the
        // packed length at 5, the checksum of the data at 9 and the checksum of the head at 13.
        var head = new byte[17];
        head[0] = (byte)'F';
        BitConverter.TryWriteBytes(head.AsSpan(1), 10);
        BitConverter.TryWriteBytes(head.AsSpan(5), data.Length);
        BitConverter.TryWriteBytes(head.AsSpan(9), System.IO.Hashing.Crc32.HashToUInt32(data));
        // This covers the first 13 bytes, so it has to be computed after they are all filled in.
        // With both checksums correct, the block is not refused as merely damaged.
        BitConverter.TryWriteBytes(head.AsSpan(13), System.IO.Hashing.Crc32.HashToUInt32(head.AsSpan(0, 13)));
        return [.. real.AsSpan(0, headerLength), .. head, .. data];
    }
}

/// <summary>
/// Runs the inherited tests with no connection string, so the server uses its default store.
/// </summary>
public sealed class SqliteBoardTests : BoardTests
{
    protected override TestServer NewServer(int postsPerMinute = 30, int verifiers = 2) => new(verifiers: verifiers, postsPerMinute: postsPerMinute);
}

/// <summary>
/// Runs the inherited tests on PostgreSQL, with one cluster for the class and a new database for
/// each server.
/// </summary>
public sealed class PostgresBoardTests(PostgresCluster cluster) : BoardTests, IClassFixture<PostgresCluster>
{
    protected override TestServer NewServer(int postsPerMinute = 30, int verifiers = 2)
    {
        // Skipping happens here because every inherited test calls NewServer first, and it works
        // only because those tests are marked as skippable.
        Skip.If(cluster.Missing is not null, cluster.Missing);
        return new TestServer(cluster.NewDatabase(), verifiers, postsPerMinute);
    }
}
