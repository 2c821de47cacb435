/*
 * Turns the server's command line into arguments for the web host's configuration. Parse walks the
 * flags once, checks their values and rewrites the server's own as --Rolliko:Key=value entries,
 * under the keys ServerSettings.From reads, so a key renamed here must be renamed there too. A
 * flag that is absent forwards nothing, which leaves the default to ServerSettings. Bad input
 * gives one line on the given writer and null in place of a record.
 */
using System.Globalization;

namespace Rolliko.Server;

/// <summary>The server's own flags, turned into configuration keys; --urls goes to the web host as it is.</summary>
internal sealed record ServerArgs(string[] Forwarded, string? Urls, bool Help)
{
    /// <summary>
    /// AddLeaderboard listens here only if --urls, ASPNETCORE_URLS and the configured urls are all
    /// absent. Being loopback, it is unreachable from other machines.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// The defaults quoted here are plain text; the working values sit in DefaultUrl,
    /// DefaultDataDir and ServerSettings, so change both together.
    /// </summary>
    public const string Usage = """
        rolliko-server: the daily leaderboard; proves every posted run by replaying it.

          --data-dir DIR   where the SQLite store lives [default: $XDG_DATA_HOME/rolliko-server or ~/.local/share/rolliko-server]
          --store CS       a PostgreSQL connection string instead of SQLite ("Host=127.0.0.1;Port=5432;Username=…;Database=…")
          --urls URLS      where to listen [default: http://127.0.0.1:5080]
          --verifiers N    runs verified at once [default: the number of cores; 0 verifies nothing]
          --verify-only    no web server: verify runs from the PostgreSQL store (more verifier processes scale it out)
          --posts-per-minute N  posts one player id may make a minute before 429 [default: 30]
          --player-budget H     game-hours of runs one player id may send for verifying an hour, twice that at once [default: 2]
          --address-budget H    the same for one address [default: 6]
          --queue-per-address N runs from one address waiting for a verdict at most [default: 64]
          --keep-days N         days an answered run and its recording are kept, unless it is its player's best of its day [default: 30]
          --designers-token-file FILE  the designers' token for /designers (or $ROLLIKO_DESIGNERS_TOKEN); none: the page is off
        """;

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty or relative XDG_DATA_HOME is ignored: "/srv/data" gives
        // /srv/data/rolliko-server, while "data" falls back to .local/share under the user's
        // profile.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "rolliko-server");
    }

    public static ServerArgs? Parse(string[] args, TextWriter err)
    {
        var forwarded = new List<string>();
        string? urls = null;
        var verifyOnly = false;
        string? store = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Shares i with the loop and advances it, so the value is not read again as a flag. A
            // following argument that starts with "--" counts as a missing value: "--store
            // --verify-only" is an error, not a store named "--verify-only".
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    // Returns at once: flags before it have been checked, those after it are never
                    // looked at.
                    case "--help" or "-h": return new ServerArgs([], null, true);
                    // Made absolute here, so a relative path is resolved against the directory the
                    // server was started from.
                    case "--data-dir": forwarded.Add("--Rolliko:DataDir=" + Path.GetFullPath(Value())); break;
                    case "--store": store = Value(); forwarded.Add("--Rolliko:Store=" + store); break;
                    case "--urls": urls = Value(); forwarded.Add("--urls=" + urls); break;
                    case "--verifiers":
                        var v = Value();
                        // NumberStyles.None takes digits alone, so "-1", "+4" and " 4" fail to
                        // parse. 0 is allowed, and StartVerifiers then starts no workers.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 1024) throw new ArgumentException($"--verifiers must be a whole number from 0 to 1024 (got '{v}')");
                        forwarded.Add("--Rolliko:Verifiers=" + n.ToString(CultureInfo.InvariantCulture));
                        break;
                    case "--posts-per-minute":
                        var p = Value();
                        if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var ppm) || ppm < 1) throw new ArgumentException($"--posts-per-minute must be a whole number of at least 1 (got '{p}')");
                        forwarded.Add("--Rolliko:PostsPerMinute=" + ppm.ToString(CultureInfo.InvariantCulture));
                        break;
                    case "--player-budget" or "--address-budget":
                        var h = Value();
                        // The invariant culture keeps the point as decimal separator on any
                        // machine: "1.5" passes, while "1,5", "-2" and "1e3" do not parse.
                        if (!double.TryParse(h, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var hours) || hours <= 0 || hours > 1e6)
                            throw new ArgumentException($"{a} must be a number of game-hours above 0 (got '{h}')");
                        forwarded.Add((a == "--player-budget" ? "--Rolliko:PlayerBudget=" : "--Rolliko:AddressBudget=") + hours.ToString(CultureInfo.InvariantCulture));
                        break;
                    case "--keep-days":
                        var kd = Value();
                        if (!int.TryParse(kd, NumberStyles.None, CultureInfo.InvariantCulture, out var days) || days < 1) throw new ArgumentException($"--keep-days must be a whole number of at least 1 (got '{kd}')");
                        forwarded.Add("--Rolliko:KeepDays=" + days.ToString(CultureInfo.InvariantCulture));
                        break;
                    case "--queue-per-address":
                        var qa = Value();
                        if (!int.TryParse(qa, NumberStyles.None, CultureInfo.InvariantCulture, out var q) || q < 1) throw new ArgumentException($"--queue-per-address must be a whole number of at least 1 (got '{qa}')");
                        forwarded.Add("--Rolliko:QueuePerAddress=" + q.ToString(CultureInfo.InvariantCulture));
                        break;
                    case "--designers-token-file": forwarded.Add("--Rolliko:DesignersTokenFile=" + Path.GetFullPath(Value())); break;
                    // Takes no value; ServerSettings.From compares with exactly "true", so the
                    // spelling matters.
                    case "--verify-only": verifyOnly = true; forwarded.Add("--Rolliko:VerifyOnly=true"); break;
                    // The web host's own settings as "--key=value" (--environment=Development) pass through.
                    case not null when a.StartsWith("--", StringComparison.Ordinal) && a.Contains('=', StringComparison.Ordinal): forwarded.Add(a); break;
                    // Reached by a bare word, or by an unknown "--name" without "=".
                    default: throw new ArgumentException($"unknown option '{Rolliko.Engine.LogText.Escape(a ?? "")}'");
                }
            }
            catch (ArgumentException e)
            {
                // Flag errors thrown above, including those from Value, end here, so only the
                // first bad flag is reported.
                err.WriteLine($"rolliko-server: {e.Message}. Run with --help to see the options.");
                return null;
            }
        }
        // Checked after the loop because --store may follow --verify-only.
        if (verifyOnly && store is null)
        {
            // SQLite is one file for one process: its verifiers run inside the server.
            err.WriteLine("rolliko-server: --verify-only needs --store (PostgreSQL); on SQLite the server verifies by itself.");
            return null;
        }
        return new ServerArgs([.. forwarded], urls, false);
    }
}
