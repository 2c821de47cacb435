/*
 * Declares the command line's options and ties each one that takes a value to a FlagValues parser,
 * which returns the value or adds an error and returns null. Checks here concern one flag alone;
 * FlagRules later reads the same option objects out of the ParseResult to compare them. The
 * objects themselves are the lookup keys, so the instance whose options were parsed must also be
 * the one used for reading. Value flags are mostly nullable so that "not given" stays distinct
 * from any typed value, which the environment fallbacks and the replay rules depend on.
 */
using System.CommandLine;
using Vantrel.Rolliko.StandIns;

namespace Rolliko.Desktop.Cli;

/// <summary>
/// Every flag the game takes, each declared once: its name, help and how its value is read. A new flag is a field
/// here and its place in <see cref="All"/>; <see cref="CommandLine"/> copies it into <see cref="DesktopOptions"/>, and
/// <see cref="FlagRules"/> holds any rule it has with other flags.
/// </summary>
internal sealed class Flags
{
    /// <summary>
    /// Text refuses an empty value and one that starts with a dash, so a folder named -x has to be
    /// typed as ./-x.
    /// </summary>
    public readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "Folder for settings, the log and analytics [default: $XDG_DATA_HOME/rolliko or ~/.local/share/rolliko]",
        HelpName = "dir",
        CustomParser = ar => FlagValues.Text(ar, "--data-dir"),
    };
    /// <summary>
    /// The full int range is allowed, negatives included. Passing int.MinValue as the minimum also
    /// makes FlagValues.Int leave the range out of its error message.
    /// </summary>
    public readonly Option<int?> Seed = new("--seed")
    {
        Description = "Seed for the game's random generator [default: random]",
        HelpName = "n",
        CustomParser = ar => FlagValues.Int(ar, "--seed", int.MinValue, int.MaxValue),
    };
    public readonly Option<bool> Headless = new("--headless") { Description = "No window: run on a manual clock as fast as possible (needs --seconds or --frames)" };
    /// <summary>
    /// The lower bound is 1 because a window may be capped below the headless minimum; FlagRules
    /// applies that higher minimum when --headless is given. Null matters too:
    /// DesktopOptions.HeadlessFps then falls back to its default.
    /// </summary>
    public readonly Option<int?> Fps = new("--fps")
    {
        Description = $"Headless: frames per game second, {CommandLine.MinHeadlessFps} or more [default: {DesktopOptions.DefaultHeadlessFps}]. Window: frame-rate cap",
        HelpName = "n",
        CustomParser = ar => FlagValues.Int(ar, "--fps", 1, CommandLine.MaxFps),
    };
    /// <summary>
    /// Accepts fractions above 0 and up to 1e7. A headless run turns them into whole frames,
    /// rounding up: 2.5 s at 60 fps is 150 frames, and 0.01 s is 0.6, so 1 frame.
    /// </summary>
    public readonly Option<double?> Seconds = new("--seconds")
    {
        Description = "Quit after this much game time",
        HelpName = "s",
        CustomParser = ar => FlagValues.PositiveNumber(ar, "--seconds"),
    };
    /// <summary>
    /// With int.MaxValue as the maximum, the error says "at least 1" instead of giving a range.
    /// Zero is refused, so a run limited this way has at least one frame to take.
    /// </summary>
    public readonly Option<int?> Frames = new("--frames")
    {
        Description = "Quit after this many frames",
        HelpName = "n",
        CustomParser = ar => FlagValues.Int(ar, "--frames", 1, int.MaxValue),
    };
    public readonly Option<bool> Start = new("--start") { Description = "Press Start as soon as the start screen shows" };
    public readonly Option<bool> Autoplay = new("--autoplay") { Description = "Let the computer play" };
    public readonly Option<double?> AutoplayFor = new("--autoplay-for")
    {
        Description = "Let the computer play this many game seconds, then leave the chef alone (it still presses a screen's main control), so a knock-out follows",
        HelpName = "s",
        CustomParser = ar => FlagValues.PositiveNumber(ar, "--autoplay-for"),
    };
    /// <summary>
    /// ZeroOrOne lets --daily stand alone; FlagValues.Date then sees no tokens and returns today's
    /// UTC date. Leaving the flag out gives null, meaning no daily run was asked for.
    /// </summary>
    public readonly Option<DateOnly?> Daily = new("--daily")
    {
        Description = "Play the daily run of this date (YYYY-MM-DD), the same boards for everyone; it starts by itself [default: today, UTC]",
        HelpName = "date",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = FlagValues.Date,
    };
    /// <summary>
    /// Wins over the stored setting in DailyPost.Track, which also adds a trailing slash to the
    /// address if it lacks one.
    /// </summary>
    public readonly Option<string?> Leaderboard = new("--leaderboard")
    {
        Description = "Post daily runs to this leaderboard server (http or https URL) [default: the leaderboardUrl setting]",
        HelpName = "url",
        CustomParser = FlagValues.Url,
    };
    /// <summary>
    /// DailyPost.Track saves this to the profile before its sender starts, so a run left over from
    /// last time is posted under the new name. It is saved even when no server is set.
    /// </summary>
    public readonly Option<string?> Name = new("--name")
    {
        Description = "Your name on the leaderboard (up to 16 characters), kept for next time",
        HelpName = "name",
        CustomParser = FlagValues.PlayerName,
    };
    /// <summary>
    /// Stays text here, exactly "yes" or "no" in lower case, so that null can still mean no answer
    /// was typed.
    /// </summary>
    public readonly Option<string?> Telemetry = new("--telemetry")
    {
        Description = "Share anonymous play data with the leaderboard server (yes or no), kept as if answered on the start screen; DO_NOT_TRACK=1 means no",
        HelpName = "yes|no",
        CustomParser = FlagValues.YesNo,
    };
    /// <summary>
    /// Two checks share the work: Text reports a value that starts with a dash, and EndsWith passes
    /// over it so the mistake is not reported twice. The extension's case is ignored, so shot.PNG
    /// is accepted.
    /// </summary>
    public readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "On exit, save the last frame (1080x1920) as a PNG",
        HelpName = "file.png",
        CustomParser = ar => FlagValues.Text(ar, "--screenshot"),
        Validators = { FlagValues.EndsWith(".png") },
    };
    public readonly Option<string?> Report = new("--report")
    {
        Description = "On exit, write a JSON report (frames, level, score, analytics, errors)",
        HelpName = "file.json",
        CustomParser = ar => FlagValues.Text(ar, "--report"),
    };
    public readonly Option<bool> Mute = new("--mute") { Description = "Start with sound off (M toggles); no sound device is opened" };
    public readonly Option<string?> AudioOut = new("--audio-out")
    {
        Description = "Write the whole run's sound to a 16-bit stereo 48 kHz WAV (headless: on the frames' own time)",
        HelpName = "file.wav",
        CustomParser = ar => FlagValues.Text(ar, "--audio-out"),
        Validators = { FlagValues.EndsWith(".wav") },
    };
    public readonly Option<string?> AudioStems = new("--audio-stems")
    {
        Description = "Write the music and the effects apart, as music.wav and effects.wav (32-bit float) in this folder: their sum before the limiter is the mix",
        HelpName = "dir",
        CustomParser = ar => FlagValues.Text(ar, "--audio-stems"),
    };
    public readonly Option<bool> Debug = new("--debug") { Description = "Developer keys: F5 clones the next level now, F6 jumps a level band" };
    /// <summary>
    /// Only the presence of a value is checked here. FlagRules matches it against the known
    /// outcomes, so the flag and the environment variable share one parser and one message. In the
    /// help text the dollar sign before the inner brace is literal and shows the variable as $NAME.
    /// </summary>
    public readonly Option<string?> AdOutcome = new("--ad-outcome")
    {
        Description = $"How the offline video service ends every show: {RewardedVideoSettings.OutcomeNames} [default: ${RewardedVideoSettings.OutcomeVariable} or player]",
        HelpName = "outcome",
        CustomParser = ar => FlagValues.Text(ar, "--ad-outcome"),
    };
    public readonly Option<bool> WatchVideo = new("--watch-video") { Description = "At the first game over, watch the video to the end, then press Restart" };
    public readonly Option<bool> WatchDeath = new("--watch-death") { Description = "At the first game over, press Replay once and watch how the run ended" };
    /// <summary>
    /// FlagRules holds the environment variable to the same 0 to 1000 range; change both together.
    /// </summary>
    public readonly Option<int?> SocialInitFails = new("--social-init-fails")
    {
        Description = $"How many times the offline social network fails to initialise before it works [default: ${SocialNetworkSettings.FailInitsVariable} or 0]",
        HelpName = "n",
        CustomParser = ar => FlagValues.Int(ar, "--social-init-fails", 0, 1000),
    };
    /// <summary>
    /// Cannot go with --no-record or --replay; FlagRules refuses both pairs.
    /// </summary>
    public readonly Option<string?> Record = new("--record")
    {
        Description = "Record this run's replay to this file [default: window runs record to replays/ in the data folder]",
        HelpName = "file.rpl",
        CustomParser = ar => FlagValues.Text(ar, "--record"),
    };
    /// <summary>
    /// Without a recording DailyPost has no file to put in the outbox, so a daily run played with
    /// this flag is not posted. Unlike --record, it may accompany --replay.
    /// </summary>
    public readonly Option<bool> NoRecord = new("--no-record") { Description = "Record no replay of this run" };
    public readonly Option<string?> Replay = new("--replay")
    {
        Description = "Play a recorded run back, in the window or with --headless",
        HelpName = "file.rpl",
        CustomParser = ar => FlagValues.Text(ar, "--replay"),
    };
    /// <summary>
    /// Null, not 1, stands for "not given", so FlagRules can refuse even --speed 1 without a
    /// replay. Values below 1 pass as well: 0.5 plays at half speed.
    /// </summary>
    public readonly Option<double?> Speed = new("--speed")
    {
        Description = "With --replay in the window: play this many times faster [default: 1]",
        HelpName = "n",
        CustomParser = ar => FlagValues.PositiveNumber(ar, "--speed"),
    };

    /// <summary>The flags in the order the help lists them.</summary>
    public Option[] All =>
    [
        DataDir, Seed, Headless, Fps, Seconds, Frames, Start, Autoplay, AutoplayFor, Daily, Leaderboard, Name, Telemetry, Screenshot, Report, Mute, AudioOut, AudioStems, Debug, AdOutcome, WatchVideo,
        WatchDeath, SocialInitFails, Record, NoRecord, Replay, Speed,
    ];

    /// <summary>Flags a replay cannot take: it plays the recorded input and seed.</summary>
    public Option[] NotWithReplay => [Seed, Fps, Start, Autoplay, AutoplayFor, Daily, Leaderboard, Name, Telemetry, WatchVideo, WatchDeath, Record, Debug, AdOutcome, SocialInitFails];
}
