/*
 * Draws the backdrop's decor and gives each picture its size in the world. The name constants tie
 * a sprite's definition to its entry in Size and to the themes that pick it. Register has to put
 * the definitions in the library before the sprites can be drawn; Backdrop then swaps in the sun,
 * moon or pan by theme and asks Size for the matching dimensions. Ink and wood colours come from
 * GameArt.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Art;

/// <summary>
/// The backdrop's pictures. Sky pieces are drawn in white and tinted by the time of day, so one sun serves dawn,
/// noon and dusk and one cloud serves every sky.
/// </summary>
public static class SceneryArt
{
    public const string Sun = "sky_sun";
    public const string Moon = "sky_moon";
    public const string Cloud = "sky_cloud";
    public const string Skyline = "sky_roofs";
    public const string Pan = "kitchen_pan";
    public const string Bunting = "bunting";
    public const string Bird = "bird";

    public static void Register(SpriteLibrary lib)
    {
        lib.Add(SunDef());
        lib.Add(MoonDef());
        lib.Add(CloudDef());
        lib.Add(SkylineDef());
        lib.Add(PanDef());
        lib.Add(BuntingDef());
        lib.Add(BirdDef());
    }

    private static readonly Rgba White = Rgba.White;

    private static SpriteDef SunDef()
    {
        var d = new SpriteDef(Sun, 160, 160);
        d.Add(new ArtCircle(80, 80, 78, White.WithAlpha(30)));
        d.Add(new ArtCircle(80, 80, 64, White.WithAlpha(60)));
        d.Add(new ArtCircle(80, 80, 50, White));
        return d;
    }

    private static SpriteDef MoonDef()
    {
        // Unlike the sun, the moon carries its own colours, which the Night theme's white tint
        // leaves as they are.
        var d = new SpriteDef(Moon, 120, 120);
        d.Add(new ArtCircle(60, 60, 58, Rgba.Hex(0xfff3c4, 28)));
        d.Add(new ArtCircle(60, 60, 40, Rgba.Hex(0xfdf2d0)));
        d.Add(new ArtCircle(46, 50, 8, Rgba.Hex(0xe9dcb4)));
        d.Add(new ArtCircle(70, 72, 11, Rgba.Hex(0xe9dcb4)));
        d.Add(new ArtCircle(72, 42, 5, Rgba.Hex(0xe9dcb4)));
        return d;
    }

    private static SpriteDef CloudDef()
    {
        var d = new SpriteDef(Cloud, 220, 100);
        // Solid white, so the overlapping puffs show no seams; the translucency comes from the
        // theme's tint, alpha 210 at dawn for example.
        d.Add(new ArtCircle(62, 62, 34, White)).Add(new ArtCircle(110, 44, 40, White)).Add(new ArtCircle(160, 60, 32, White));
        d.Add(new ArtRect(36, 58, 154, 38, 1f, White));
        return d;
    }

    /// <summary>Rooftops of the town behind the kitchen: a pagoda, tiled roofs, a water tower.</summary>
    private static SpriteDef SkylineDef()
    {
        // The walls of the houses and the pagoda end at y 300. Below that, eight strips step down
        // from alpha 230 to 34, each 15.5 tall but 15 apart, so they overlap slightly and leave no
        // gaps.
        var d = new SpriteDef(Skyline, 900, 420);
        void House(float x, float w, float top, float roof)
        {
            // The roof's base lies 2 units below the wall's top, so no seam shows, and overhangs
            // it by 14 on each side. House(120, 90, 150, 50) has walls from x 120 to 210, eaves
            // from 106 to 224 and its peak at (165, 100).
            d.Add(new ArtRect(x, top, w, 300 - top, 0f, White));
            d.Add(new ArtTriangle(new(x - 14, top + 2), new(x + w + 14, top + 2), new(x + w / 2, top - roof), White));
        }
        House(0, 110, 190, 40);
        House(120, 90, 150, 50);
        // Pagoda: three shrinking tiers under a spire.
        for (var i = 0; i < 3; i++)
        {
            // Tiers are 110, 84 and 58 wide with tops at 200, 148 and 96, each centred on x 270,
            // where the spire also stands.
            var w = 110 - i * 26;
            var x = 270 - w / 2f;
            var y = 200 - i * 52;
            d.Add(new ArtRect(x, y, w, 300 - y, 0f, White));
            d.Add(new ArtTriangle(new(x - 22, y + 4), new(x + w + 22, y + 4), new(270, y - 26), White));
        }
        d.Add(new ArtRect(267, 60, 6, 60, 0f, White));
        House(350, 130, 210, 34);
        House(495, 80, 170, 44);
        // Water tower on stilts.
        d.Add(new ArtRect(600, 120, 60, 50, 0.3f, White));
        d.Add(new ArtLine(new(606, 170), new(598, 240), 5, White)).Add(new ArtLine(new(654, 170), new(662, 240), 5, White));
        House(585, 100, 230, 30);
        House(700, 120, 180, 42);
        House(830, 70, 210, 30);
        // Below the roofs the town fades into the morning haze, so its foot never shows as an edge.
        for (var i = 0; i < 8; i++)
            d.Add(new ArtRect(0, 300 + i * 15, 900, 15.5f, 0f, White.WithAlpha((byte)(230 - i * 28))));
        return d;
    }

    private static SpriteDef PanDef()
    {
        var d = new SpriteDef(Pan, 80, 150);
        var steel = Rgba.Hex(0x9aa3ad);
        var dark = Rgba.Hex(0x5d6670);
        d.Add(new ArtLine(new(40, 0), new(40, 40), 3, GameArt.Ink));
        d.Add(new ArtRing(40, 46, 4, 7, 0, 360, dark));
        d.Add(new ArtRect(35, 50, 10, 44, 0.5f, GameArt.WoodDark));
        d.Add(new ArtCircle(40, 116, 32, dark));
        d.Add(new ArtCircle(40, 116, 27, steel));
        d.Add(new ArtEllipse(31, 106, 9, 5, Rgba.Hex(0xd7dde3, 180)));
        return d;
    }

    /// <summary>A string of festival flags across the street.</summary>
    private static SpriteDef BuntingDef()
    {
        var d = new SpriteDef(Bunting, 900, 90);
        Rgba[] colors = [Rgba.Hex(0xff6b6b), Rgba.Hex(0xf7c948), Rgba.Hex(0x3fbf7f), Rgba.Hex(0x4d9de0), Rgba.Hex(0xff9fb2)];
        const int n = 14;
        // A parabola for the cord's height: 4t(1 - t) is 0 at both ends and 1 in the middle, so y
        // goes from 12 to 38 and back. The lowest flags reach about 84 of the box's 90, which
        // limits a deeper sag.
        static float Sag(float t) => 12 + 26 * 4 * t * (1 - t);
        for (var i = 0; i < n; i++)
        {
            float t0 = i / (float)n, t1 = (i + 1) / (float)n;
            d.Add(new ArtLine(new(t0 * 900, Sag(t0)), new(t1 * 900, Sag(t1)), 3, GameArt.Ink));
        }
        for (var i = 0; i < n; i++)
        {
            var t = (i + 0.5f) / n;
            var x = t * 900;
            var y = Sag(t);
            d.Add(new ArtTriangle(new(x - 22, y), new(x + 22, y), new(x, y + 46), colors[i % colors.Length]));
        }
        return d;
    }

    private static SpriteDef BirdDef()
    {
        var d = new SpriteDef(Bird, 60, 30);
        d.Add(new ArtLine(new(4, 8), new(30, 22), 5, GameArt.Ink)).Add(new ArtLine(new(30, 22), new(56, 8), 5, GameArt.Ink));
        return d;
    }

    /// <summary>
    /// Width and height should keep close to the proportions of the sprite's box, or the picture
    /// stretches: the skyline's 900 by 420 becomes 9.6 by 4.48. The size covers the whole box, halo
    /// included, so the sun's solid disc is only 100 / 160 * 2.4 = 1.5 across. Names without a case
    /// get 1 by 1, and Backdrop sizes the lantern itself.
    /// </summary>
    public static Vector2 Size(string sprite) => sprite switch
    {
        Sun => new(2.4f, 2.4f),
        Moon => new(1.8f, 1.8f),
        Cloud => new(2.6f, 1.2f),
        Skyline => new(9.6f, 4.48f),
        Pan => new(0.6f, 1.1f),
        Bunting => new(9.4f, 0.95f),
        Bird => new(0.5f, 0.25f),
        _ => Vector2.One,
    };
}
