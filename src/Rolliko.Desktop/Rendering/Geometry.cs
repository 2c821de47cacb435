using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko;

namespace Rolliko.Desktop.Rendering;

/// <summary>Where the portrait canvas sits in a window of any shape: centred, uniformly scaled, bars on the rest.</summary>
internal readonly record struct Letterbox(float X, float Y, float Scale)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / UiCanvas.Width, windowHeight / UiCanvas.Height);
        if (!(scale > 0f)) scale = 1e-3f;
        return new Letterbox((windowWidth - UiCanvas.Width * scale) / 2f, (windowHeight - UiCanvas.Height * scale) / 2f, scale);
    }

    public float Width => UiCanvas.Width * Scale;
    public float Height => UiCanvas.Height * Scale;

    public Vector2 ToCanvas(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);
}

/// <summary>An orthographic view onto the world: world y up, canvas y down, centred on the camera.</summary>
internal readonly record struct WorldView(Vector2 Center, float HalfHeight)
{
    public float PixelsPerUnit => UiCanvas.Height / (2f * HalfHeight);

    public Vector2 ToCanvas(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(UiCanvas.Width / 2f + (world.X - Center.X) * ppu, UiCanvas.Height / 2f - (world.Y - Center.Y) * ppu);
    }
}

/// <summary>The character's squash and stretch: a short pose after a trigger (the game's table), easing back to rest.</summary>
internal static class SquashStretch
{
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
