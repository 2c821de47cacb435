using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Rolliko.Server;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Daily;

var parsed = ServerArgs.Parse(args, Console.Error);
if (parsed is null) return 2;
if (parsed.Help)
{
    Console.WriteLine(ServerArgs.Usage);
    return 0;
}

var builder = WebApplication.CreateBuilder(parsed.Forwarded);
if (parsed.Urls is null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null && builder.Configuration["urls"] is null)
    builder.WebHost.UseUrls(ServerArgs.DefaultUrl);
builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Claims.MaxBodyBytes);
builder.Services.TryAddSingleton(TimeProvider.System);
builder.Services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
builder.Services.AddSingleton(sp => sp.GetRequiredService<ServerSettings>().OpenStore());
builder.Services.AddSingleton(sp =>
{
    var s = sp.GetRequiredService<ServerSettings>();
    return new Verifier(sp.GetRequiredService<RunStore>(), sp.GetRequiredService<TimeProvider>(),
        sp.GetRequiredService<ILoggerFactory>().CreateLogger("Rolliko.Verifier"), s.Verifiers, s.LeaseMs);
});
builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase);
builder.Services.AddRateLimiter(o =>
{
    o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    o.OnRejected = async (ctx, ct) =>
    {
        ctx.HttpContext.Response.Headers.RetryAfter = "10";
        await ctx.HttpContext.Response.WriteAsJsonAsync(new { error = "too many posts from this player; try again later" }, ct).ConfigureAwait(false);
    };
    // One bucket per player id (the header the client sends beside the body), else per address.
    o.AddPolicy("posts", http =>
    {
        var perMinute = http.RequestServices.GetRequiredService<ServerSettings>().PostsPerMinute;
        var key = http.Request.Headers[Claims.PlayerHeader].ToString();
        if (!Claims.IsPlayerId(key)) key = "ip:" + http.Connection.RemoteIpAddress;
        return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = perMinute,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    });
});

var app = builder.Build();
var settings = app.Services.GetRequiredService<ServerSettings>();
var store = app.Services.GetRequiredService<RunStore>();
try
{
    await store.MigrateAsync().ConfigureAwait(false);
    if (!store.IsPostgres) await store.FreeLeasesAsync().ConfigureAwait(false);
}
catch (Exception e) when (e is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"rolliko-server: cannot open the store ({store.Describe()}): {e.Message}");
    return 1;
}
var verifier = app.Services.GetRequiredService<Verifier>();
if (settings.Verifiers > 0) verifier.Start();
app.Lifetime.ApplicationStopping.Register(verifier.Dispose);
var described = store.Describe();
Log.Started(app.Logger, described, store.SchemaVersion, settings.Verifiers, GameReplays.Version);

if (settings.VerifyOnly)
{
    // A verifier process: no web server, only the workers against the shared database.
    Log.VerifyingOnly(app.Logger);
    var done = new TaskCompletionSource();
    using var reg = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
    await done.Task.ConfigureAwait(false);
    verifier.Dispose();
    return 0;
}

// The store away (PostgreSQL stopped, a locked file): 503 and a hint to retry, never a stack trace.
app.Use(async (ctx, next) =>
{
    try { await next(ctx).ConfigureAwait(false); }
    catch (Exception e) when (!ctx.Response.HasStarted && e is DbException or TimeoutException or System.Net.Sockets.SocketException
        || e is InvalidOperationException { InnerException: DbException or System.Net.Sockets.SocketException })
    {
        Log.StoreUnavailable(app.Logger, e.Message);
        ctx.Response.Clear();
        ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        ctx.Response.Headers.RetryAfter = "5";
        await ctx.Response.WriteAsJsonAsync(new { error = "the leaderboard's store is unavailable; try again shortly" }).ConfigureAwait(false);
    }
});
app.UseRateLimiter();

