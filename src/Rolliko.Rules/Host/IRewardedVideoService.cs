namespace Vantrel.Rolliko.Host;

/// <summary>How a show of a rewarded video ended.</summary>
public enum AdShowResult { Failed, Skipped, Finished }

/// <summary>What the advertising service calls back, always on the game's main thread, in this order of declaration.</summary>
public interface IRewardedVideoListener
{
    void OnVideoReady(string placementId);
    void OnVideoError(string message);
    void OnVideoStarted(string placementId);
    void OnVideoFinished(string placementId, AdShowResult result);
}

/// <summary>The advertising service as the game calls it: four operations, the outcome arrives through the listener.</summary>
public interface IRewardedVideoService
{
    bool IsReady(string placementId);
    void AddListener(IRewardedVideoListener listener);
    void Initialize(string gameId, bool testMode);
    void Show(string placementId);
}

/// <summary>Ads are off (no valid game id): nothing is ever ready, so the button never becomes clickable.</summary>
public sealed class RewardedVideoOff : IRewardedVideoService
{
    public bool IsReady(string placementId) => false;
    public void AddListener(IRewardedVideoListener listener) { }
    public void Initialize(string gameId, bool testMode) { }
    public void Show(string placementId) { }
}
