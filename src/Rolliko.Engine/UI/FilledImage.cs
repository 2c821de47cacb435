/*
 * Adds a fill share to an image; the setter keeps it within 0 to 1 and turns NaN into 0.
 */
namespace Rolliko.Engine;

public enum FillDirection { LeftToRight, BottomToTop, RightToLeft, TopToBottom }

public sealed class FilledImage : Image
{
    private float _fill = 1f;
    public FillDirection Direction = FillDirection.LeftToRight;
    public Rgba BackColor = new(0, 0, 0, 90);

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
