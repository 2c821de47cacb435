/*
 * Takes play data uploads and delete requests over HTTP and turns each outcome into a status and a
 * small JSON answer. Both routes first pass Limited and then Credentials, each of which hands back
 * a ready answer when the request must stop. The upload route then reads the body under a size
 * cap, has EventBatch.Parse check it and gives the batch to the store. Only the store can tell
 * whether the secret belongs to the install; the code here checks its form and passes on its hash.
 */
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;

namespace Rolliko.Server.PlayData;

/// <summary>
/// POST /v1/events takes a batch of play data under the install's secret (Authorization: Bearer, the install id in
/// X-Rolliko-Install); POST /v1/events/forget deletes everything of an install. Answers: 200 stored (or a duplicate),
/// 400 not JSON, 401 secret, 413 too large, 422 a field refused (with the reason), 429 too many. A refused batch
/// leaves nothing stored.
/// </summary>
internal static class EventEndpoints
{
    public const string InstallHeader = "X-Rolliko-Install";

    // Token buckets: an install sends a batch a minute and one at quit; an address may carry a household.
    private static readonly PartitionedRateLimiter<string> PerInstall = Buckets(10, TimeSpan.FromMinutes(1));
    private static readonly PartitionedRateLimiter<string> PerAddress = Buckets(120, TimeSpan.FromMinutes(1));

    /// <summary>
    /// Each key gets its own bucket, which starts full and is refilled once per period. With 10 per
    /// minute a burst of ten passes and the eleventh is refused at once, because nothing queues.
    /// </summary>
    private static PartitionedRateLimiter<string> Buckets(int perPeriod, TimeSpan period) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perPeriod,
            TokensPerPeriod = perPeriod,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public static WebApplication MapPlayData(this WebApplication app)
    {
        app.MapPost("/v1/events", async (HttpContext http, PlayDataStore store, TimeProvider time) =>
        {
            if (Limited(http) is { } busy) return busy;
            var (install, secretHash, bad) = Credentials(http);
            // Past this line install and secretHash are both set, which the "!" below relies on.
            if (bad is not null) return bad;
            var body = await ReadBody(http).ConfigureAwait(false);
            if (body is null) return Error(413, $"the batch is over {EventBatch.MaxBodyBytes} bytes");
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            if (EventBatch.Parse(body, now, out var problem) is not { } batch) return Error(problem == "the body is not JSON" ? 400 : 422, problem!);
            // The store is given the batch and not the header, so the id that was rate limited has
            // to be the id the data is filed under.
            if (batch.Install != install) return Error(422, $"the batch's install must be the one in {InstallHeader}");
            var (check, duplicate) = await store.AddBatchAsync(batch, secretHash!, now, http.RequestAborted).ConfigureAwait(false);
            if (check == InstallCheck.WrongSecret) return Error(401, "the secret does not match this install");
            // A repeated batch is still a success, with stored 0, so a client that resends after a
            // lost answer can stop.
            return Results.Json(new { stored = duplicate ? 0 : batch.Items.Count, duplicate });
        });

        app.MapPost("/v1/events/forget", async (HttpContext http, PlayDataStore store) =>
        {
            if (Limited(http) is { } busy) return busy;
            var (install, secretHash, bad) = Credentials(http);
            if (bad is not null) return bad;
            var removed = await store.ForgetAsync(install!, secretHash!, http.RequestAborted).ConfigureAwait(false);
            // Null from the store becomes 401; a number, zero included, is a success.
            return removed is { } n ? Results.Json(new { deleted = n }) : Error(401, "the secret does not match this install");
        });
        return app;
    }

    /// <summary>
    /// Null means go on. The address pays first and does not get its token back when the install's
    /// bucket refuses. An id of the wrong length skips the second bucket, as Credentials will turn
    /// it away.
    /// </summary>
    private static IResult? Limited(HttpContext http)
    {
        var address = "ip:" + http.Connection.RemoteIpAddress;
        var install = http.Request.Headers[InstallHeader].ToString();
        using var byAddress = PerAddress.AttemptAcquire(address);
        if (byAddress.IsAcquired)
        {
            if (install.Length != 32) return null;
            using var byInstall = PerInstall.AttemptAcquire(install);
            if (byInstall.IsAcquired) return null;
        }
        http.Response.Headers.RetryAfter = "30";
        return Error(429, "too many batches; try again later");
    }

    private static (string? Install, byte[]? SecretHash, IResult? Problem) Credentials(HttpContext http)
    {
        var install = http.Request.Headers[InstallHeader].ToString();
        var auth = http.Request.Headers.Authorization.ToString();
        if (!auth.StartsWith("Bearer ", StringComparison.Ordinal)) return (null, null, Error(401, "the install's secret is missing (Authorization: Bearer)"));
        var secret = auth["Bearer ".Length..].Trim();
        if (install.Length != 32 || !install.All(char.IsAsciiHexDigitLower)) return (null, null, Error(401, $"{InstallHeader} must be the install's 32 hex digits"));
        if (secret.Length is < 32 or > 128) return (null, null, Error(401, "the secret is not one of ours"));
        return (install, SHA256.HashData(Encoding.UTF8.GetBytes(secret)), null);
    }

    /// <summary>
    /// Null means too large. A declared length is refused before reading; without one the
    /// comparison is false and the count in the loop decides.
    /// </summary>
    private static async Task<byte[]?> ReadBody(HttpContext http)
    {
        if (http.Request.ContentLength > EventBatch.MaxBodyBytes) return null;
        // The server's own limit can only be changed before the first read.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = EventBatch.MaxBodyBytes;
        using var body = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        try
        {
            while ((n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so the buffer never grows past the limit; a body of
                // exactly 262,144 bytes passes.
                if (body.Length + n > EventBatch.MaxBodyBytes) return null;
                body.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { return null; }
        return body.ToArray();
    }

    internal static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);
}
