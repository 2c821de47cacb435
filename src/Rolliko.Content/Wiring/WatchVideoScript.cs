using Rolliko.Engine;
using Vantrel.Rolliko.StandIns;

namespace Vantrel.Rolliko.Wiring;

/// <summary>
/// A scripted player for demos and checks: at the first game over it presses the video button as soon as it can be
/// pressed, watches the video to the end (pressing Close), then presses Restart. Presses go in like a player's.
/// </summary>
public sealed class WatchVideoScript(RollikoGame game)
{
    private const string GameOverScreen = "gameoverr";
    private const string RestartControl = "Restart";

    private enum Step { WaitForButton, Watching, Closing, Restart, Done }

    private Step _step;

    public bool Done => _step == Step.Done;

    /// <summary>Before each frame.</summary>
    public void BeforeFrame()
    {
        var ads = game.Ads;
        switch (_step)
        {
            case Step.WaitForButton:
                if (ads is null) { _step = Step.Done; break; }
                if (game.IsShown(GameOverScreen) && game.Scene.Find(ServiceControls.VideoButton)?.GetComponent<Button>() is { interactable: true }
                    && game.QueueTapOn(ServiceControls.VideoButton))
                    _step = Step.Watching;
                break;
            case Step.Watching:
                if (game.IsShown(RewardedVideoStandIn.CloseControl) && game.QueueTapOn(RewardedVideoStandIn.CloseControl)) _step = Step.Closing;
                else if (ads is { IsShowing: false, Shows: > 0 }) _step = Step.Restart;
                break;
            case Step.Closing:
                if (ads is { IsShowing: false }) _step = Step.Restart;
                break;
            case Step.Restart:
                if (game.QueueTapOn(RestartControl)) _step = Step.Done;
                break;
        }
    }
}
