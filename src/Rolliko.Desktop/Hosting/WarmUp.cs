using System.Numerics;
using Rolliko.Desktop.Input;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Vocabulary;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// A throwaway game, played by the bot for a game minute on a worker while the window opens (under a second): the
/// start screen's and the first levels' code is compiled there, not on the frames a player sees. First calls compiled
/// on the frame thread cost it milliseconds (a first level band's 40 methods, 4 to 6 ms), which a frame started just
/// in time before the refresh has no room for. It keeps everything in memory and shares nothing with the real game
/// (games run side by side in the tests all the time).
/// </summary>
internal static class WarmUp
{
    public const int Frames = 3600;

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
            Press(game, stop);
            game.Analytics.Dispose();
            game.Social.Dispose();
            return done;
        }
#pragma warning disable CA1031 // A warm-up that trips costs the player nothing but its time; the real game meets any fault itself.
        catch (Exception) { return false; }
#pragma warning restore CA1031
    }

    /// <summary>
    /// A tap through the window's own input path (button edges, the pointer feed, the game's queue), so the player's
    /// first tap is not the one that compiles it: that cost would land on the very frame that shows the tap.
    /// </summary>
    private static void Press(RollikoGame game, CancellationToken stop)
    {
        var edges = new EdgeQueue();
        var input = new RaylibInput(edges, new NoPad(), new NoKeys());
        var at = new Vector2(540, 1500);
        for (var i = 0; i < 8 && !stop.IsCancellationRequested; i++)
        {
            if (i == 1) edges.Add(new ButtonEdge(true));
            if (i == 4) edges.Add(new ButtonEdge(false));
            input.Poll(game.Runtime, at, mouseDown: false, touching: false);
            game.Frame(1 / 60f);
        }
    }

    private sealed class NoPad : IGamepad
    {
        public PadButtons Read() => PadButtons.None;
    }

    private sealed class NoKeys : IKeys
    {
        public int NextPressed() => 0;
        public bool IsDown(int code) => false;
    }
}
