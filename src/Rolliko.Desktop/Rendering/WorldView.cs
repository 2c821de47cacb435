using System.Numerics;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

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
