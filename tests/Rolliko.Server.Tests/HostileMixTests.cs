using System.Data.Common;
using System.Diagnostics;
using System.IO.Compression;
using System.Net.Http.Json;
using System.Text.Json;
using Rolliko.Engine;

namespace Rolliko.Server.Tests;

/// <summary>
/// The uploads that used to starve the board, against the built server with eight verifiers on each store: recordings
/// of tens of millions of frames where nothing happens, then two-hour runs, all from one player; then one real run
/// from another player at another address.
/// </summary>
public sealed class HostileMixTests(PostgresCluster cluster, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<PostgresCluster>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-hostile-" + Guid.NewGuid().ToString("N"));
    private static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.UtcNow);
    private const int Verifiers = 8;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_real_run_is_listed_within_seconds_memory_stays_bounded_no_job_runs_twice_and_sigterm_ends_it(string kind)
    {
        string[] store;
        Func<DbConnection> open;
        if (kind == "sqlite")
        {
            store = ["--data-dir", _folder];
            open = () => new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_folder, "leaderboard.db"));
        }
        else
        {
            Skip.If(cluster.Missing is not null, cluster.Missing);
            var cs = cluster.NewDatabase();
            store = ["--store", cs];
            open = () => new Npgsql.NpgsqlConnection(cs);
        }
        var real = Recordings.Daily(20, seed: 3, date: Today);
        var idle = Idle(Recordings.Daily(20, date: Today).Bytes);
        var twoHours = Recordings.Daily(2 * 3600, seed: 4, date: Today);

        using var server = await ServerProcess.StartAsync([.. store, "--verifiers", Verifiers.ToString(System.Globalization.CultureInfo.InvariantCulture), "--queue-per-address", "64"]);
        using var http = server.Client();
        var hoarder = Player.New("Hoarder");
        var answers = new List<(int Status, bool RetryAfter)>();
        foreach (var (run, score, level) in Enumerable.Repeat((idle, 0, 2), 8).Concat(Enumerable.Repeat((twoHours.Bytes, twoHours.Score, twoHours.Level), 8)))
        {
            var (status, _, _, res) = await ServerProcess.PostAsync(http, hoarder, hoarder.Post(new Recordings.Run(run, score, level), date: Claims.Format(Today)));
            using (res) answers.Add((status, res.Headers.RetryAfter is not null));
        }
        // The first recording is priced at its frames and spends the player's budget: the rest wait their turn, told when.
        Assert.Equal((202, false), answers[0]);
        Assert.All(answers.Skip(1), a => Assert.Equal((429, true), a));

        using var elsewhere = server.ClientFrom("127.0.0.2");
        var player = Player.New("Real");
        var clock = Stopwatch.StartNew();
        var (posted, id, _, answer) = await ServerProcess.PostAsync(elsewhere, player, player.Post(real, date: Claims.Format(Today)));
        answer.Dispose();
        Assert.Equal(202, posted);
        while (true)
        {
            var top = await elsewhere.GetFromJsonAsync<JsonElement>($"/v1/daily/{Claims.Format(Today)}/top?n=10");
            if (top.EnumerateArray().Any(t => t.GetProperty("runId").GetInt64() == id)) break;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the real run is not listed 10 s after its post:\n" + server.Output);
            await Task.Delay(50);
        }

        var listed = clock.Elapsed;
        var bound = (150L + 40L * Verifiers) * 1024 * 1024;
        Assert.True(server.PeakRss() <= bound, $"peak RSS {server.PeakRss() / (1024 * 1024)} MB over {bound / (1024 * 1024)} MB");
        var stopping = Stopwatch.StartNew();
        Assert.True(server.Terminate(TimeSpan.FromSeconds(5)), "the server did not exit within 5 s of SIGTERM");
        output.WriteLine($"{kind}: listed {listed.TotalSeconds:0.00} s after its post; peak RSS {server.PeakRssSeen / (1024 * 1024)} MB; SIGTERM to exit {stopping.Elapsed.TotalSeconds:0.00} s");

        await using var c = open();
        await c.OpenAsync();
        await using var twice = c.CreateCommand();
        // The idle recording was given back at the stop, its try not counted.
        twice.CommandText = "SELECT COUNT(*) FROM runs WHERE tries > 1 OR (status = 0 AND lease_ms IS NOT NULL)";
        Assert.Equal(0, Convert.ToInt32(await twice.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A real header, then just under the upload bound of frames of one byte each: no delta, no input, nothing happens.</summary>
    private static byte[] Idle(byte[] real)
    {
        var headerLength = 8 + 6 + BitConverter.ToInt32(real, 10) + 4;
        var file = new MemoryStream();
        file.Write(real, 0, headerLength);
        var packed = new MemoryStream();
        using var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true);
        var block = new byte[ReplayFormat.MaxBlockBytes];
        var head = new byte[ReplayFormat.FramesBlockHead];
        const int blocks = (int)(Claims.MaxInflatedReplayBytes / ReplayFormat.MaxBlockBytes) - 1;
        for (var b = 0; b < blocks; b++)
        {
            // The first record sets the delta to nothing (units, 0); every other is "the same delta, no input".
            var frames = b == 0 ? block.Length - 1 : block.Length;
            block[0] = b == 0 ? (byte)0x10 : (byte)0;
            packed.SetLength(0);
            deflate.Write(block);
            deflate.Flush();
            var data = packed.ToArray();
            ReplayFormat.EncodeFramesBlockHead(head, frames, data);
            file.Write(head);
            file.Write(data);
        }
        var end = new byte[ReplayFormat.EndBlockSize];
        ReplayFormat.EncodeEndBlock(end, blocks * ReplayFormat.MaxBlockBytes - 1);
        file.Write(end);
        return file.ToArray();
    }
}
