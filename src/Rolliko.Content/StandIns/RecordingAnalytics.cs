namespace Vantrel.Rolliko.StandIns;

/// <summary>The stand-in tests use: every event in memory, nothing on disk.</summary>
public sealed class RecordingAnalytics(Func<double> nowSeconds) : LocalAnalytics(nowSeconds);
