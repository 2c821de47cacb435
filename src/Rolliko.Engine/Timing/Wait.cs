namespace Rolliko.Engine;

/// <summary>What a routine waits for: seconds of scaled game time, or the next frame. Converts from a float.</summary>
public readonly struct Wait
{
    public readonly float Seconds;

    private Wait(float seconds) => Seconds = seconds;

    public static Wait NextFrame => default;
    public static Wait ForSeconds(float seconds) => new(seconds);
    public static implicit operator Wait(float seconds) => new(seconds);
}
