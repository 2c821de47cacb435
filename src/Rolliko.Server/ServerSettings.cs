using System.Globalization;

namespace Rolliko.Server;

/// <summary>The server's choices, from the command line (through configuration, so tests can set them too).</summary>
internal sealed record ServerSettings(string DataDir, string? Store, int Verifiers, bool VerifyOnly, int PostsPerMinute, long LeaseMs)
{
    public static ServerSettings From(IConfiguration c)
    {
        var dataDir = c["Rolliko:DataDir"] is { Length: > 0 } d ? d : ServerArgs.DefaultDataDir();
        var verifiers = int.TryParse(c["Rolliko:Verifiers"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : Environment.ProcessorCount;
        var perMinute = int.TryParse(c["Rolliko:PostsPerMinute"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 30;
        // How long a claimed run stays with its verifier (--Rolliko:LeaseSeconds=N); no flag: only tests shorten it.
        var leaseMs = int.TryParse(c["Rolliko:LeaseSeconds"], NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0 ? l * 1000L : Verifier.DefaultLeaseMs;
        return new ServerSettings(dataDir, c["Rolliko:Store"] is { Length: > 0 } s ? s : null, verifiers, c["Rolliko:VerifyOnly"] == "true", perMinute, leaseMs);
    }

    public RunStore OpenStore()
    {
        if (Store is not null) return RunStore.Postgres(Store);
        Directory.CreateDirectory(DataDir);
        return RunStore.Sqlite(Path.Combine(DataDir, "leaderboard.db"));
    }
}
