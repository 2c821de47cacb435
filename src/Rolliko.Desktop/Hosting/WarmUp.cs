using Vantrel.Rolliko;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// A throwaway game, played by the bot for a few game seconds on a worker while the window opens: the start
/// screen's and the first seconds' code is compiled there, not on the frames a player sees. It keeps everything
/// in memory and shares nothing with the real game (games run side by side in the tests all the time).
/// </summary>
internal static class WarmUp
{
    public const int Frames = 180;

    public static Task<bool> Start(CancellationToken stop) => Task.Run(() => Run(stop), stop);

    /// <summary>True when every frame was played in the game's Main scene; a warm-up that trips is only time lost.</summary>
    internal static bool Run(CancellationToken stop)
    {
        try
        {
            using var game = RollikoGame.Create(new RollikoGameOptions
            {
                Seed = 1,
                ConsoleLog = false,
                FileLog = false,
                AnalyticsFile = false,
                Autoplay = true,
            });
            var played = 0;
            for (; played < Frames && !stop.IsCancellationRequested; played++) game.Frame(1 / 60f);
            var done = played == Frames && game.Scene.Name == Scenes.Main && game.Clock.UnscaledTime > 2f;
            game.Analytics.Dispose();
            game.Social.Dispose();
            return done;
        }
#pragma warning disable CA1031 // A warm-up that trips costs the player nothing but its time; the real game meets any fault itself.
        catch (Exception) { return false; }
#pragma warning restore CA1031
    }
}
