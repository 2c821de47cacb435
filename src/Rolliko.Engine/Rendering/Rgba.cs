/*
 * An immutable RGBA colour of four bytes, compared by value and opaque unless an alpha is given.
 */
namespace Rolliko.Engine;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Each cast keeps only the low eight bits, so 0x1d2b53 gives 29, 43, 83, and a top byte in rgb
    /// is dropped, not read as alpha.
    /// </summary>
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
}
