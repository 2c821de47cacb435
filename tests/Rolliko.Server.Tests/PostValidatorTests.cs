/*
 * Checks what PostValidator.Check answers to a run's post, one broken field at a time. Cases names
 * each row with the status and a piece of the error text it must give; the test takes a fresh post
 * from Good, spoils it as the row's name says and passes it with the player header and a fixed
 * clock. An accepted post must come back with its recording decoded, a refused one with an error
 * and no post. A new row needs both an entry in Cases and a case in the switch, since an unmatched
 * name leaves the post good.
 */
namespace Rolliko.Server.Tests;

/// <summary>Every answer the post's checks give, one row each, on a post that is otherwise good.</summary>
public sealed class PostValidatorTests
{
    private static readonly Player Aiko = Player.New("Aiko");

    /// <summary>
    /// Builds a new post on each call because the test changes it in place; only the player is
    /// shared between rows.
    /// </summary>
    private static RunPost Good() => new()
    {
        Player = Aiko.Id,
        Token = Aiko.Token,
        Name = Aiko.Name,
        ClientRunId = "run-1",
        Date = "2027-01-02",
        Score = 10,
        Level = 3,
        GameVersion = GameReplays.Version,
        Replay = Convert.ToBase64String("RKREPLAY"u8),
    };

    /// <summary>
    /// An empty text beside a refusal matches whatever the error says, so the name rows pin the
    /// status and that there is an error, but not its wording.
    /// </summary>
    public static TheoryData<string, int, string> Cases() => new()
    {
        { "good", 202, "" },
        { "no body", 400, "not the JSON" },
        { "player id upper case", 400, "player id" },
        { "player id short", 400, "player id" },
        { "header of another id", 400, "header" },
        { "no token", 401, "no token" },
        { "empty token", 401, "no token" },
        { "token not base64", 400, "base64 secret" },
        { "token too short", 400, "base64 secret" },
        { "no client run id", 400, "client run id" },
        { "client run id with a slash", 400, "client run id" },
        { "no name", 422, "" },
        { "name over 16", 422, "" },
        { "name with a control character", 422, "" },
        { "other version", 409, "update the game" },
        { "no version", 409, "no version" },
        { "date not a date", 422, "YYYY-MM-DD" },
        { "date tomorrow", 422, "future" },
        { "date before yesterday", 422, "over" },
        { "date yesterday", 202, "" },
        { "negative score", 422, "score" },
        { "level 1", 422, "level" },
        { "no score", 422, "score" },
        { "no recording", 400, "missing" },
        { "recording not base64", 400, "not base64" },
        { "recording over the bound", 413, "over" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_check_answers_its_status_and_says_what_is_wrong(string kind, int status, string says)
    {
        var p = Good();
        // The header follows the post's id unless a case changes it.
        var header = p.Player!;
        switch (kind)
        {
            case "no body": p = null; break;
            // The header is changed along with the id, so the two still agree and the complaint
            // must be about the id's form.
            case "player id upper case": p.Player = p.Player!.ToUpperInvariant(); header = p.Player; break;
            case "player id short": p.Player = p.Player![..31]; header = p.Player; break;
            case "header of another id": header = Player.New().Id; break;
            case "no token": p.Token = null; break;
            case "empty token": p.Token = ""; break;
            // 44 characters is the length of 32 bytes in base64, so the alphabet is what is wrong
            // here, not the length.
            case "token not base64": p.Token = new string('!', 44); break;
            case "token too short": p.Token = Convert.ToBase64String(new byte[8]); break;
            case "no client run id": p.ClientRunId = null; break;
            case "client run id with a slash": p.ClientRunId = "a/b"; break;
            case "no name": p.Name = null; break;
            case "name over 16": p.Name = new string('x', 17); break;
            case "name with a control character": p.Name = "Ai\u0007ko"; break;
            case "other version": p.GameVersion = "0.0.1"; break;
            case "no version": p.GameVersion = null; break;
            case "date not a date": p.Date = "2027-1-2"; break;
            // The good post's 2027-01-02 is today by the clock passed to Check: the 3rd is refused
            // as future, the 1st is still taken, and 31 December is over.
            case "date tomorrow": p.Date = "2027-01-03"; break;
            case "date before yesterday": p.Date = "2026-12-31"; break;
            case "date yesterday": p.Date = "2027-01-01"; break;
            case "negative score": p.Score = -1; break;
            case "level 1": p.Level = 1; break;
            case "no score": p.Score = null; break;
            case "no recording": p.Replay = null; break;
            case "recording not base64": p.Replay = "***"; break;
            // One byte past the bound once decoded; the base64 text itself is about a third
            // longer.
            case "recording over the bound": p.Replay = Convert.ToBase64String(new byte[Claims.MaxReplayBytes + 1]); break;
        }
        var check = PostValidator.Check(p, header, Recordings.Noon);
        Assert.Equal(status, check.Status);
        if (status == 202)
        {
            Assert.Null(check.Error);
            Assert.Equal("RKREPLAY"u8.ToArray(), check.Post!.Replay);
            return;
        }
        Assert.Null(check.Post);
        Assert.Contains(says, check.Error);
    }
}
