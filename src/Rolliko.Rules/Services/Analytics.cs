/*
 * Turns game moments into calls on the analytics service registered with the scene's runtime. The
 * class keeps no state: every method looks the service up again through the scene it is given, so
 * that scene needs a runtime with the service registered. Timers belong to the service and are
 * told apart by the caller's key; the value StopTimer returns can be passed on as the duration of
 * AdRewardReceived.
 */
using Rolliko.Engine;
using Vantrel.Rolliko.Host;

namespace Vantrel.Rolliko.Services;

/// <summary>The game's whole analytics vocabulary, in one place.</summary>
public static class Analytics
{
    public const string MatchLevel = "match";
    /// <summary>
    /// The tag is appended as it is, so a tag "Pan" is sent as "PlayerDeathCause:Pan".
    /// </summary>
    public const string DeathCausePrefix = "PlayerDeathCause:";

    private static IAnalyticsService Service(Scene scene) => scene.Runtime.Services.Get<IAnalyticsService>();

    public static void Initialize(Scene scene) => Service(scene).Initialize();

    public static void MatchStarted(Scene scene) => Service(scene).ProgressionEvent(ProgressionStatus.Start, MatchLevel);
    public static void MatchCompleted(Scene scene) => Service(scene).ProgressionEvent(ProgressionStatus.Complete, MatchLevel);
    public static void MatchFailed(Scene scene) => Service(scene).ProgressionEvent(ProgressionStatus.Fail, MatchLevel);

    /// <summary>Built from the touched object's tag at the moment of sending.</summary>
    public static void DeathCause(Scene scene, string hazardTag) => Service(scene).DesignEvent(DeathCausePrefix + hazardTag);

    public static void AdRewardReceived(Scene scene, string network, string placement, long duration) =>
        Service(scene).AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, network, placement, duration);

    /// <summary>
    /// Takes no duration, and reports UnknownError whatever the service's own message said.
    /// </summary>
    public static void AdFailedShow(Scene scene, string network, string placement) =>
        Service(scene).AdEvent(AdAction.FailedShow, AdType.RewardedVideo, network, placement, AdError.UnknownError);

    public static void StartTimer(Scene scene, string key) => Service(scene).StartTimer(key);
    public static void PauseTimer(Scene scene, string key) => Service(scene).PauseTimer(key);
    public static void ResumeTimer(Scene scene, string key) => Service(scene).ResumeTimer(key);
    public static long StopTimer(Scene scene, string key) => Service(scene).StopTimer(key);
}
