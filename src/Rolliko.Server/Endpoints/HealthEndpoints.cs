namespace Rolliko.Server.Endpoints;

/// <summary>
/// /healthz: 200 while the store answers, with the verification queue's depth and its oldest job's age; /v1/versions:
/// the game versions this server verifies (its own: it replays runs with its own copy of the rules).
/// </summary>
internal static class HealthEndpoints
{
    private static readonly string[] Verifies = [Vantrel.Rolliko.GameReplays.Version];

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        // The store away throws into the 503 answer like any other request.
        app.MapGet("/healthz", async (RunStore store, TimeProvider time, HttpContext http) =>
        {
            var (pending, oldestMs) = await store.QueueAsync(http.RequestAborted).ConfigureAwait(false);
            var ageSeconds = oldestMs is { } t ? Math.Max(0, time.GetUtcNow().ToUnixTimeMilliseconds() - t) / 1000.0 : 0;
            return Results.Json(new { status = "ok", store = store.IsPostgres ? "postgresql" : "sqlite", queue = pending, oldestJobSeconds = ageSeconds, verifies = Verifies });
        });
        app.MapGet("/v1/versions", () => Results.Json(new { verifies = Verifies }));
        return app;
    }
}
