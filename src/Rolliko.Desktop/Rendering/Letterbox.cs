using System.Numerics;
using Rolliko.Engine;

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
