using System.Data.Common;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Vantrel.Rolliko;

namespace Rolliko.Server;

/// <summary>How the server is put together: its services, its limits, its store opened, its verifiers started.</summary>
internal static class ServerSetup
{
    /// <summary>The settings, the store, the verifiers and the JSON shape, and where to listen unless told.</summary>
    public static WebApplicationBuilder AddLeaderboard(this WebApplicationBuilder builder, ServerArgs parsed)
    {
        if (parsed.Urls is null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null && builder.Configuration["urls"] is null)
            builder.WebHost.UseUrls(ServerArgs.DefaultUrl);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Claims.MaxBodyBytes);
        var s = builder.Services;
        s.TryAddSingleton(TimeProvider.System);
        s.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        s.AddSingleton(sp => sp.GetRequiredService<ServerSettings>().OpenStore());
        s.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<ServerSettings>();
            return new Verifier(sp.GetRequiredService<RunStore>(), sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Rolliko.Verifier"), settings.Verifiers, settings.LeaseMs);
        });
        s.AddHostedService<Retention>();
        s.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase);
        return builder;
    }

    /// <summary>The "posts" policy: one token bucket per player id (the header the client sends beside the body), else per address.</summary>
    public static IServiceCollection AddPostRateLimits(this IServiceCollection services) => services.AddRateLimiter(o =>
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (ctx, ct) =>
        {
            ctx.HttpContext.Response.Headers.RetryAfter = "10";
            await ctx.HttpContext.Response.WriteAsJsonAsync(new { error = "too many posts from this player; try again later" }, ct).ConfigureAwait(false);
        };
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

    /// <summary>Creates or migrates the schema; false (and why, on stderr) when the store cannot be opened.</summary>
    public static async Task<bool> OpenStoreAsync(this WebApplication app)
    {
        var store = app.Services.GetRequiredService<RunStore>();
        try
        {
            await store.MigrateAsync().ConfigureAwait(false);
            if (!store.IsPostgres) await store.FreeLeasesAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"rolliko-server: cannot open the store ({store.Describe()}): {e.Message}").ConfigureAwait(false);
            return false;
        }
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var described = store.Describe();
        Log.Started(app.Logger, described, store.SchemaVersion, settings.Verifiers, GameReplays.Version);
        return true;
    }

    /// <summary>Starts the verifiers (none with --verifiers 0); the host's stopping stops them.</summary>
    public static Verifier StartVerifiers(this WebApplication app)
    {
        var verifier = app.Services.GetRequiredService<Verifier>();
        if (verifier.Workers > 0) verifier.Start();
        app.Lifetime.ApplicationStopping.Register(verifier.Dispose);
        return verifier;
    }

    /// <summary>A verifier process: no web server, only the workers against the shared database, until SIGTERM or Ctrl+C.</summary>
    public static async Task<int> VerifyOnlyAsync(this WebApplication app, Verifier verifier)
    {
        Log.VerifyingOnly(app.Logger);
        var done = new TaskCompletionSource();
        using var reg = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        await done.Task.ConfigureAwait(false);
        verifier.Dispose();
        return 0;
    }

    /// <summary>The store away (PostgreSQL stopped, a locked file): 503 and a hint to retry, never a stack trace.</summary>
    public static WebApplication UseStoreUnavailableAnswer(this WebApplication app)
    {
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
        return app;
    }
}
