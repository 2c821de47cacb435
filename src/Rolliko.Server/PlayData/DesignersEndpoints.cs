/*
 * Registers the routes by which designers read play statistics, as a page or as JSON, and by which
 * a lab uploads its funnel. The handlers first ask DesignersAccess whether the feature is on and
 * answer 404 if not; reads then need SignedIn to succeed and Range to accept the dates before the
 * store is queried. Signing in takes two requests: LoginPage puts one fresh secret in both a
 * cookie and the form, and the login post compares them before it looks at the token. An uploaded
 * lab file is reduced by LabLevels to plain numbers, stored, and read back by LatestLab for the
 * page and the summary.
 */
using System.Globalization;
using System.Text.Json;

namespace Rolliko.Server.PlayData;

/// <summary>
/// /designers (the page, its sign-in and sign-out) and /v1/designers/* (the same numbers as JSON, and the lab's
/// funnel posted with the bearer token). Not public: 401 without the token; 404 when no token is set.
/// </summary>
internal static class DesignersEndpoints
{
    /// <summary>
    /// Checked against the declared length and again against the bytes received, and quoted in the
    /// 413 message.
    /// </summary>
    public const int MaxLabBytes = 1024 * 1024;
    /// <summary>
    /// Compared with the difference between the two day numbers, so a range counted with both its
    /// ends can hold 367 days.
    /// </summary>
    public const int MaxRangeDays = 366;

    public static WebApplication MapDesigners(this WebApplication app)
    {
        app.MapGet("/designers", async (HttpContext http, DesignersAccess access, PlayDataStore store, TimeProvider time, string? from, string? to) =>
        {
            // Comes before everything else, so with the feature off the route answers like one
            // that does not exist.
            if (!access.On) return Results.NotFound();
            NoStore(http);
            // Null means not signed in. An empty string still matches the pattern and counts as
            // signed in, but Render then leaves out the sign-out form.
            if (access.SignedIn(http) is not { } csrf) return LoginPage(http, StatusCodes.Status401Unauthorized, null);
            if (Range(from, to, time) is not { } range) return Results.Content("<!DOCTYPE html><p>The range must be two dates YYYY-MM-DD, from before to, at most a year.</p>", "text/html; charset=utf-8", statusCode: 400);
            var summary = await store.SummaryAsync(range.From, range.To, http.RequestAborted).ConfigureAwait(false);
            var lab = await LatestLab(store, http.RequestAborted).ConfigureAwait(false);
            return Results.Content(DesignersPage.Render(summary, lab, csrf), "text/html; charset=utf-8");
        });

        // Handles the posted form. The framework's antiforgery check is switched off for this
        // route because the handler compares its own csrf field with the login cookie.
        app.MapPost("/designers/login", async (HttpContext http, DesignersAccess access) =>
        {
            if (!access.On) return Results.NotFound();
            NoStore(http);
            // Connections without a remote address share the empty key, and so share one count of
            // failures.
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
            // Asked before the body is read, so an address that is over its limit costs no form
            // parsing and cannot test a token.
            if (!access.MayTry(address)) return LoginPage(http, StatusCodes.Status429TooManyRequests, "Too many failed sign-ins; try again in a quarter of an hour.");
            // ReadFormAsync throws on a body that is not a form, so the content type is checked
            // first to give a 400 instead.
            if (!http.Request.HasFormContentType) return LoginPage(http, StatusCodes.Status400BadRequest, "Sign in with the form.");
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            // Only a browser that was given the login page holds both halves of this pair. The
            // check precedes the token check, so an expired form is not counted as a failed
            // sign-in.
            if (!DesignersAccess.SameText(form["csrf"].ToString(), http.Request.Cookies[DesignersAccess.LoginCookie]))
                return LoginPage(http, StatusCodes.Status400BadRequest, "The form was out of date; try again.");
            if (!access.Matches(form["token"].ToString()))
            {
                // Feeds the count that MayTry consults; a wrong token is the one outcome here that
                // adds to it.
                access.Failed(address);
                return LoginPage(http, StatusCodes.Status401Unauthorized, "That is not the designers' token.");
            }
            // The second value is dropped: the page obtains its form secret from SignedIn on the
            // request that follows the redirect.
            var (cookie, _) = access.Open();
            http.Response.Cookies.Append(DesignersAccess.SessionCookie, cookie, DesignersAccess.CookieFor(http, DesignersAccess.SessionLife));
            http.Response.Cookies.Delete(DesignersAccess.LoginCookie);
            // Answers 302, which browsers follow with a GET, so reloading the page does not post
            // the token again.
            return Results.Redirect("/designers", permanent: false, preserveMethod: false);
        }).DisableAntiforgery();

        app.MapPost("/designers/logout", async (HttpContext http, DesignersAccess access) =>
        {
            if (!access.On) return Results.NotFound();
            if (access.SignedIn(http) is not { } csrf) return Results.Unauthorized();
            // A body that is not a form leaves this null instead of making ReadFormAsync throw.
            var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false) : null;
            // The secret is compared only when the session has one. Render writes that same secret
            // into its sign-out form.
            if (csrf.Length > 0 && !DesignersAccess.SameText(form?["csrf"].ToString(), csrf)) return Results.BadRequest();
            access.Close(http);
            http.Response.Cookies.Delete(DesignersAccess.SessionCookie);
            return Results.Redirect("/designers");
        }).DisableAntiforgery();

