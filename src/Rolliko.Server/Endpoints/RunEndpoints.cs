/*
 * Takes in a run and hands it to the verification queue, and reports a run's state by id.
 * PostAsync goes from the cheapest refusals to the lasting effects: read the body, validate it,
 * check the player's token, look for an earlier copy, check the queue, charge the budget, then
 * store the run and nudge the verifier. The answer to a post is 202, since the verdict comes later
 * and is read back through the GET route.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using static Rolliko.Server.Endpoints.Answers;

namespace Rolliko.Server.Endpoints;

/// <summary>/v1/runs: a run posted with its recording, and its verdict read back.</summary>
internal static class RunEndpoints
{
    public static IEndpointRouteBuilder MapRuns(this IEndpointRouteBuilder app)
    {
        var runs = app.MapGroup("/v1/runs");
        runs.MapPost("", PostAsync).RequireRateLimiting("posts");
        runs.MapGet("/{id:long}", async (long id, RunStore store, HttpContext http) =>
            await store.GetRunAsync(id, http.RequestAborted).ConfigureAwait(false) is { } r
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
        return app;
    }

    private static async Task<IResult> PostAsync(HttpContext http, RunStore store, Verifier verify, TimeProvider time, ServerSettings settings, ILoggerFactory logs)
    {
        var (post, refused) = await ReadAsync(http, logs.CreateLogger("Rolliko.Server")).ConfigureAwait(false);
        if (refused is not null) return refused;
        // One clock reading serves the validation and the store calls, so a post that straddles
        // midnight is judged against a single day.
        var now = time.GetUtcNow();
        var check = PostValidator.Check(post, http.Request.Headers[Claims.PlayerHeader].ToString(), now);
        if (check.Post is not { } valid) return Error(check.Status, check.Error!);
        var nowMs = now.ToUnixTimeMilliseconds();
        if (await store.CheckPlayerAsync(valid.Claim.PlayerId, valid.TokenHash, valid.Name, nowMs, http.RequestAborted).ConfigureAwait(false) == PlayerCheck.WrongToken)
            return Error(401, "the token does not match this player id");
        // A resend after a lost answer is the run already there, and not charged again.
        if (await store.FindRunAsync(valid.Claim.PlayerId, valid.Claim.ClientRunId, http.RequestAborted).ConfigureAwait(false) is { } known)
            return Results.Json(new { id = known, status = "pending", duplicate = true }, statusCode: StatusCodes.Status202Accepted);
        // Connections without a remote address share the empty string, and with it one queue
        // count.
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        // Checked before the charge, so a post refused here spends no budget. With a limit of 5,
        // the sixth waiting run is turned away.
        if (await store.PendingFromAsync(address, http.RequestAborted).ConfigureAwait(false) >= settings.QueuePerAddress)
            return TryLater(http, 30, $"{settings.QueuePerAddress} runs from this address are waiting to be verified; try again later");
        // Null means the cost was charged; a number is the seconds to wait, passed on as
        // Retry-After.
        if (await store.ChargeAsync(settings.Budgets(valid.Claim.PlayerId, address), valid.Cost, nowMs, http.RequestAborted).ConfigureAwait(false) is { } wait)
            return TryLater(http, wait, $"this player's or this address's verification budget is spent (the run costs {valid.Cost:0} game-seconds); try again later");
        var (id, created) = await store.AddRunAsync(valid.Claim, valid.Replay, nowMs, address, valid.Cost, http.RequestAborted).ConfigureAwait(false);
        // Only a newly added run wakes the verifier; a duplicate brought no new work.
        if (created) verify.Nudge();
        return Results.Json(new { id, status = "pending", duplicate = !created }, statusCode: StatusCodes.Status202Accepted);
    }

    private static IResult TryLater(HttpContext http, double seconds, string why)
    {
        // Whole seconds, rounded up and at least 1: 0.2 gives 1 and 30.4 gives 31.
        http.Response.Headers.RetryAfter = Math.Ceiling(Math.Max(1, seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(429, why);
    }

    /// <summary>
    /// The body, read within its size bound. A body that comes too slowly or stops (Kestrel's data rate, a dropped
    /// connection) is one log line and its status, not an unhandled exception.
    /// </summary>
    private static async Task<(RunPost? Post, IResult? Refused)> ReadAsync(HttpContext http, ILogger log)
    {
        var tooLarge = Error(413, $"the upload is over {Claims.MaxBodyBytes} bytes");
        // A chunked body has no declared length; the comparison with null is then false, and the
        // loop below does the counting.
        if (http.Request.ContentLength > Claims.MaxBodyBytes) return (null, tooLarge);
        // The limit can't be changed once it is read-only; the loop's own count still holds then.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = Claims.MaxBodyBytes;
        try
        {
            using var body = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never grows past the limit; a body of
                // exactly that size passes.
                if (body.Length + n > Claims.MaxBodyBytes) return (null, tooLarge);
                body.Write(buffer, 0, n);
            }
            // GetBuffer can be longer than what was written, hence the slice. The JSON literal
            // null gives a null post without a refusal, which PostValidator then receives.
            return (JsonSerializer.Deserialize<RunPost>(body.GetBuffer().AsSpan(0, (int)body.Length)), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { return (null, tooLarge); }
        catch (BadHttpRequestException e)
        {
            // BadHttpRequestException is itself an IOException, so it must be caught before the
            // general clause, which would send no status.
            Log.BodyCut(log, http.Connection.RemoteIpAddress?.ToString() ?? "?", e.StatusCode, e.Message);
            return (null, Error(e.StatusCode, "the upload did not arrive: " + e.Message));
        }
        catch (Exception e) when (e is IOException || e is OperationCanceledException && http.RequestAborted.IsCancellationRequested)
        {
            // 499 appears only in the log, as nobody is left to answer. A cancellation without an
            // aborted request is not caught here.
            Log.BodyCut(log, http.Connection.RemoteIpAddress?.ToString() ?? "?", 499, "the client went away");
            return (null, Results.Empty);
        }
        catch (JsonException) { return (null, Error(400, "the body is not the JSON of a run")); }
    }
}
