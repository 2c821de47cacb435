/*
 * Runs one rewarded video placement from button press to analytics event. Start prepares the
 * button and the service; a press shows the video and starts a timer, and OnVideoFinished stops it
 * and chooses the event by result. The timer's key is myPlacementId at each step, pauses included,
 * so the id must stay the same while a video runs.
 */
using Rolliko.Engine;
using Vantrel.Rolliko.Host;

namespace Vantrel.Rolliko.Services;

/// <summary>
/// Connects the video button with the advertising service. A watched video grants nothing in the game; its
/// outcome and viewing time go to analytics only.
/// </summary>
public sealed class RewardedAdsController : Behaviour, IRewardedVideoListener
{
    public const string FailedLine = "The ad did not finish due to an error.";

    private string gameId = "";
    private Button myButton = null!;
    public string myPlacementId = "video";

    public string GameId { get => gameId; set => gameId = value; }
    public Button MyButton { get => myButton; set => myButton = value; }

    private IRewardedVideoService Ads => Services.Get<IRewardedVideoService>();
    private Scene Scene => GameObject.Scene!;

    public override void Start()
    {
        var ads = Ads;
        // Before initialising: afterwards only the ready callback changes the button.
        if (myButton is not null) myButton.interactable = ads.IsReady(myPlacementId);
        if (myButton is not null) myButton.onClick.AddListener(ShowRewardedVideo);
        // Registered ahead of Initialize, so a ready callback raised during initialisation already
        // finds this listener.
        ads.AddListener(this);
        ads.Initialize(gameId, false);
    }

    private void ShowRewardedVideo()
    {
        Ads.Show(myPlacementId);
        Analytics.StartTimer(Scene, myPlacementId);
    }

    public void OnVideoReady(string placementId)
    {
        // Readiness of another placement leaves the button as it is.
        if (placementId == myPlacementId && myButton is not null) myButton.interactable = true;
    }

    public void OnVideoError(string message) { }

    public void OnVideoStarted(string placementId) { }

    public void OnVideoFinished(string placementId, AdShowResult result)
    {
        // Our placement's timer, whatever placement the service names.
        var duration = Analytics.StopTimer(Scene, myPlacementId);
        // The timer is already stopped for all results, but only Finished sends the duration;
        // Failed logs a warning and sends an event without it.
        switch (result)
        {
            case AdShowResult.Failed:
                Debug.LogWarning(FailedLine);
                Analytics.AdFailedShow(Scene, Network, myPlacementId);
                break;
            case AdShowResult.Finished:
                Analytics.AdRewardReceived(Scene, Network, myPlacementId, duration);
                break;
            // A skipped video sends no ad event, and its measured time is dropped.
            case AdShowResult.Skipped:
                break;
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        // Without a placement id there is no key to pause or resume a timer under.
        if (string.IsNullOrEmpty(myPlacementId)) return;
        if (paused) Analytics.PauseTimer(Scene, myPlacementId);
        else Analytics.ResumeTimer(Scene, myPlacementId);
    }

    private string Network => Services.Get<ServicesConfig>().AdNetwork;
}
