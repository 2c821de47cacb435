namespace Vantrel.Rolliko.Host;

public enum ProgressionStatus { Start, Complete, Fail }

public enum AdAction { FailedShow, RewardReceived }

public enum AdType { RewardedVideo }

public enum AdError { UnknownError }

/// <summary>The analytics service as the game calls it; nothing it does is reported back but a timer's duration.</summary>
public interface IAnalyticsService
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string level);
    void DesignEvent(string eventId);
    void AdEvent(AdAction action, AdType type, string network, string placement, long duration);
    void AdEvent(AdAction action, AdType type, string network, string placement, AdError reason);
    void StartTimer(string key);
    void PauseTimer(string key);
    void ResumeTimer(string key);
    long StopTimer(string key);
}
