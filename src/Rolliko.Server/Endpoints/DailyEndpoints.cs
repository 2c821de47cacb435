/*
 * Maps two read-only routes under a day's path: the ranked board as JSON, and one run's recording
 * as a download. Both parse the date strictly first, so a malformed one gets a 400 before the
 * store is asked.
 */
using static Rolliko.Server.Endpoints.Answers;

namespace Rolliko.Server.Endpoints;

/// <summary>/v1/daily/{date}: a day's board and its verified recordings.</summary>
internal static class DailyEndpoints
{
    public static IEndpointRouteBuilder MapDaily(this IEndpointRouteBuilder app)
    {
        var daily = app.MapGroup("/v1/daily/{date}");
        daily.MapGet("/top", async (string date, int? n, RunStore runs, HttpContext http) =>
        {
            if (!Claims.TryDate(date, out var d)) return Error(400, "the date must be YYYY-MM-DD");
            // A missing n means 100; 0 or 1001 is refused, not clamped.
            var count = n ?? 100;
            if (count is < 1 or > 1000) return Error(400, "n must be 1 to 1000");
            var top = await runs.TopAsync(d, count, http.RequestAborted).ConfigureAwait(false);
            // Rank is the position in the store's order, with people and bots numbered together,
            // unlike the page's separate tables.
            return Results.Json(top.Select((t, i) => new { rank = i + 1, name = t.Name, score = t.Score, level = t.Level, runId = t.RunId, bot = t.Bot }));
        });
        daily.MapGet("/runs/{id:long}/replay", async (string date, long id, RunStore runs, HttpContext http) =>
        {
            if (!Claims.TryDate(date, out var d)) return Error(400, "the date must be YYYY-MM-DD");
            // Null from the store becomes the 404.
            return await runs.VerifiedReplayAsync(d, id, http.RequestAborted).ConfigureAwait(false) is { } bytes
                ? Results.File(bytes, "application/octet-stream", $"rolliko-daily-{date}-run{id}.rpl")
                : Error(404, "no verified run of that id on that date");
        });
        return app;
    }
}
