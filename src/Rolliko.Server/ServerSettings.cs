using System.Globalization;

namespace Rolliko.Server;

/// <summary>The server's choices, from the command line (through configuration, so tests can set them too).</summary>
internal sealed record ServerSettings(string DataDir, string? Store, int Verifiers, bool VerifyOnly, int PostsPerMinute, long LeaseMs)
{
    /// <summary>Game-hours of verification one player id may send an hour; a bucket of twice that takes a burst.</summary>
    public double PlayerHoursPerHour { get; init; } = 2;
    /// <summary>The same for one address (several players behind one router, or one sender with many ids).</summary>
    public double AddressHoursPerHour { get; init; } = 6;
    /// <summary>Days an answered run is kept unless it is its player's best of its day (kept for good).</summary>
    public int KeepDays { get; init; } = 30;
    /// <summary>Runs from one address waiting for their verdict at most.</summary>
    public int QueuePerAddress { get; init; } = 64;

    /// <summary>The budgets a post from this player and address is charged to, kept in the store (so shared by every process).</summary>
    public (string Key, double Capacity, double PerSecond)[] Budgets(string player, string address) =>
    [
        ("p:" + player, PlayerHoursPerHour * 3600 * 2, PlayerHoursPerHour),
        ("a:" + address, AddressHoursPerHour * 3600 * 2, AddressHoursPerHour),
    ];

    public static ServerSettings From(IConfiguration c)
    {
        var dataDir = c["Rolliko:DataDir"] is { Length: > 0 } d ? d : ServerArgs.DefaultDataDir();
        var verifiers = int.TryParse(c["Rolliko:Verifiers"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : Environment.ProcessorCount;
        var perMinute = int.TryParse(c["Rolliko:PostsPerMinute"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 30;
        // How long a claimed run stays with its verifier (--Rolliko:LeaseSeconds=N); no flag: only tests shorten it.
        var leaseMs = int.TryParse(c["Rolliko:LeaseSeconds"], NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0 ? l * 1000L : Verifier.DefaultLeaseMs;
        return new ServerSettings(dataDir, c["Rolliko:Store"] is { Length: > 0 } s ? s : null, verifiers, c["Rolliko:VerifyOnly"] == "true", perMinute, leaseMs)
        {
            PlayerHoursPerHour = Hours(c["Rolliko:PlayerBudget"], 2),
            AddressHoursPerHour = Hours(c["Rolliko:AddressBudget"], 6),
            KeepDays = int.TryParse(c["Rolliko:KeepDays"], NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : 30,
            QueuePerAddress = int.TryParse(c["Rolliko:QueuePerAddress"], NumberStyles.None, CultureInfo.InvariantCulture, out var q) && q > 0 ? q : 64,
        };
    }

    private static double Hours(string? s, double otherwise) =>
        double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var h) && h > 0 ? h : otherwise;

    public RunStore OpenStore()
    {
        if (Store is not null) return RunStore.Postgres(Store);
        Directory.CreateDirectory(DataDir);
        return RunStore.Sqlite(Path.Combine(DataDir, "leaderboard.db"));
    }
}
