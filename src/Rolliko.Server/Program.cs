/*
 * Starts the leaderboard server: the arguments shape the services, then the store must open before
 * the verifiers start, and verify-only mode ends there with no routes mapped. Rejected arguments
 * exit with 2, a store that does not open with 1.
 */
using Rolliko.Server;
using Rolliko.Server.Endpoints;
using Rolliko.Server.PlayData;

var parsed = ServerArgs.Parse(args, Console.Error);
if (parsed is null) return 2;
if (parsed.Help)
{
    Console.WriteLine(ServerArgs.Usage);
    return 0;
}

var builder = WebApplication.CreateBuilder(parsed.Forwarded);
builder.AddLeaderboard(parsed);
builder.Services.AddPostRateLimits();
builder.Services.AddPlayData();

var app = builder.Build();
if (!await app.OpenStoreAsync().ConfigureAwait(false)) return 1;
var verifier = app.StartVerifiers();
if (app.Services.GetRequiredService<ServerSettings>().VerifyOnly) return await app.VerifyOnlyAsync(verifier).ConfigureAwait(false);

// Middleware runs in the order it is added.
app.UseStoreUnavailableAnswer();
app.UseRateLimiter();
// Each part of the API maps itself from a file of its own.
app.MapRuns();
app.MapDaily();
app.MapHealth();
app.MapBoardPage();
app.MapPlayDataAndDesigners();

app.Run();
return 0;

public partial class Program;
