using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

internal static class Colors
{
    public static Color ToColor(this Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>For drawing the atlas, whose texels are premultiplied by alpha.</summary>
    public static Color Premultiplied(this Rgba c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    /// <summary>Each channel multiplied by the other colour's (white leaves it as it is).</summary>
    public static Rgba Times(this Rgba c, Rgba k) =>
        new((byte)(c.R * k.R / 255), (byte)(c.G * k.G / 255), (byte)(c.B * k.B / 255), (byte)(c.A * k.A / 255));

    public static Rgba Darker(this Rgba c, float f) =>
        new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>The look of a control that cannot be pressed: mostly grey, half transparent.</summary>
    public static Rgba Greyed(this Rgba c)
    {
        var l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        static byte Mix(byte v, float grey) => (byte)(v * 0.3f + grey * 0.7f);
        return new Rgba(Mix(c.R, l), Mix(c.G, l), Mix(c.B, l), (byte)(c.A / 2));
    }
}
