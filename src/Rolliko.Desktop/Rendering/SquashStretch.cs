using System.Numerics;
using Vantrel.Rolliko.Art;

namespace Rolliko.Desktop.Rendering;

/// <summary>The character's squash and stretch: a short pose after a trigger (the game's table), easing back to rest.</summary>
internal static class SquashStretch
{
    /// <summary>The most each axis ever grows: the flattest pose's width, the tallest pose's height.</summary>
    public static readonly Vector2 Largest = new(
        1f / (1f + MathF.Min(0f, MathF.Min(Squash.Flap.Amount, Squash.Land.Amount))),
        1f + MathF.Max(0f, MathF.Max(Squash.Flap.Amount, Squash.Land.Amount)));

    /// <summary>Width and height factors, <paramref name="elapsed"/> seconds after <paramref name="trigger"/>.</summary>
    public static Vector2 Scale(string? trigger, double elapsed)
    {
        if (!Squash.TryGet(trigger, out var pose)) return Vector2.One;
        var (amount, duration) = (pose.Amount, pose.Seconds);
        if (!(elapsed >= 0) || elapsed >= duration) return Vector2.One;
        var left = 1f - (float)elapsed / duration;
        var h = 1f + amount * left * left;
        // Keep the area: taller is narrower, flatter is wider.
        return new Vector2(1f / h, h);
    }
}
