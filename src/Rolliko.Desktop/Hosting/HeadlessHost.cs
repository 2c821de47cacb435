using Rolliko.Desktop.Audio;
using Rolliko.Desktop.Cli;

namespace Rolliko.Desktop.Hosting;

/// <summary>No window and no native graphics: a manual clock, as fast as the machine runs.</summary>
internal static class HeadlessHost
{
    public static int Run(DesktopOptions options, TextWriter stderr)
    {
        if (options.Replay is not null) return RunReplay(options, stderr);
        using var game = Session.CreateGame(options);
        if (!Recording.Start(game, options, windowed: false, stderr)) return 1;
        var session = new Session(game, options);
        var meter = options.WatchDeath ? new DeathReplayMeter() : null;
        // No device headless: the mix follows the frames, and goes only to --audio-out.
        using var sound = SoundSystem.Start(SoundSystem.Timing.GameFrames, options.AudioOut, deviceAllowed: false, options.AudioStems);
        game.Runtime.Audio.MuteUntilSwitched = options.Mute;
        using (session.StopOnSignals())
        {
            var delta = options.HeadlessFrameDelta;
            var total = options.HeadlessFrameCount;
            for (long i = 0; i < total && !session.StopRequested; i++)
            {
                session.BeforeFrame();
                game.Frame(delta);
                sound.AfterFrame(game.Runtime);
                meter?.Shown(game, Rolliko.Engine.WorldDigest.Of(game.Shown));
            }
        }
        sound.Finish(stderr);
        // A sound file asked for and cut short is a failure, like a report that could not be written.
        return Math.Max(session.WriteReport(stderr, w =>
        {
            sound.Write(w);
            meter?.Write(w);
        }), sound.Failure is null ? 0 : 1);
    }

    /// <summary>Plays a replay's frames with their recorded deltas; --seconds or --frames may stop it early.</summary>
    private static int RunReplay(DesktopOptions options, TextWriter stderr)
    {
        var (game, replay) = Recording.OpenReplay(options, stderr);
        using (game)
        {
            var session = new Session(game, options);
            using var sound = SoundSystem.Start(SoundSystem.Timing.GameFrames, options.AudioOut, deviceAllowed: false, options.AudioStems);
            game.Runtime.Audio.MuteUntilSwitched = options.Mute;
            using (session.StopOnSignals())
                Vantrel.Rolliko.ReplayPlayback.PlayOn(game, replay, () => session.StopRequested || session.WindowedLimitReached(), sound.AfterFrame);
            sound.Finish(stderr);
            var code = Math.Max(session.WriteReport(stderr, sound.Write), sound.Failure is null ? 0 : 1);
            return replay.IsComplete ? code : 1;
        }
    }
}
