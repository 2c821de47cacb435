/*
 * Registers the play data services, maps their routes and runs their upkeep in the background.
 * AddPlayData makes one store and one access object for the whole server, and the routes and
 * PlayDataUpkeep share them. When the host starts, PlayDataUpkeep first migrates the store and
 * then begins its hourly loop of deletions.
 */
namespace Rolliko.Server.PlayData;

/// <summary>The play data's part of the server: its store beside the leaderboard's, the designers' access, and the upkeep.</summary>
internal static class PlayDataSetup
{
    public static IServiceCollection AddPlayData(this IServiceCollection services)
    {
        // A configured Store selects PostgreSQL; otherwise a SQLite file in the data directory is
        // used. The directory is created first because SQLite makes a missing file but not a
        // missing folder.
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<ServerSettings>();
            if (s.Store is not null) return PlayDataStore.Postgres(s.Store);
            Directory.CreateDirectory(s.DataDir);
            return PlayDataStore.Sqlite(Path.Combine(s.DataDir, "leaderboard.db"));
        });
        services.AddSingleton(sp => new DesignersAccess(
            DesignersAccess.ReadToken(sp.GetRequiredService<IConfiguration>()["Rolliko:DesignersTokenFile"], Environment.GetEnvironmentVariable),
            sp.GetRequiredService<TimeProvider>()));
        services.AddHostedService<PlayDataUpkeep>();
        return services;
    }

    /// <summary>Both parts of the API: the batches and delete requests, and the designers' page.</summary>
    public static WebApplication MapPlayDataAndDesigners(this WebApplication app) => app.MapPlayData().MapDesigners();
}

/// <summary>
/// Creates the play data's tables before the server takes requests, then deletes what is older than the retention
/// (<see cref="PlayDataStore.Retention"/>) at start and every hour.
/// </summary>
internal sealed partial class PlayDataUpkeep(PlayDataStore store, DesignersAccess access, TimeProvider time, ILogger<PlayDataUpkeep> log) : BackgroundService
{
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        // Awaited here and not in the loop, so a failed migration stops the start, and the first
        // expiry finds its tables. The loop begins only with base.StartAsync.
        await store.MigrateAsync(cancellationToken).ConfigureAwait(false);
        Started(log, access.On ? "on" : "off (no token set)", (int)PlayDataStore.Retention.TotalDays);
        await base.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var cutoff = (time.GetUtcNow() - PlayDataStore.Retention).ToUnixTimeMilliseconds();
                var removed = await store.ExpireAsync(cutoff, stoppingToken).ConfigureAwait(false);
                if (removed > 0) Expired(log, removed);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
            {
                // A database error costs one round: it is logged and the next try comes an hour
                // later. Exceptions of other kinds leave the loop.
                ExpiryFailed(log, e.Message);
            }
            // Waits on the injected clock, and a shutdown during the wait ends the loop quietly.
            try { await Task.Delay(TimeSpan.FromHours(1), time, stoppingToken).ConfigureAwait(false); }
            catch (TaskCanceledException) { return; }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Play data: designers' page {State}; kept {Days} days")]
    private static partial void Started(ILogger log, string state, int days);

    [LoggerMessage(Level = LogLevel.Information, Message = "Play data: {Rows} rows past their keeping time deleted")]
    private static partial void Expired(ILogger log, long rows);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Play data: the expiry waits for the store: {Message}")]
    private static partial void ExpiryFailed(ILogger log, string message);
}