        app.MapGet("/v1/designers/funnel", async (HttpContext http, DesignersAccess access, PlayDataStore store, TimeProvider time, string? from, string? to) =>
        {
            if (Refused(http, access) is { } no) return no;
            if (Range(from, to, time) is not { } range) return EventEndpoints.Error(400, "from and to must be dates YYYY-MM-DD, from before to, at most a year apart");
            var levels = await store.FunnelAsync(range.From, range.To, http.RequestAborted).ConfigureAwait(false);
            // The dates used are echoed, so a caller who left out from or to can see which
            // defaults applied.
            return Results.Json(new { from = Day(range.From), to = Day(range.To), levels = levels.Select(l => new { level = l.Level, band = l.Band, players = l.Players, started = l.Started, completed = l.Completed }) });
        });

        app.MapGet("/v1/designers/summary", async (HttpContext http, DesignersAccess access, PlayDataStore store, TimeProvider time, string? from, string? to) =>
        {
            if (Refused(http, access) is { } no) return no;
            if (Range(from, to, time) is not { } range) return EventEndpoints.Error(400, "from and to must be dates YYYY-MM-DD, from before to, at most a year apart");
            var s = await store.SummaryAsync(range.From, range.To, http.RequestAborted).ConfigureAwait(false);
            var lab = await LatestLab(store, http.RequestAborted).ConfigureAwait(false);
            // No range is passed here, unlike the summary query above, so these two counts do not
            // follow from and to.
            var (events, records) = await store.CountAsync(ct: http.RequestAborted).ConfigureAwait(false);
            return Results.Json(new
            {
                from = Day(s.From), to = Day(s.To), stored = new { events, records },
                levels = s.Funnel, knockOuts = s.KnockOuts, medians = s.Medians, tutorial = s.Tutorial, gameSpeeds = s.Speeds,
                options = s.Options, daily = s.Daily, returns = s.Returns, lab = lab?.Levels,
            });
        });

