using Vantrel.Rolliko.Host;
using Vantrel.Rolliko.StandIns;

namespace Vantrel.Rolliko.Sharing;

/// <summary>
/// The analytics service as the game calls it: every call goes to the local service unchanged (its file, its
/// vocabulary), and the event it recorded goes on to the play data stream, which queues it only with consent.
/// </summary>
internal sealed class SharedAnalytics(LocalAnalytics inner, PlayData play) : IAnalyticsService
{
    public void Initialize()
    {
        inner.Initialize();
        Pass();
    }

    public void ProgressionEvent(ProgressionStatus status, string level)
    {
        inner.ProgressionEvent(status, level);
        Pass();
    }

    public void DesignEvent(string eventId)
    {
        inner.DesignEvent(eventId);
        Pass();
    }

    public void AdEvent(AdAction action, AdType type, string network, string placement, long duration)
    {
        inner.AdEvent(action, type, network, placement, duration);
        Pass();
    }

    public void AdEvent(AdAction action, AdType type, string network, string placement, AdError reason)
    {
        inner.AdEvent(action, type, network, placement, reason);
        Pass();
    }

    public void StartTimer(string key)
    {
        inner.StartTimer(key);
        Pass();
    }

    public void PauseTimer(string key)
    {
        inner.PauseTimer(key);
        Pass();
    }

    public void ResumeTimer(string key)
    {
        inner.ResumeTimer(key);
        Pass();
    }

    public long StopTimer(string key)
    {
        var ms = inner.StopTimer(key);
        Pass();
        return ms;
    }

    private void Pass() => play.Analytics(inner.Events[^1], inner.SessionId);
}
