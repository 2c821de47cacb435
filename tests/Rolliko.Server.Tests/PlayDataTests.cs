/*
 * Tests how the server accepts, counts, expires and deletes play data, and how it guards the
 * designers' pages. The tests sit in an abstract class and run once per store: the two subclasses
 * at the end only supply NewServer, for SQLite or for a new PostgreSQL database. Each test starts
 * its own server, posts batches over HTTP as an Install, and checks the outcome through the HTTP
 * answers or directly in PlayDataStore. Events carry the noon at which the server's clock stands,
 * so the January 2027 ranges in the queries cover them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Rolliko.Server.PlayData;

namespace Rolliko.Server.Tests;

/// <summary>The server's side of the play data: batches checked whole and stored once, deletes, and the designers' page.</summary>
public abstract class PlayDataTests
{
    /// <summary>
    /// Server writes it to the token file; GetAsync sends it as the bearer token and the login test
    /// puts it in the form.
    /// </summary>
    public const string Token = "designers-token-for-tests-0123";

    protected sealed class Server : IDisposable
    {
        private readonly WebApplicationFactory<Program> _factory;
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-playdata-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// A null postgres selects SQLite in the folder. With token false the file is still
        /// written, but no setting points to it, which is how the page is turned off.
        /// </summary>
        public Server(string? postgres, bool token = true)
        {
            // Needed with either store, since the token file lives here too.
            Directory.CreateDirectory(_folder);
            var tokenFile = Path.Combine(_folder, "designers.token");
            // The tests send the token without this line end, so the server has to drop it when it
            // reads the file.
            File.WriteAllText(tokenFile, Token + "\n");
            _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
            {
                if (postgres is null) b.UseSetting("Rolliko:DataDir", _folder);
                else b.UseSetting("Rolliko:Store", postgres);
                // No verifiers are needed, as these tests post no runs.
                b.UseSetting("Rolliko:Verifiers", "0");
                if (token) b.UseSetting("Rolliko:DesignersTokenFile", tokenFile);
                b.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(Time));
            });
            // Redirects and cookies are left to the tests: the login test must see the redirect
            // and its Set-Cookie itself, and a request carries only the cookies it was given.
            Client = _factory.CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false, HandleCookies = false });
        }

        public FixedTime Time { get; } = new(Recordings.Noon);
        public HttpClient Client { get; }
        /// <summary>
        /// The running host's own store, so tests can check rows that no HTTP answer shows.
        /// </summary>
        public PlayDataStore Store => _factory.Services.GetRequiredService<PlayDataStore>();

        public void Dispose()
        {
            Client.Dispose();
            _factory.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The caller disposes the server. An implementation may skip the test from here, so the tests
    /// that call it are marked SkippableFact or SkippableTheory.
    /// </summary>
    protected abstract Server NewServer(bool token = true);

    /// <summary>
    /// Nothing registers an install beforehand: its first accepted batch brings the secret, and
    /// later requests under that id are refused with 401 if they carry another.
    /// </summary>
    protected sealed record Install(string Id, string Secret)
    {
        public static Install New() => new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
    }

    private static readonly long NoonMs = Recordings.Noon.ToUnixTimeMilliseconds();

    /// <summary>
    /// The "attempt" field stays 1 even for a second try at a level, so the tries expected in the
    /// medians come from counting events, not from this field. A null cause is sent as a JSON null,
    /// not left out.
    /// </summary>
    private static JsonObject Attempt(int level, string outcome, string pattern = "lvl1_8", string? cause = null, double time = 12.5) => new()
    {
        ["at"] = NoonMs, ["type"] = "attempt", ["level"] = level, ["band"] = 1, ["pattern"] = pattern, ["attempt"] = 1, ["outcome"] = outcome,
        ["cause"] = cause, ["gameTime"] = time, ["gameSpeed"] = 100,
    };

    /// <summary>
    /// The other kind of event: CountAsync returns these as its first number and attempts as its
    /// second.
    /// </summary>
    private static JsonObject Progression(string status) => new()
    {
        ["at"] = NoonMs, ["type"] = "analytics", ["session"] = "abc", ["event"] = "progression", ["fields"] = new JsonObject { ["status"] = status, ["level"] = "match" },
    };

    /// <summary>
    /// Each call draws a new batch id, so sending a duplicate means posting the same object again.
    /// A JSON node can have only one parent, so an event object can't be put into two batches.
    /// </summary>
    private static JsonObject Batch(Install i, params JsonObject[] events) => new()
    {
        ["batch"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), ["install"] = i.Id, ["gameVersion"] = "1.0.0", ["events"] = new JsonArray([.. events]),
    };

    private static Task<(int Status, string Body)> PostAsync(Server s, Install i, JsonNode body, string path = "/v1/events", string? secret = null) =>
        PostRawAsync(s, i, body.ToJsonString(), path, secret);

    /// <summary>
    /// Takes text rather than a node, so that broken or padded JSON can be sent. The header names
    /// install i whatever the body says, which is how the "another install" case makes them
    /// disagree.
    /// </summary>
    private static async Task<(int Status, string Body)> PostRawAsync(Server s, Install i, string body, string path = "/v1/events", string? secret = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        req.Headers.Add("X-Rolliko-Install", i.Id);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret ?? i.Secret);
        using var res = await s.Client.SendAsync(req);
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Reads as a designer, with the bearer token, and puts the server's answer in the failure
    /// message when the status is not the wanted one.
    /// </summary>
    private static async Task<string> GetAsync(Server s, string path, int want = 200)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var res = await s.Client.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        Assert.True((int)res.StatusCode == want, $"{(int)res.StatusCode}: {text}");
        return text;
    }

    [SkippableFact]
    public async Task A_batch_is_stored_once_and_counted_in_the_funnel()
    {
        using var s = NewServer();
        var a = Install.New();
        var b = Install.New();
        var first = Batch(a, Progression("start"), Attempt(1, "complete", "tutorial"), Attempt(2, "fail", cause: "GO1"));
        Assert.Equal(200, (await PostAsync(s, a, first)).Status);
        // Sent again after a lost answer: the same batch, nothing added.
        var again = await PostAsync(s, a, first);
        Assert.Equal(200, again.Status);
        Assert.Contains("\"duplicate\":true", again.Body);
        Assert.Equal(200, (await PostAsync(s, b, Batch(b, Attempt(1, "fail", "tutorial", "GO"), Attempt(1, "complete", "tutorial")))).Status);
        // One progression event and two attempts, although the batch was sent twice.
        Assert.Equal((1L, 2L), await s.Store.CountAsync(a.Id));
        var funnel = JsonDocument.Parse(await GetAsync(s, "/v1/designers/funnel?from=2027-01-01&to=2027-01-31")).RootElement.GetProperty("levels");
        // Level 1 has both players, three tries (one by a, two by b) and two completions; level 2
        // has only a's failed try. The raw text is compared, so the order of levels and fields
        // counts as well.
        Assert.Equal("""[{"level":1,"band":1,"players":2,"started":3,"completed":2},{"level":2,"band":1,"players":1,"started":1,"completed":0}]""",
            funnel.GetRawText());
        var summary = JsonDocument.Parse(await GetAsync(s, "/v1/designers/summary?from=2027-01-01&to=2027-01-31")).RootElement;
        // One entry for each of the two failed attempts, which differ in level, pattern and cause;
        // completed attempts add none.
        Assert.Equal(2, summary.GetProperty("knockOuts").GetArrayLength());
        // Install b tried level 1 twice, a once: the middle of 1 and 2.
        Assert.Equal(1.5, summary.GetProperty("medians")[0].GetProperty("attempts").GetDouble());
    }

    [SkippableTheory]
    [InlineData("wrong secret", 401)]
    [InlineData("unknown type", 422)]
    [InlineData("unknown field", 422)]
    [InlineData("unknown analytics event", 422)]
    [InlineData("long string", 422)]
    [InlineData("control character", 422)]
    [InlineData("level out of range", 422)]
    [InlineData("another install", 422)]
    [InlineData("not json", 400)]
    [InlineData("too large", 413)]
    public async Task A_refused_batch_stores_nothing(string fault, int status)
    {
        using var s = NewServer();
        var i = Install.New();
        // An accepted batch first: it ties the secret to the install, which the "wrong secret"
        // case relies on, and leaves one attempt as the count to compare with at the end.
        Assert.Equal(200, (await PostAsync(s, i, Batch(i, Attempt(1, "complete")))).Status);
        // Goes ahead of the bad event in the batches that have one. If the server kept the valid
        // events of a refused batch, this one would raise the final count to 2.
        var good = Attempt(2, "complete");
        // Faults in the content are built here. The other cases get a valid batch from the last
        // arm, and their fault is added on sending.
        JsonNode body = fault switch
        {
            "unknown type" => Batch(i, good, new JsonObject { ["at"] = NoonMs, ["type"] = "purchase" }),
            "unknown field" => Batch(i, good, Attempt(3, "fail").Also(o => o["score"] = 12)),
            "unknown analytics event" => Batch(i, good, Progression("start").Also(o => o["event"] = "level_number")),
            "long string" => Batch(i, good, Attempt(3, "fail", pattern: new string('x', 65))),
            "control character" => Batch(i, good, Attempt(3, "fail", cause: "GO\u001b[31m")),
            "level out of range" => Batch(i, good, Attempt(0, "fail")),
            "another install" => Batch(Install.New(), good),
            _ => Batch(i, good),
        };
        var answer = fault switch
        {
            "wrong secret" => await PostAsync(s, i, body, secret: Install.New().Secret),
            "not json" => await PostRawAsync(s, i, "{\"batch\":"),
            // Within the count of events, over the bytes: padded with spaces the parser would skip.
            "too large" => await PostRawAsync(s, i, body.ToJsonString() + new string(' ', EventBatch.MaxBodyBytes)),
            _ => await PostAsync(s, i, body),
        };
        Assert.True(answer.Status == status, $"{answer.Status}: {answer.Body}");
        Assert.Contains("\"error\"", answer.Body);
        // Still only the attempt from the first batch.
        Assert.Equal((0L, 1L), await s.Store.CountAsync(i.Id));
    }

    [SkippableFact]
    public async Task A_delete_request_removes_everything_of_the_install_and_only_with_its_secret()
    {
        using var s = NewServer();
        var i = Install.New();
        var other = Install.New();
        Assert.Equal(200, (await PostAsync(s, i, Batch(i, Progression("start"), Attempt(1, "fail", cause: "GO"), Attempt(1, "complete")))).Status);
        Assert.Equal(200, (await PostAsync(s, other, Batch(other, Attempt(1, "complete")))).Status);
        var forget = new JsonObject { ["install"] = i.Id };
        // The same body is refused with another secret and then accepted with the right one, so
        // the secret alone decides.
        Assert.Equal(401, (await PostAsync(s, i, forget, "/v1/events/forget", Install.New().Secret)).Status);
        Assert.Equal(200, (await PostAsync(s, i, forget, "/v1/events/forget")).Status);
        Assert.Equal((0L, 0L), await s.Store.CountAsync(i.Id));
        Assert.Equal((0L, 1L), await s.Store.CountAsync(other.Id));
        // Nothing of it stays in the counts either: the knock-out, its tries and its place in the funnel are gone.
        var left = await s.Store.SummaryAsync(new DateOnly(2027, 1, 1), new DateOnly(2027, 1, 31));
        // The other install only completed its level, so a knock-out left here could only belong
        // to the deleted one.
        Assert.Empty(left.KnockOuts);
        // Before the delete, level 1 had two players; now only the other install is counted.
        Assert.Equal(1, Assert.Single(left.Funnel).Players);
        Assert.Equal(1, Assert.Single(left.Medians).Attempts);
    }

    [SkippableFact]
    public async Task Rows_older_than_the_retention_are_deleted()
    {
        using var s = NewServer();
        var i = Install.New();
        Assert.Equal(200, (await PostAsync(s, i, Batch(i, Attempt(1, "complete")))).Status);
        var justInside = (Recordings.Noon - PlayDataStore.Retention).ToUnixTimeMilliseconds();
        // The argument is a cutoff, not the current time: rows stamped before it go. The attempt
        // at noon is newer than noon less the retention, so nothing is deleted.
        Assert.Equal(0, await s.Store.ExpireAsync(justInside));
        // With the cutoff one millisecond after noon, the same row is old enough to go.
        Assert.True(await s.Store.ExpireAsync(NoonMs + 1) > 0);
        Assert.Equal((0L, 0L), await s.Store.CountAsync(i.Id));
    }

    [SkippableFact]
    public async Task The_designers_page_needs_the_token_and_escapes_what_clients_sent()
    {
        using var s = NewServer();
        var i = Install.New();
        // Markup in a pattern or cause is accepted and stored as sent; escaping is the page's
        // work, when it shows the value.
        Assert.Equal(200, (await PostAsync(s, i, Batch(i, Attempt(2, "fail", pattern: "<script>x</script>", cause: "\"><img>")))).Status);
        using (var bare = await s.Client.GetAsync("/designers")) Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        using (var bare = await s.Client.GetAsync("/v1/designers/funnel")) Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        var page = await GetAsync(s, "/designers?from=2027-01-01&to=2027-01-31");
        Assert.DoesNotContain("<script>x", page);
        Assert.DoesNotContain("\"><img>", page);
        // Finding the escaped form shows that the pattern did reach the page; the two checks above
        // would also pass if it had been left out.
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", page);
        Assert.Contains("<svg", page);
    }

    [SkippableFact]
    public async Task The_login_form_gives_a_strict_cookie_and_stops_after_a_few_failures()
    {
        using var s = NewServer();
        // Even without a session, the first visit sets the login cookie whose value the form has
        // to repeat.
        using var first = await s.Client.GetAsync("/designers");
        var loginCookie = first.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(DesignersAccess.LoginCookie, StringComparison.Ordinal));
        // Cuts the value out of "name=value; attributes". The limit of 2 keeps any "=" inside the
        // value: "n=ab==; path=/" gives "ab==".
        var csrf = loginCookie.Split(';')[0].Split('=', 2)[1];
        // The cookie always holds the real value and only the form field varies, so a caller can
        // make the two differ.
        async Task<HttpResponseMessage> Login(string token, string formCsrf)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/designers/login")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["csrf"] = formCsrf }),
            };
            req.Headers.Add("Cookie", $"{DesignersAccess.LoginCookie}={csrf}");
            return await s.Client.SendAsync(req);
        }
        // The token is right here, so the refusal comes from the mismatch with the cookie alone.
        using (var forged = await Login(Token, "not-the-cookie")) Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        using (var ok = await Login(Token, csrf))
        {
            Assert.Equal(HttpStatusCode.Redirect, ok.StatusCode);
            var session = ok.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(DesignersAccess.SessionCookie, StringComparison.Ordinal));
            Assert.Contains("httponly", session, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=strict", session, StringComparison.OrdinalIgnoreCase);
            using var req = new HttpRequestMessage(HttpMethod.Get, "/designers");
            // A browser sends back only the name and value, so the attributes after the first
            // semicolon are cut off.
            req.Headers.Add("Cookie", session.Split(';')[0]);
            using var page = await s.Client.SendAsync(req);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
        // Every wrong login in the loop must still get 401, so neither the forged post nor the
        // good login above may use up the allowance. The right token is refused afterwards, which
        // shows that the lock looks at the failures and not at the token.
        for (var n = 0; n < DesignersAccess.FailedLoginsAllowed; n++)
            using (var wrong = await Login("not-the-token-at-all", csrf)) Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        using (var locked = await Login(Token, csrf)) Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
    }

    [SkippableFact]
    public async Task A_lab_funnel_is_taken_with_the_bearer_token_and_shown_beside_the_live_one()
    {
        using var s = NewServer();
        // The number 90, the tries at level 2, appears just once in this data, and the page is
        // searched for it below.
        var lab = """{"funnel":{"levels":[{"level":1,"players":40,"started":52,"completed":40},{"level":2,"players":40,"started":90,"completed":31}]},"seed":1}""";
        using (var none = await s.Client.PostAsync("/v1/designers/lab", new StringContent(lab))) Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        using (var req = new HttpRequestMessage(HttpMethod.Post, "/v1/designers/lab") { Content = new StringContent(lab) })
        {
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            using var res = await s.Client.SendAsync(req);
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
        var page = await GetAsync(s, "/designers");
        Assert.Contains("Latest lab run", page);
        // No batch was posted to this server, so the live funnel has no tries to show and the cell
        // must come from the lab data.
        Assert.Contains("<td>90</td>", page);
    }

    [SkippableFact]
    public async Task Without_a_token_the_page_is_off()
    {
        using var s = NewServer(token: false);
        using var res = await s.Client.GetAsync("/designers");
        // Not found rather than unauthorized: with no token set there is nothing to log in to.
        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
    }
}

internal static class JsonObjectEdits
{
    /// <summary>
    /// Changes the object in place and returns the same one, so a test can spoil one field of an
    /// event in the middle of an expression.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> edit)
    {
        edit(o);
        return o;
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; the null store makes Server use a database in its own
/// folder.
/// </summary>
public sealed class SqlitePlayDataTests : PlayDataTests
{
    protected override Server NewServer(bool token = true) => new(null, token);
}

/// <summary>
/// Runs the inherited tests on PostgreSQL. The cluster is a class fixture, started once for the
/// class, and each test gets its own database on it, so counts from one test don't reach another.
/// </summary>
public sealed class PostgresPlayDataTests(PostgresCluster cluster) : PlayDataTests, IClassFixture<PostgresCluster>
{
    protected override Server NewServer(bool token = true)
    {
        // Must come before NewDatabase, which needs a running cluster to connect to.
        Skip.If(cluster.Missing is not null, cluster.Missing);
        return new Server(cluster.NewDatabase(), token);
    }
}