        // The lab posts with the token itself, never the page's cookie: no form can make a browser send it.
        app.MapPost("/v1/designers/lab", async (HttpContext http, DesignersAccess access, PlayDataStore store, TimeProvider time) =>
        {
            if (!access.On) return Results.NotFound();
            if (!access.BearerOk(http)) return EventEndpoints.Error(401, "the designers' token is missing or wrong (Authorization: Bearer)");
            // ContentLength is null when the client declares no length, and null compares as
            // false, so such a body passes here and is measured after the copy.
            if (http.Request.ContentLength > MaxLabBytes) return EventEndpoints.Error(413, $"a lab file is at most {MaxLabBytes} bytes");
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body, http.RequestAborted).ConfigureAwait(false);
            if (body.Length > MaxLabBytes) return EventEndpoints.Error(413, $"a lab file is at most {MaxLabBytes} bytes");
            List<FunnelLevel> levels;
            try
            {
                using var doc = JsonDocument.Parse(body.ToArray());
                // Valid JSON of the wrong shape gets 422, text that does not parse gets 400.
                // LabLevels sets problem whenever it returns null, which is why the ! holds.
                if (LabLevels(doc.RootElement, out var problem) is not { } l) return EventEndpoints.Error(422, problem!);
                // The list holds plain numbers copied out of the document, so it can outlive the
                // using that disposes doc.
                levels = l;
            }
            catch (JsonException) { return EventEndpoints.Error(400, "the body is not JSON"); }
            // Kept as the checked numbers, not the file: nothing the file says besides them reaches the page.
            await store.AddLabAsync(JsonSerializer.Serialize(levels.Select(f => new[] { f.Level, f.Players, f.Started, f.Completed }).ToArray(), PlayDataJson.Default.Int64ArrayArray),
                time.GetUtcNow().ToUnixTimeMilliseconds(), http.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { levels = levels.Count });
        });
        return app;
    }

    /// <summary>
    /// Shared gate of the JSON reads: a result means stop and return it, null means go on. The
    /// no-store header is set before the sign-in test, so the 401 carries it too.
    /// </summary>
    private static IResult? Refused(HttpContext http, DesignersAccess access)
    {
        if (!access.On) return Results.NotFound();
        NoStore(http);
        return access.SignedIn(http) is null ? EventEndpoints.Error(401, "the designers' token is missing or wrong") : null;
    }

    private static void NoStore(HttpContext http) => http.Response.Headers.CacheControl = "no-store";

    /// <summary>
    /// Each call makes a new secret and overwrites the login cookie, so a form opened earlier in
    /// the same browser no longer matches and gets the "out of date" answer. The cookie is asked
    /// for with a life of one hour.
    /// </summary>
    private static IResult LoginPage(HttpContext http, int status, string? message)
    {
        var csrf = DesignersAccess.NewSecret();
        http.Response.Cookies.Append(DesignersAccess.LoginCookie, csrf, DesignersAccess.CookieFor(http, TimeSpan.FromHours(1)));
        return Results.Content(DesignersPage.Login(csrf, message), "text/html; charset=utf-8", statusCode: status);
    }

    private static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The asked range, or the last 30 days to today; null when it is not a range of dates.</summary>
    private static (DateOnly From, DateOnly To)? Range(string? from, string? to, TimeProvider time)
    {
        // Days are UTC days, whatever the server's own time zone.
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        // Both ends count, so 29 days back gives 30 days: if today is day 100, the range is 71 to
        // 100. Each end defaults on its own, so a to older than day 71 without a from puts from
        // after to and is refused below.
        DateOnly f = today.AddDays(-29), t = today;
        if (from is not null && !DateOnly.TryParseExact(from, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out f)) return null;
        if (to is not null && !DateOnly.TryParseExact(to, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out t)) return null;
        if (f > t || t.DayNumber - f.DayNumber > MaxRangeDays) return null;
        return (f, t);
    }

    /// <summary>A lab file's funnel: {"funnel":{"levels":[{"level":1,"players":…,"started":…,"completed":…},…]}}.</summary>
    internal static List<FunnelLevel>? LabLevels(JsonElement root, out string? problem)
    {
        problem = null;
        // TryGetProperty throws on an element that is not an object, so each ValueKind test must
        // come before the lookup that depends on it.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("funnel", out var funnel) || funnel.ValueKind != JsonValueKind.Object
            || !funnel.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
        {
            problem = "a lab file needs funnel.levels, an array";
            return null;
        }
        var list = new List<FunnelLevel>();
        foreach (var l in levels.EnumerateArray())
        {
            // Folds a missing field, a fraction, a negative number and one above a billion into
            // -1, which the range test below rejects.
            long Get(string name) =>
                l.ValueKind == JsonValueKind.Object && l.TryGetProperty(name, out var v) && v.TryGetInt64(out var n) && n >= 0 && n <= 1_000_000_000 ? n : -1;
            var (level, players, started, completed) = (Get("level"), Get("players"), Get("started"), Get("completed"));
            // Level must be at least 1, while the counts may be 0. The upper bound on level also
            // keeps the cast to int below from losing digits.
            if (level is < 1 or > 1_000_000 || players < 0 || started < 0 || completed < 0)
            {
                // Earlier entries have all been added, so the count is the zero-based index of the
                // failing one: a bad third entry is reported as funnel.levels[2].
                problem = $"funnel.levels[{list.Count}] needs level, players, started and completed, whole numbers of 0 or more";
                return null;
            }
            // Band is not read from the file; 0 fills the field.
            list.Add(new FunnelLevel((int)level, 0, players, started, completed));
            // Tested after adding, so 10,000 entries pass and the next one refuses the whole file.
            if (list.Count > 10_000)
            {
                problem = "a lab funnel has at most 10000 levels";
                return null;
            }
        }
        return list;
    }

    /// <summary>
    /// Null when no lab has been stored; the page then omits the lab column and the JSON has a null
    /// lab.
    /// </summary>
    private static async Task<LabFunnel?> LatestLab(PlayDataStore store, CancellationToken ct)
    {
        if (await store.LatestLabAsync(ct).ConfigureAwait(false) is not { } latest) return null;
        var rows = JsonSerializer.Deserialize(latest.Body, PlayDataJson.Default.Int64ArrayArray) ?? [];
        // The positions must match the order the upload handler writes: level, players, started,
        // completed. Rows of another length are skipped, so indexing cannot run past the end.
        return new LabFunnel([.. rows.Where(r => r.Length == 4).Select(r => new FunnelLevel((int)r[0], 0, r[1], r[2], r[3]))], latest.ReceivedMs);
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(long[][]))]
internal sealed partial class PlayDataJson : System.Text.Json.Serialization.JsonSerializerContext;
