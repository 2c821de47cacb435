namespace Vantrel.Rolliko.Level;

/// <summary>What one step of a pattern switches on.</summary>
public enum StepRule
{
    /// <summary>One of the two boards, drawn at random.</summary>
    R,
    /// <summary>Board A only.</summary>
    A,
    /// <summary>Board B only.</summary>
    B,
    /// <summary>Both boards in the same instant, A first.</summary>
    AB,
}

/// <summary>Step <see cref="Number"/> (1-based), its rule and the wait after it; the last step waits 0.</summary>
public readonly record struct PatternStep(int Number, StepRule Rule, float Wait);

public sealed class PatternTimetable
{
    private readonly PatternStep[] _steps;

    internal PatternTimetable(Type pattern, float startWait, PatternStep[] steps)
    {
        Pattern = pattern;
        StartWait = startWait;
        _steps = steps;
        var at = (double)startWait;
        for (var i = 0; i < steps.Length - 1; i++) at += steps[i].Wait;
        LastPlatformAt = at;
    }

    public Type Pattern { get; }
    public float StartWait { get; }
    public int StepCount => _steps.Length;
    public IReadOnlyList<PatternStep> Steps => _steps;

    /// <summary>Step by its number, 1-based as the boards are named.</summary>
    public PatternStep this[int step] => _steps[step - 1];

    /// <summary>Seconds from the routine's start to the last step: the start wait plus every wait but the last step's.</summary>
    public double LastPlatformAt { get; }

    /// <summary>When step <paramref name="step"/> comes, in seconds from the routine's start.</summary>
    public double TimeOfStep(int step)
    {
        var at = (double)StartWait;
        for (var i = 0; i < step - 1; i++) at += _steps[i].Wait;
        return at;
    }
}
