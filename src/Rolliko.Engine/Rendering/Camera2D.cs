namespace Rolliko.Engine;

/// <summary>An orthographic camera; the front end draws through the first active one.</summary>
public sealed class Camera2D : Behaviour
{
    public float HalfHeight = 8f;
    public Rgba Background = Rgba.Hex(0x1d2b53);
}
