using Rolliko.Engine;

namespace Vantrel.Rolliko.Art;

/// <summary>The gesture pictures of the two instruction screens.</summary>
internal static class TutorialArt
{
    private static readonly Rgba Ink = GameArt.Ink;
    private static readonly Rgba Skin = Rgba.Hex(0xffe0bd);
    private static readonly Rgba Hint = Rgba.Hex(0xcfc6e6);

    public static void Register(SpriteLibrary lib)
    {
        lib.Add(JumpHint());
        lib.Add(SliceHint());
    }

    // A board sliding in under a jumping chef, and a finger tapping.
    private static SpriteDef JumpHint()
    {
        var d = new SpriteDef("hint_jump", 400, 300);
        // The counter the chef took off from, and the board sliding in from the left to where he stood.
        d.Add(new ArtRect(120, 262, 160, 34, 0.3f, Rgba.Hex(0x9c3d3d)));
        d.Add(new ArtRect(120, 262, 160, 8, 0.5f, GameArt.Wood));
        d.Add(new ArtRect(20, 222, 170, 40, 0.45f, Ink)).Add(new ArtRect(23, 225, 164, 34, 0.45f, GameArt.Wood));
        d.Add(new ArtRect(28, 228, 154, 7, 0.8f, GameArt.WoodLight));
        for (var i = 0; i < 3; i++) d.Add(new ArtLine(new(0, 230 + i * 11), new(14, 230 + i * 11), 4, Hint.WithAlpha(170)));
        d.Add(new ArtTriangle(new(198, 230), new(220, 242), new(198, 254), GameArt.Gold));
        // The chef in the air above his spot, rising.
        MiniChef(d, 200, 110, 40);
        for (var i = 0; i < 3; i++) d.Add(new ArtLine(new(184 + i * 16, 170), new(184 + i * 16, 200), 4, Hint.WithAlpha(150)));
        Finger(d, 330, 150);
        return d;
    }

    // The knife button filling under a held thumb, the chef in his stance and a roll coming to be cut.
    private static SpriteDef SliceHint()
    {
        var d = new SpriteDef("hint_slice", 400, 300);
        // The roll, split by a slash.
        d.Add(new ArtCircle(70, 140, 44, GameArt.Nori)).Add(new ArtCircle(70, 140, 34, GameArt.Rice)).Add(new ArtCircle(70, 140, 16, GameArt.Salmon));
        d.Add(new ArtLine(new(20, 188), new(124, 92), 8, Rgba.White.WithAlpha(230)));
        d.Add(new ArtTriangle(new(150, 140), new(130, 126), new(130, 154), GameArt.Gold));
        MiniChef(d, 195, 140, 36);
        d.Add(new ArtLine(new(160, 150), new(140, 122), 6, Rgba.Hex(0xdfe7ef)));
        d.Add(new ArtRect(150, 182, 100, 24, 0.45f, GameArt.Wood));
        // The charge button: a ring three quarters full.
        d.Add(new ArtCircle(320, 200, 62, Ink.WithAlpha(230)));
        d.Add(new ArtRing(320, 200, 52, 62, 0, 360, Rgba.Hex(0x5a4a8a)));
        d.Add(new ArtRing(320, 200, 52, 62, -90, 180, GameArt.Gold));
        d.Add(new ArtTriangle(new(292, 224), new(346, 176), new(336, 224), Rgba.Hex(0xe9eef3)));
        d.Add(new ArtRect(284, 222, 30, 10, 0.5f, Rgba.Hex(0x6b4b3a)));
        Finger(d, 345, 250, pressed: true);
        return d;
    }

    private static void MiniChef(SpriteDef d, float x, float y, float r)
    {
        d.Add(new ArtCircle(x - r * 0.4f, y - r * 1.05f, r * 0.38f, GameArt.Rice)).Add(new ArtCircle(x + r * 0.4f, y - r * 1.05f, r * 0.38f, GameArt.Rice));
        d.Add(new ArtCircle(x, y - r * 1.2f, r * 0.45f, GameArt.Rice));
        d.Add(new ArtCircle(x, y, r + 3, Ink)).Add(new ArtCircle(x, y, r, Skin));
        d.Add(new ArtEllipse(x - r * 0.32f, y - r * 0.15f, r * 0.12f, r * 0.17f, Ink)).Add(new ArtEllipse(x + r * 0.32f, y - r * 0.15f, r * 0.12f, r * 0.17f, Ink));
        d.Add(new ArtRing(x, y + r * 0.1f, r * 0.16f, r * 0.26f, 20, 160, Ink));
    }

    // A fingertip with the rings of a tap around it.
    private static void Finger(SpriteDef d, float x, float y, bool pressed = false)
    {
        d.Add(new ArtRing(x, y - 40, 30, 36, 0, 360, GameArt.Gold.WithAlpha((byte)(pressed ? 230 : 150))));
        if (!pressed) d.Add(new ArtRing(x, y - 40, 48, 52, 0, 360, GameArt.Gold.WithAlpha(90)));
        d.Add(new ArtRect(x - 17, y - 44, 34, 90, 1f, Ink)).Add(new ArtRect(x - 14, y - 41, 28, 84, 1f, Skin));
        d.Add(new ArtRect(x - 9, y - 36, 18, 14, 0.8f, Rgba.Hex(0xfff3e6)));
        d.Add(new ArtRect(x - 26, y + 20, 52, 60, 0.6f, Ink)).Add(new ArtRect(x - 23, y + 23, 46, 54, 0.6f, Skin));
    }
}
