using Rolliko.Desktop.Cli;

namespace Rolliko.Desktop.Hosting;

/// <summary>No window and no native graphics: a manual clock, as fast as the machine runs.</summary>
internal static class HeadlessHost
{
    public static int Run(DesktopOptions options, TextWriter stderr)
    {
        using var game = Session.CreateGame(options);
        var session = new Session(game, options);
        using (session.StopOnSignals())
        {
            var delta = options.HeadlessFrameDelta;
            var total = options.HeadlessFrameCount;
            for (long i = 0; i < total && !session.StopRequested; i++)
            {
                session.BeforeFrame();
                game.Frame(delta);
                // Nobody plays these; drain so the queue does not sit full.
                while (game.Runtime.Audio.TryTake(out _)) { }
            }
        }
        return session.WriteReport(stderr);
    }
}