app.MapPost("/v1/runs", async (HttpContext http, RunStore runs, Verifier verify, TimeProvider time) =>
{
    if (http.Request.ContentLength > Claims.MaxBodyBytes) return Error(413, $"the upload is over {Claims.MaxBodyBytes} bytes");
    if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = Claims.MaxBodyBytes;
    RunPost? post;
    try
    {
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > Claims.MaxBodyBytes) return Error(413, $"the upload is over {Claims.MaxBodyBytes} bytes");
            body.Write(buffer, 0, n);
        }
        post = JsonSerializer.Deserialize<RunPost>(body.GetBuffer().AsSpan(0, (int)body.Length));
    }
    catch (BadHttpRequestException e) when (e.StatusCode == 413) { return Error(413, $"the upload is over {Claims.MaxBodyBytes} bytes"); }
    catch (JsonException) { return Error(400, "the body is not the JSON of a run"); }
    if (post is null) return Error(400, "the body is not the JSON of a run");
    if (!Claims.IsPlayerId(post.Player)) return Error(400, "the player id is not 32 lower-case hex digits");
    if (http.Request.Headers[Claims.PlayerHeader].ToString() != post.Player) return Error(400, $"the {Claims.PlayerHeader} header must name the body's player");
    if (Claims.TokenHash(post.Token) is not { } tokenHash) return Error(400, "the token is not a base64 secret");
    if (!Claims.IsClientRunId(post.ClientRunId)) return Error(400, "the client run id must be 1 to 64 letters, digits, '-' or '_'");
    if (Claims.NameProblem(post.Name) is { } badName) return Error(422, badName);
    if (post.GameVersion != GameReplays.Version)
        return Error(409, $"this leaderboard takes runs of Rolliko {GameReplays.Version}; the run is from {post.GameVersion ?? "no version"}: update the game");
    if (!Claims.TryDate(post.Date, out var date)) return Error(422, "the date must be YYYY-MM-DD");
    var now = time.GetUtcNow();
    if (Claims.DateProblem(date, now) is { } badDate) return Error(422, badDate);
    if (post.Score is not (>= 0) || post.Level is not (>= DailyRun.FirstLevel)) return Error(422, "the score must be 0 or more and the level 2 or more");
    if (post.Replay is null) return Error(400, "the recording is missing");
    if (post.Replay.Length > Claims.MaxBodyBytes) return Error(413, "the recording is too large");
    var replay = new byte[post.Replay.Length / 4 * 3 + 3];
    if (!Convert.TryFromBase64String(post.Replay, replay, out var replayLength)) return Error(400, "the recording is not base64");
    if (replayLength > Claims.MaxReplayBytes) return Error(413, $"the recording is over {Claims.MaxReplayBytes} bytes");
    Array.Resize(ref replay, replayLength);

    var nowMs = now.ToUnixTimeMilliseconds();
    if (await runs.CheckPlayerAsync(post.Player!, tokenHash, post.Name!, nowMs, http.RequestAborted).ConfigureAwait(false) == PlayerCheck.WrongToken)
        return Error(401, "the token does not match this player id");
    var claim = new RunClaim(post.Player!, post.ClientRunId!, date, post.Score.Value, post.Level.Value, post.GameVersion);
    var (id, created) = await runs.AddRunAsync(claim, replay, nowMs, http.RequestAborted).ConfigureAwait(false);
    if (created) verify.Nudge();
    return Results.Json(new { id, status = "pending", duplicate = !created }, statusCode: StatusCodes.Status202Accepted);
}).RequireRateLimiting("posts");

app.MapGet("/v1/runs/{id:long}", async (long id, RunStore runs, HttpContext http) =>
    await runs.GetRunAsync(id, http.RequestAborted).ConfigureAwait(false) is { } r
        ? Results.Json(new
        {
            id = r.Id,
            status = r.Status.ToString().ToLowerInvariant(),
            reason = r.Reason,
            date = Claims.Format(r.Date),
            score = r.ClaimScore,
            level = r.ClaimLevel,
            bot = r.Bot,
        })
        : Error(404, "no such run"));

app.MapGet("/v1/daily/{date}/top", async (string date, int? n, RunStore runs, HttpContext http) =>
{
    if (!Claims.TryDate(date, out var d)) return Error(400, "the date must be YYYY-MM-DD");
    var count = n ?? 100;
    if (count is < 1 or > 1000) return Error(400, "n must be 1 to 1000");
    var top = await runs.TopAsync(d, count, http.RequestAborted).ConfigureAwait(false);
    return Results.Json(top.Select((t, i) => new { rank = i + 1, name = t.Name, score = t.Score, level = t.Level, runId = t.RunId, bot = t.Bot }));
});

