using System.Numerics;
using Raylib_cs;
using Vantrel.Rolliko.Art;

namespace Rolliko.Desktop.Rendering;

/// <summary>The window's icon, rasterised from the game's own vector art once the window is open.</summary>
internal static class WindowIcon
{
    public const int Side = 128;

    public static void Apply()
    {
        var target = Raylib.LoadRenderTexture(Side, Side);
        if (target.Id == 0) return;
        var def = GameArt.Icon();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Blank);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        ShapeRasterizer.Draw(def, Vector2.Zero, Side / def.Width);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Render textures are stored bottom-up.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
    }
}
