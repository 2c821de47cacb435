/*
 * Builds sprites out of plain shapes in code, each drawn by its own builder on a canvas whose size
 * is given to the SpriteDef. Shapes are added back to front, so a later one covers an earlier one.
 * Most outlines come from that order: an Ink shape goes in first, then the same shape a few units
 * smaller in colour. Register runs the builders, which share nothing but the colours.
 */
using System.Numerics;
using Rolliko.Engine;
using static Vantrel.Rolliko.Art.GameArt;

namespace Vantrel.Rolliko.Art;

/// <summary>The sushi of the slice and the dive, the slash and the world "+10".</summary>
internal static class SushiArt
{
    private static readonly Rgba NoriLight = Rgba.Hex(0x36573f);
    private static readonly Rgba SalmonLight = Rgba.Hex(0xffc2a3);
    private static readonly Rgba Bamboo = Rgba.Hex(0x9ccf6a);
    private static readonly Rgba BambooDark = Rgba.Hex(0x5f8a3a);

    /// <summary>
    /// The builders are private, so a new sprite reaches the library only if it is added here.
    /// </summary>
    public static void Register(SpriteLibrary lib)
    {
        lib.Add(Roll());
        lib.Add(RollHalf());
        lib.Add(Nigiri());
        lib.Add(NigiriBroken());
        lib.Add(PlusTen());
        lib.Add(Slash());
        lib.Add(Mat());
        lib.Add(Maki());
    }

    // A roll lying on its side: nori all round, a cut face of rice and salmon at each end.
    private static SpriteDef Roll()
    {
        var d = new SpriteDef("roll", 160, 90);
        d.Add(new ArtRect(0, 0, 160, 90, 0.5f, Ink));
        d.Add(new ArtRect(4, 4, 152, 82, 0.5f, Nori));
        d.Add(new ArtRect(30, 12, 100, 10, 1f, NoriLight));
        // The faces mirror each other about the middle, x = 80; the left one spans 4 to 44 and the
        // right one 116 to 156, flush with the nori's ends.
        foreach (var x in new[] { 24f, 136f })
        {
            d.Add(new ArtEllipse(x, 45, 20, 41, Ink));
            d.Add(new ArtEllipse(x, 45, 17, 38, Rice));
            d.Add(new ArtEllipse(x, 45, 8, 17, Salmon));
        }
        return d;
    }

    private static SpriteDef RollHalf()
    {
        // Half the whole roll's width at the same height, so both are drawn to one scale.
        var d = new SpriteDef("roll_half", 80, 90);
        d.Add(new ArtRect(0, 0, 80, 90, 0.5f, Ink));
        d.Add(new ArtRect(4, 4, 72, 82, 0.5f, Nori));
        // The fresh cut.
        d.Add(new ArtEllipse(62, 45, 20, 41, Ink));
        d.Add(new ArtEllipse(62, 45, 17, 38, Rice));
        d.Add(new ArtEllipse(62, 45, 9, 19, Salmon));
        d.Add(new ArtEllipse(58, 38, 3, 8, SalmonLight));
        return d;
    }

    private static SpriteDef Nigiri()
    {
        var d = new SpriteDef("nigiri", 110, 60);
        d.Add(new ArtEllipse(55, 40, 50, 19, Ink));
        d.Add(new ArtEllipse(55, 40, 47, 16, Rice));
        d.Add(new ArtRect(6, 10, 98, 26, 0.9f, Ink));
        d.Add(new ArtRect(9, 13, 92, 20, 0.9f, Salmon));
        // Four stripes, at x = 24, 44, 64 and 84, each leaning 8 units left on its way down.
        for (var x = 24f; x < 100; x += 20)
            d.Add(new ArtLine(new(x, 14), new(x - 8, 31), 3, SalmonLight));
        return d;
    }