app.MapGet("/v1/daily/{date}/runs/{id:long}/replay", async (string date, long id, RunStore runs, HttpContext http) =>
{
    if (!Claims.TryDate(date, out var d)) return Error(400, "the date must be YYYY-MM-DD");
    return await runs.VerifiedReplayAsync(d, id, http.RequestAborted).ConfigureAwait(false) is { } bytes
        ? Results.File(bytes, "application/octet-stream", $"rolliko-daily-{date}-run{id}.rpl")
        : Error(404, "no verified run of that id on that date");
});

app.MapGet("/", async (RunStore runs, TimeProvider time, HttpContext http) =>
{
    var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
    var top = await runs.TopAsync(today, 1000, http.RequestAborted).ConfigureAwait(false);
    return Results.Content(BoardPage.Render(today, top), "text/html; charset=utf-8");
});

app.Run();
return 0;

static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

/// <summary>The server's choices, from the command line (through configuration, so tests can set them too).</summary>
internal sealed record ServerSettings(string DataDir, string? Store, int Verifiers, bool VerifyOnly, int PostsPerMinute, long LeaseMs)
{
    public static ServerSettings From(IConfiguration c)
    {
        var dataDir = c["Rolliko:DataDir"] is { Length: > 0 } d ? d : ServerArgs.DefaultDataDir();
        var verifiers = int.TryParse(c["Rolliko:Verifiers"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : Environment.ProcessorCount;
        var perMinute = int.TryParse(c["Rolliko:PostsPerMinute"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 30;
        // How long a claimed run stays with its verifier (--Rolliko:LeaseSeconds=N); no flag: only tests shorten it.
        var leaseMs = int.TryParse(c["Rolliko:LeaseSeconds"], NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0 ? l * 1000L : Verifier.DefaultLeaseMs;
        return new ServerSettings(dataDir, c["Rolliko:Store"] is { Length: > 0 } s ? s : null, verifiers, c["Rolliko:VerifyOnly"] == "true", perMinute, leaseMs);
    }

    public RunStore OpenStore()
    {
        if (Store is not null) return RunStore.Postgres(Store);
        Directory.CreateDirectory(DataDir);
        return RunStore.Sqlite(Path.Combine(DataDir, "leaderboard.db"));
    }
}

/// <summary>Today's board as a page that needs no script: people first, the bot's runs in a list of their own.</summary>
internal static class BoardPage
{
    public static string Render(DateOnly day, List<TopEntry> top)
    {
        var h = HtmlEncoder.Default;
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Rolliko daily ").Append(Claims.Format(day))
          .Append("</title><style>body{font-family:sans-serif;max-width:40em;margin:2em auto}td,th{padding:.2em .8em;text-align:left}</style></head><body>");
        sb.Append("<h1>Rolliko: the daily run of ").Append(Claims.Format(day)).Append("</h1>");
        sb.Append("<p>Every score here was replayed by the server from its recording and reached exactly what was claimed.</p>");
        Table(sb, h, "Players", "players", top.Where(t => !t.Bot));
        Table(sb, h, "Bot runs", "bots", top.Where(t => t.Bot));
        sb.Append("</body></html>");
        return sb.ToString();
    }

    private static void Table(StringBuilder sb, HtmlEncoder h, string title, string id, IEnumerable<TopEntry> rows)
    {
        sb.Append("<h2>").Append(title).Append("</h2>");
        var list = rows.ToList();
        if (list.Count == 0)
        {
            sb.Append("<p id=\"").Append(id).Append("\">No verified runs yet.</p>");
            return;
        }
        sb.Append("<table id=\"").Append(id).Append("\"><tr><th>#</th><th>Name</th><th>Score</th><th>Level</th><th>Run</th></tr>");
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            sb.Append("<tr><td>").Append(i + 1).Append("</td><td class=\"name\">").Append(h.Encode(t.Name)).Append("</td><td>")
              .Append(t.Score.ToString(CultureInfo.InvariantCulture)).Append("</td><td>").Append(t.Level.ToString(CultureInfo.InvariantCulture))
              .Append("</td><td>").Append(t.RunId.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        sb.Append("</table>");
    }
}

public partial class Program;
