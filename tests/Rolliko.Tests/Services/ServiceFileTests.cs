/*
 * Puts damaged or unusual files where the game expects its JSON and checks that loading ends with
 * a message and a usable fallback. Plant creates the bad file in a folder of its own; the tests
 * then call the loader for services, friends or player identity on it. Each loader has its own
 * fallback: services switched off, a fixed friends answer, or a fresh identity with the old file
 * kept aside.
 */
using System.Diagnostics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>services.json and friends.json as a disk or a sync tool can leave them: a message, never a throw or a hang.</summary>
public sealed class ServiceFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-service-files-" + Guid.NewGuid().ToString("N"));

    public ServiceFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes the named kind of file and returns its path. A kind that matches no case is taken as
    /// the file's text, which is how the JSON rows are written.
    /// </summary>
    private string Plant(string kind)
    {
        var path = Path.Combine(_folder, "file.json");
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Opening a pipe for reading blocks until something writes to it, so a loader that
            // simply opened this one would hang.
            case "named pipe":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "1.2 GB":
                // Setting the length gives the file its size without writing the data out.
                using (var f = File.Create(path)) f.SetLength(1_200_000_000);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            // 0xc3 begins a two-byte UTF-8 sequence, but a quote mark follows it instead of a
            // continuation byte.
            case "not UTF-8": File.WriteAllBytes(path, [.. "{\"ads\":{\"gameId\":\""u8, 0xc3, .. "\"}}"u8]); break;
            // The brackets balance, so the nesting depth is what makes the parser refuse it.
            case "5000 deep": File.WriteAllText(path, new string('[', 5000) + new string(']', 5000)); break;
            default: File.WriteAllText(path, kind); break;
        }
        return path;
    }

    public static TheoryData<string, string> ServicesFiles => new()
    {
        { "link to /dev/zero", "it is a link to a device" },
        { "named pipe", "it is a named pipe" },
        { "1.2 GB", "it is 1,200,000,000 bytes" },
        { "folder", "it is a folder" },
        { "not UTF-8", "it is not UTF-8 text" },
        { "5000 deep", "maximum configured depth" },
        { """{"ads":{"gameId":"\ud800","network":"\udfff"},"share":{"contentUrl":"\ud800","pictureUrl":"https://x.example/p"}}""", "ads.gameId must be 7 decimal digits (got text that is not valid (a lone UTF-16 surrogate))" },
        { """{"ads":{"gameId":1234567,"network":["x"]},"share":[1]}""", "ads.network must name the ad network (got a list)" },
    };

    [Theory]
    [MemberData(nameof(ServicesFiles))]
    public void A_services_file_that_cannot_be_used_turns_the_services_off_with_a_message(string kind, string message)
    {
        // Device links and mkfifo need Linux; on other systems the test returns here and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        var c = ServicesConfig.Load(Plant(kind));
        Assert.False(c.AdsEnabled);
        Assert.False(c.ShareEnabled);
        Assert.Contains(c.Problems, p => p.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("link to /dev/zero", "it is a link to a device")]
    [InlineData("named pipe", "it is a named pipe")]
    [InlineData("1.2 GB", "it is 1,200,000,000 bytes")]
    [InlineData("not UTF-8", "it is not UTF-8 text")]
    public void A_friends_file_that_cannot_be_used_answers_a_list_that_shows_empty(string kind, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = new DebugLog(new GameClock());
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        // The unreadable file gives this fixed answer instead of an exception, and the reason goes
        // to the log as a single warning.
        Assert.Equal(SocialNetworkStandIn.UnreadableFriends, SocialNetworkStandIn.ReadFriendsFile(Plant(kind), log));
        var warning = Assert.Single(memory.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(message, warning.Message);
    }

    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("named pipe")]
    [InlineData("1.2 GB")]
    [InlineData("""{"id":"\ud800","token":"t","name":"n"}""")]
    public void A_leaderboard_identity_that_cannot_be_used_is_kept_aside_and_a_new_one_made(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Moving renames the link or pipe itself and does not read it, so the bad entry now sits
        // where the identity is looked for.
        File.Move(Plant(kind), Path.Combine(_folder, PlayerIdentity.FileName));
        var warnings = new List<string>();

        var id = PlayerIdentity.LoadOrCreate(_folder, warnings.Add);

        Assert.Equal(32, id.Id.Length);
        Assert.Contains("unusable", Assert.Single(warnings));
        // The bad entry must survive under a new name; listing file system entries finds it
        // whether it is a link, a pipe or a plain file.
        Assert.Single(Directory.GetFileSystemEntries(_folder, PlayerIdentity.FileName + ".corrupt-*"));
    }
}
