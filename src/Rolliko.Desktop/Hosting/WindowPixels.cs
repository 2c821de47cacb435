using System.Globalization;
using Raylib_cs;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// The window's size in its own pixels, and the display's content scale: how many pixels make one point, the unit
/// the pointer and clipping come in (1 on an ordinary display, 2 on one scaled 2×). Read from the library's
/// framebuffer size and the system's scale, not from its own idea of the window's size, which a resize on a scaled
/// display leaves in the wrong unit.
/// </summary>
internal readonly record struct WindowPixels(int Width, int Height, float PerPoint)
{
    public static WindowPixels Now() =>
        new(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), Sane(Raylib.GetWindowScaleDPI().X));

    /// <summary>A scale the system may report, kept to what a display can be.</summary>
    public static float Sane(float scale) => float.IsFinite(scale) && scale >= 0.25f && scale <= 8f ? scale : 1f;

    public int PointWidth => (int)MathF.Round(Width / PerPoint);
    public int PointHeight => (int)MathF.Round(Height / PerPoint);

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"window: {Width}x{Height} pixels at content scale {PerPoint:0.##} ({PointWidth}x{PointHeight} points)");
}