    private static SpriteDef NigiriBroken()
    {
        var d = new SpriteDef("nigiri_broken", 140, 60);
        // Crunch lines round the spot.
        for (var i = 0; i < 6; i++)
        {
            // Dividing by 5 spreads six lines over the half turn with both ends included: i = 0
            // points left, from (36, 40) to (8, 40), and i = 5 points right.
            var a = MathF.PI + i * MathF.PI / 5;
            d.Add(new ArtLine(new(70 + 34 * MathF.Cos(a), 40 + 26 * MathF.Sin(a)), new(70 + 62 * MathF.Cos(a), 40 + 36 * MathF.Sin(a)), 4, Gold));
        }
        Vector2[] rice = [new(30, 48), new(52, 52), new(74, 50), new(96, 49), new(114, 52), new(42, 40), new(88, 42)];
        // Outline and fill are added grain by grain, so a grain that overlaps an earlier one keeps
        // its own edge.
        foreach (var p in rice) d.Add(new ArtCircle(p.X, p.Y, 8, Ink)).Add(new ArtCircle(p.X, p.Y, 6, Rice));
        d.Add(new ArtTriangle(new(20, 36), new(48, 30), new(38, 46), Salmon));
        d.Add(new ArtTriangle(new(60, 34), new(84, 26), new(80, 42), Salmon));
        d.Add(new ArtTriangle(new(96, 32), new(124, 38), new(104, 44), Salmon));
        return d;
    }

    // "+10" drawn with bars and a ring, so it needs no font.
    private static SpriteDef PlusTen()
    {
        var d = new SpriteDef("plus10", 130, 70);
        // Grows each shape by the given amount on every side: with 3, the 32 by 10 bar at (6, 30)
        // becomes 38 by 16 at (3, 27).
        void Bars(Rgba c, float grow)
        {
            d.Add(new ArtRect(6 - grow, 30 - grow, 32 + 2 * grow, 10 + 2 * grow, 0.4f, c));
            d.Add(new ArtRect(17 - grow, 19 - grow, 10 + 2 * grow, 32 + 2 * grow, 0.4f, c));
            d.Add(new ArtRect(54 - grow, 8 - grow, 12 + 2 * grow, 54 + 2 * grow, 0.4f, c));
            d.Add(new ArtRing(98, 35, 13 - grow, 27 + grow, 0, 360, c));
        }
        // The grown Ink pass must come first, or it would cover the gold.
        Bars(Ink, 3);
        Bars(Gold, 0);
        return d;
    }

    private static SpriteDef Slash()
    {
        var d = new SpriteDef("slash", 260, 120);
        // The centre lies below the 120-high canvas, so only the crown of a large circle shows.
        d.Add(new ArtRing(130, 190, 150, 176, 215, 325, Rgba.Hex(0x8fe3ff, 110)));
        d.Add(new ArtRing(130, 190, 158, 170, 220, 320, Rgba.White.WithAlpha(235)));
        return d;
    }

    // The bamboo mat a sushi board carries.
    private static SpriteDef Mat()
    {
        var d = new SpriteDef("sushimat", 300, 24);
        d.Add(new ArtRect(0, 0, 300, 24, 0.4f, BambooDark));
        // A 10-wide slat every 14 units leaves gaps of 4 where the dark backing shows.
        for (var x = 4f; x < 296; x += 14) d.Add(new ArtRect(x, 3, 10, 18, 0.5f, Bamboo));
        return d;
    }

    private static SpriteDef Maki()
    {
        var d = new SpriteDef("maki", 60, 50);
        d.Add(new ArtEllipse(30, 25, 29, 24, Ink));
        d.Add(new ArtEllipse(30, 25, 26, 21, Nori));
        // Centred one unit higher than the nori, which leaves the wrap thicker below (6) than
        // above (4).
        d.Add(new ArtEllipse(30, 24, 20, 16, Rice));
        d.Add(new ArtEllipse(30, 24, 8, 7, Salmon));
        return d;
    }
}
