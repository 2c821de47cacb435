namespace Rolliko.Engine;

/// <summary>Plays named clips; the front end reads the last trigger to animate the sprite.</summary>
public sealed class Animator : Behaviour
{
    public string? LastTrigger { get; private set; }
    public double TriggerTime { get; private set; } = double.NegativeInfinity;
    public int TriggerCount { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerTime = GameObject.Scene?.Runtime.Clock.UnscaledTimeExact ?? 0;
        TriggerCount++;
    }
}
