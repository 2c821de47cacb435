namespace Rolliko.Server;

/// <summary>
/// Keeps the store's size bounded: every hour (and at start) the answered runs older than the retention are removed,
/// except each player's best of each day. Any number of server processes may sweep one store; it is one statement.
/// </summary>
internal sealed partial class Retention(RunStore store, ServerSettings settings, TimeProvider time, ILogger<Retention> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var hourly = new PeriodicTimer(TimeSpan.FromHours(1), time);
        do
        {
            try
            {
                var removed = await store.SweepAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), settings.KeepDays * 86_400_000L, stoppingToken).ConfigureAwait(false);
                if (removed > 0) Swept(log, removed, settings.KeepDays);
            }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                // The store away: the next hour sweeps what this one did not.
                SweepFailed(log, e.Message);
            }
        }
        while (await hourly.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Retention: {Removed} runs older than {Days} days removed (each player's best of each day is kept)")]
    private static partial void Swept(ILogger log, int removed, int days);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Retention sweep failed: {Message}")]
    private static partial void SweepFailed(ILogger log, string message);
}
