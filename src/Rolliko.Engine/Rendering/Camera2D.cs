namespace Rolliko.Engine;

/// <summary>An orthographic camera; the front end draws through the first active one.</summary>
public sealed class Camera2D : Behaviour
{
    public float HalfHeight = 8f;
    /// <summary>The sky behind everything; with <see cref="BackgroundTop"/> set, a vertical blend from that at the top to this at the bottom.</summary>
    public Rgba Background = Rgba.Hex(0x1d2b53);
    public Rgba? BackgroundTop;
}
