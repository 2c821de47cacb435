using Rolliko.Engine;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Daily;

namespace Rolliko.Server;

/// <summary>A post that passed every check: the claim to queue, the token's hash to check the player by, the recording.</summary>
/// <param name="Cost">what verifying it will take, in game-seconds at 60 frames a second (see <see cref="Price"/>).</param>
public sealed record ValidPost(RunClaim Claim, byte[] TokenHash, string Name, byte[] Replay, double Cost);

/// <summary>Either a post to queue or the status and message it is refused with.</summary>
public readonly record struct PostCheck(ValidPost? Post, int Status, string? Error)
{
    public static PostCheck Refuse(int status, string error) => new(null, status, error);
}

/// <summary>
/// The checks a post passes before anything is stored, in the order a client can best act on; each refusal names what
/// is wrong. The store's own checks (a known id's token, the rate) come after.
/// </summary>
public static class PostValidator
{
    public static PostCheck Check(RunPost? post, string headerPlayer, DateTimeOffset now)
    {
        if (post is null) return PostCheck.Refuse(400, "the body is not the JSON of a run");
        if (!Claims.IsPlayerId(post.Player)) return PostCheck.Refuse(400, "the player id is not 32 lower-case hex digits");
        if (headerPlayer != post.Player) return PostCheck.Refuse(400, $"the {Claims.PlayerHeader} header must name the body's player");
        // No credentials at all is the same answer as the wrong ones; a token that is there but malformed is a bad request.
        if (string.IsNullOrEmpty(post.Token)) return PostCheck.Refuse(401, "the post has no token");
        if (Claims.TokenHash(post.Token) is not { } tokenHash) return PostCheck.Refuse(400, "the token is not a base64 secret");
        if (!Claims.IsClientRunId(post.ClientRunId)) return PostCheck.Refuse(400, "the client run id must be 1 to 64 letters, digits, '-' or '_'");
        if (Claims.NameProblem(post.Name) is { } badName) return PostCheck.Refuse(422, badName);
        if (post.GameVersion != GameReplays.Version)
            return PostCheck.Refuse(409, $"this leaderboard takes runs of Rolliko {GameReplays.Version}; the run is from {post.GameVersion ?? "no version"}: update the game");
        if (!Claims.TryDate(post.Date, out var date)) return PostCheck.Refuse(422, "the date must be YYYY-MM-DD");
        if (Claims.DateProblem(date, now) is { } badDate) return PostCheck.Refuse(422, badDate);
        if (post.Score is not (>= 0) || post.Level is not (>= DailyRun.FirstLevel)) return PostCheck.Refuse(422, "the score must be 0 or more and the level 2 or more");
        if (post.Replay is null) return PostCheck.Refuse(400, "the recording is missing");
        if (post.Replay.Length > Claims.MaxBodyBytes) return PostCheck.Refuse(413, "the recording is too large");
        var replay = new byte[post.Replay.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(post.Replay, replay, out var replayLength)) return PostCheck.Refuse(400, "the recording is not base64");
        if (replayLength > Claims.MaxReplayBytes) return PostCheck.Refuse(413, $"the recording is over {Claims.MaxReplayBytes} bytes");
        Array.Resize(ref replay, replayLength);
        var (cost, impossible) = Price(replay);
        if (impossible is not null) return PostCheck.Refuse(422, impossible);
        var claim = new RunClaim(post.Player!, post.ClientRunId!, date, post.Score.Value, post.Level.Value, post.GameVersion);
        return new PostCheck(new ValidPost(claim, tokenHash, post.Name!, replay, cost), 202, null);
    }

    /// <summary>The most frames a run can have: a whole day at the highest frame rate the game runs at.</summary>
    public const long MaxFrames = 86_400L * 1000;
    /// <summary>The least a post is charged, whatever its recording: a queue row and a look at it.</summary>
    public const double MinCost = 1;

    /// <summary>
    /// What verifying a recording costs, from one pass over its frames' deltas (no game is run): its game time, or its
    /// frames at 60 a second where there are more of them (a replay's work is mostly per frame). A recording that cannot
    /// be read costs the least: its verifier refuses it at once, with the reason. Refused outright only what no
    /// honest run can be.
    /// </summary>
    public static (double Cost, string? Impossible) Price(byte[] replay)
    {
        StreamedReplay scanned;
        try { scanned = StreamedReplay.Scan(replay, "upload", Claims.MaxInflatedReplayBytes); }
        catch (ReplayException) { return (MinCost, null); }
        if (scanned.FrameCount > MaxFrames) return (0, $"the recording has {scanned.FrameCount} frames: more than a day at 1000 frames a second");
        return (Math.Max(MinCost, Math.Max(scanned.Seconds, scanned.FrameCount / 60.0)), null);
    }
}
