/*
 * Builds the game's pictures as named sprite definitions, each a list of flat shapes in its own
 * box, and adds them to a SpriteLibrary. Register is the way in: it adds the pictures one by one,
 * then hands the same library to SushiArt and TutorialArt. Later shapes cover earlier ones, so the
 * order of the Add calls matters; most outlines are a dark shape with a smaller coloured one on
 * top. The palette fields are also used by SceneryArt and the sky themes. Icon stands apart and
 * returns its definition without registering it.
 */
using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Wiring;

namespace Vantrel.Rolliko.Art;

/// <summary>Every sprite of the game, drawn as vector shapes (box coordinates, y down).</summary>
public static class GameArt
{
    public static readonly Rgba Ink = Rgba.Hex(0x2b2135);
    /// <summary>
    /// The high-contrast look's tints by sprite (every sprite also gets a dark outline): the boards and floors go darker,
    /// so the pale chef, the sushi and the bright fireballs stand apart from them by lightness, not by hue alone.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Rgba> HighContrastTints = new Dictionary<string, Rgba>(StringComparer.Ordinal)
    {
        ["board"] = Rgba.Hex(0x8a8a8a), ["board_half"] = Rgba.Hex(0x8a8a8a), ["board_goal"] = Rgba.Hex(0x8a8a8a),
        ["base"] = Rgba.Hex(0x8a8a8a), ["ground"] = Rgba.Hex(0x8a8a8a),
    };

    /// <summary>Soft lights that an outline would turn into dark halos: drawn as they are in high contrast.</summary>
    public static readonly IReadOnlySet<string> HighContrastUnoutlined = new HashSet<string>(StringComparer.Ordinal) { "glow", "puff", "sparkle" };
    public static readonly Rgba Rice = Rgba.Hex(0xfbf7ef);
    public static readonly Rgba Nori = Rgba.Hex(0x24402f);
    public static readonly Rgba Salmon = Rgba.Hex(0xff8a5c);
    public static readonly Rgba Wood = Rgba.Hex(0xc98a4b);
    public static readonly Rgba WoodDark = Rgba.Hex(0x8e5a2b);
    public static readonly Rgba WoodLight = Rgba.Hex(0xe6b277);
    public static readonly Rgba Gold = Rgba.Hex(0xf7c948);
    public static readonly Rgba Blush = Rgba.Hex(0xff9fb2);
    /// <summary>
    /// Doubles as the icon's tile and as the bottom colour of the Night theme's sky.
    /// </summary>
    public static readonly Rgba Sky = Rgba.Hex(0x2a1f4a);

    public static void Register(SpriteLibrary lib)
    {
        lib.Add(Chef("chef", false));
        lib.Add(Chef("chef_stance", true));
        lib.Add(ChefDive());
        // The names "board", "board_half", "board_goal", "base" and "ground" are also keys of
        // HighContrastTints, matched by exact case; a sprite renamed here without its key loses
        // its darker tint.
        lib.Add(Board("board", 320, 70));
        lib.Add(Board("board_half", 160, 70));
        lib.Add(GoalBoard());
        lib.Add(Marker());
        lib.Add(Plate());
        lib.Add(Bubble());
        lib.Add(Glow());
        lib.Add(TeaCup());
        lib.Add(Counter());
        lib.Add(Floor());
        lib.Add(Puff());
        lib.Add(Sparkle());
        lib.Add(Impact());
        lib.Add(Speaker("speaker", SpeakerState.On));
        lib.Add(Speaker("speaker_off", SpeakerState.Muted));
        lib.Add(Speaker("speaker_none", SpeakerState.NoDevice));
        lib.Add(OptionsScreens.Gear());
        lib.Add(Arrow());
        lib.Add(Knife());
        lib.Add(Lantern());
        lib.Add(Cloud());
        lib.Add(Star());
        lib.Add(Fireball());
        // SceneryArt has a Register of its own that this method does not call, so the backdrop's
        // sprites need a call of their own.
        SushiArt.Register(lib);
        TutorialArt.Register(lib);
    }

    /// <summary>The window's icon: the chef on a board against the night sky, on a rounded tile.</summary>
    public static SpriteDef Icon()
    {
        var d = new SpriteDef("icon", 128, 128);
        d.Add(new ArtRect(2, 2, 124, 124, 0.35f, Sky));
        d.Add(new ArtCircle(100, 26, 9, Rgba.Hex(0xfff3c4)));
        d.Add(new ArtRect(14, 100, 100, 16, 0.5f, WoodDark)).Add(new ArtRect(14, 98, 100, 12, 0.5f, Wood));
        // The chef, scaled into the tile above the board.
        var chef = Chef("chef", false);
        // The chef's 100 by 120 box shrinks to 75 by 90, and ox centres it: (128 - 75) / 2 = 26.5.
        // With oy at 10 the body's lowest point, 78 + 41 = 119, lands at 10 + 119 * 0.75 = 99.25,
        // just past the board's top at 98, so no gap shows under the chef.
        const float s = 0.75f, ox = 26.5f, oy = 10f;
        foreach (var shape in chef.Shapes)
        {
            // Positions are scaled and then shifted, while radii, widths and thicknesses are only
            // scaled; corner rounding, angles and colours carry over unchanged. A kind of shape
            // without a case keeps its chef coordinates, so a new kind used in Chef needs a case
            // here.
            d.Add(shape switch
            {
                ArtRect r => r with { X = ox + r.X * s, Y = oy + r.Y * s, W = r.W * s, H = r.H * s },
                ArtCircle c => c with { X = ox + c.X * s, Y = oy + c.Y * s, R = c.R * s },
                ArtEllipse e => e with { X = ox + e.X * s, Y = oy + e.Y * s, Rx = e.Rx * s, Ry = e.Ry * s },
                ArtRing g => g with { X = ox + g.X * s, Y = oy + g.Y * s, Inner = g.Inner * s, Outer = g.Outer * s },
                ArtLine l => l with { A = new Vector2(ox, oy) + l.A * s, B = new Vector2(ox, oy) + l.B * s, Thickness = l.Thickness * s },
                ArtTriangle t => t with { A = new Vector2(ox, oy) + t.A * s, B = new Vector2(ox, oy) + t.B * s, C = new Vector2(ox, oy) + t.C * s },
                _ => shape,
            });
        }
        return d;
    }

    private static SpriteDef Chef(string name, bool stance)
    {
        // Both variants draw the same figure in the same box, and stance only adds the knife. The
        // hat goes in before the body, so the body's dark circle, whose top is at 78 - 41 = 37,
        // overlaps the lower edge of the hatband, which ends at 41.
        var d = new SpriteDef(name, 100, 120);
        // Hat: puffy toque above a band.
        d.Add(new ArtCircle(34, 22, 16, Rice)).Add(new ArtCircle(50, 14, 18, Rice)).Add(new ArtCircle(66, 22, 16, Rice));
        d.Add(new ArtRect(30, 22, 40, 18, 0.3f, Rice)).Add(new ArtRect(30, 34, 40, 7, 0.3f, Rgba.Hex(0xe3dccd)));
        // Round body.
        d.Add(new ArtCircle(50, 78, 41, Ink)).Add(new ArtCircle(50, 78, 38, Rgba.Hex(0xffe0bd)));
        // Apron.
        d.Add(new ArtRect(24, 88, 52, 30, 0.6f, Rice)).Add(new ArtRect(46, 90, 8, 8, 1f, Salmon));
        // Face.
        d.Add(new ArtEllipse(37, 70, 5, 7, Ink)).Add(new ArtEllipse(63, 70, 5, 7, Ink));
        d.Add(new ArtCircle(38.5f, 67.5f, 1.8f, Rgba.White)).Add(new ArtCircle(64.5f, 67.5f, 1.8f, Rgba.White));
        d.Add(new ArtEllipse(28, 82, 6, 4, Blush.WithAlpha(200))).Add(new ArtEllipse(72, 82, 6, 4, Blush.WithAlpha(200)));
        // Angles are in degrees and y points down, so 20 to 160 runs below the centre and makes a
        // smile.
        d.Add(new ArtRing(50, 80, 6, 9, 20, 160, Ink));
        if (stance)
        {
            // Knife held out, ready to slice.
            d.Add(new ArtLine(new(80, 86), new(98, 62), 6, Rgba.Hex(0x6b4b3a)));
            d.Add(new ArtTriangle(new(92, 70), new(100, 30), new(86, 66), Rgba.Hex(0xdfe7ef)));
        }
        return d;
    }

    private static SpriteDef ChefDive()
    {
        var d = new SpriteDef("chef_dive", 100, 120);
        d.Add(new ArtLine(new(30, 0), new(30, 30), 4, Rice.WithAlpha(160))).Add(new ArtLine(new(70, 0), new(70, 30), 4, Rice.WithAlpha(160)));
        d.Add(new ArtCircle(50, 72, 41, Ink)).Add(new ArtCircle(50, 72, 38, Rgba.Hex(0xffe0bd)));
        d.Add(new ArtLine(new(32, 66), new(42, 70), 4, Ink)).Add(new ArtLine(new(58, 70), new(68, 66), 4, Ink));
        d.Add(new ArtEllipse(50, 86, 6, 5, Ink));
        d.Add(new ArtCircle(50, 24, 14, Rice));
        return d;
    }

    private static SpriteDef Board(string name, float w, float h)
    {
        // Most sizes are fractions of w and h, so one method serves boards 320 and 160 wide, while
        // the outline stays 3 units thick. The feet go first: they start at 0.55 of the height
        // (38.5 of 70), and the plank, which ends at 0.66 (46.2), hides their tops.
        var d = new SpriteDef(name, w, h);
        d.Add(new ArtRect(w * 0.12f, h * 0.55f, w * 0.14f, h * 0.45f, 0.3f, WoodDark));
        d.Add(new ArtRect(w * 0.74f, h * 0.55f, w * 0.14f, h * 0.45f, 0.3f, WoodDark));
        d.Add(new ArtRect(0, 0, w, h * 0.66f, 0.45f, Ink));
        d.Add(new ArtRect(3, 3, w - 6, h * 0.66f - 6, 0.45f, Wood));
        d.Add(new ArtRect(8, 6, w - 16, h * 0.16f, 0.8f, WoodLight));
        // Grain starts at 0.2, 0.47 and 0.74 of the width, and the next step, 1.01, is past the
        // end. A 320 board gets lines at 64, 150.4 and 236.8, and a 160 board also gets three.
        for (var x = w * 0.2f; x < w - 10; x += w * 0.27f)
            d.Add(new ArtLine(new(x, h * 0.32f), new(x + w * 0.12f, h * 0.36f), 2, WoodDark.WithAlpha(140)));
        return d;
    }

    private static SpriteDef GoalBoard()
    {
        // Adds to the definition Board returns, so the goal keeps a plain board's outline, feet
        // and grain; the gold strip must come last or the plank would cover it.
        var d = Board("board_goal", 320, 70);
        d.Add(new ArtRect(0, 0, 320, 8, 0.8f, Gold.WithAlpha(200)));
        return d;
    }

    private static SpriteDef Marker()
    {
        var d = new SpriteDef("marker", 50, 60);
        d.Add(new ArtRect(22, 4, 5, 56, 0.5f, Ink));
        d.Add(new ArtTriangle(new(27, 4), new(50, 14), new(27, 26), Salmon));
        d.Add(new ArtEllipse(25, 57, 14, 3, Ink.WithAlpha(120)));
        return d;
    }

    private static SpriteDef Plate()
    {
        var d = new SpriteDef("plate", 150, 32);
        // Each of the first three ellipses is centred 2 units above the one before, so the dark
        // edge is 1 unit thick at the top (4 to 5) and 5 at the bottom (27 to 32), which gives the
        // plate depth.
        d.Add(new ArtEllipse(75, 18, 75, 14, Ink));
        d.Add(new ArtEllipse(75, 16, 71, 11, Gold));
        d.Add(new ArtEllipse(75, 14, 50, 6, Rgba.Hex(0xffe58a)));
        d.Add(new ArtEllipse(52, 12, 12, 3, Rgba.White.WithAlpha(200)));
        return d;
    }

    private static SpriteDef Bubble()
    {
        var d = new SpriteDef("bubble", 60, 60);
        d.Add(new ArtCircle(30, 30, 28, Rgba.Hex(0x8fe3ff, 110)));
        d.Add(new ArtRing(30, 30, 25, 28, 0, 360, Rgba.Hex(0xcff5ff, 230)));
        d.Add(new ArtEllipse(21, 19, 7, 4, Rgba.White.WithAlpha(200)));
        AddStar(d, 32, 33, 11, 5, Gold);
        return d;
    }

    private static SpriteDef Glow()
    {
        var d = new SpriteDef("glow", 360, 110);
        // With ordinary alpha blending the layers add up: about 16% opaque at the rim, where only
        // the first lies, and about 53% where all three overlap, so the light fades outward
        // without a gradient.
        d.Add(new ArtEllipse(180, 55, 180, 55, Gold.WithAlpha(40)));
        d.Add(new ArtEllipse(180, 55, 160, 40, Gold.WithAlpha(60)));
        d.Add(new ArtEllipse(180, 55, 140, 28, Rgba.Hex(0xfff2b0, 70)));
        return d;
    }

    private static SpriteDef TeaCup()
    {
        var d = new SpriteDef("teacup", 60, 60);
        d.Add(new ArtRing(30, 8, 5, 7, 180, 360, Rice.WithAlpha(150)));
        d.Add(new ArtRect(10, 24, 40, 34, 0.5f, Ink));
        d.Add(new ArtRect(13, 27, 34, 28, 0.5f, Rgba.Hex(0x7cc47f)));
        d.Add(new ArtRect(13, 27, 34, 6, 0.5f, Rgba.Hex(0xb6e3a1)));
        return d;
    }

    private static SpriteDef Counter()
    {
        var d = new SpriteDef("base", 600, 300);
        d.Add(new ArtRect(0, 0, 600, 300, 0.08f, Ink));
        d.Add(new ArtRect(6, 6, 588, 288, 0.08f, Rgba.Hex(0x9c3d3d)));
        d.Add(new ArtRect(6, 6, 588, 34, 0.3f, Wood));
        d.Add(new ArtRect(6, 6, 588, 10, 0.5f, WoodLight));
        // Five panels 92 wide and 20 apart run from 30 to 478 + 92 = 570, leaving 30 units on each
        // side of the 600 box; a new count or step needs a new start to stay centred.
        for (var i = 0; i < 5; i++)
            d.Add(new ArtRect(30 + i * 112, 70, 92, 200, 0.15f, Rgba.Hex(0x7a2e2e)));
        d.Add(new ArtCircle(300, 170, 46, Rice)).Add(new ArtCircle(300, 170, 34, Rgba.Hex(0x9c3d3d)));
        return d;
    }

    private static SpriteDef Floor()
    {
        var d = new SpriteDef("ground", 900, 300);
        d.Add(new ArtRect(0, 0, 900, 300, 0.02f, Rgba.Hex(0x3d2c55)));
        d.Add(new ArtRect(0, 0, 900, 24, 0.2f, Rgba.Hex(0x6b4f8f)));
        for (var x = 0; x < 900; x += 90)
            d.Add(new ArtLine(new(x, 24), new(x + 40, 300), 3, Rgba.Hex(0x4b3766)));
        return d;
    }

    private static SpriteDef Puff() => Burst("puff", Rgba.Hex(0xff5d5d), 26, 38, 18);

    private static SpriteDef Sparkle()
    {
        var d = new SpriteDef("sparkle", 120, 120);
        AddStar(d, 60, 60, 58, 12, Gold);
        AddStar(d, 60, 60, 30, 8, Rgba.White);
        return d;
    }

    /// <summary>Where a knock-out came from: a red burst.</summary>
    private static SpriteDef Impact() => Burst("impact", Rgba.Hex(0xe8433a), 10, 34, 8);

    /// <summary>A star burst in a 120 px box: a coloured outer star, a yellow inner one, a white core.</summary>
    private static SpriteDef Burst(string name, Rgba outer, float outerDip, float innerTip, float innerDip)
    {
        // The outer tips are fixed at 58, just inside the 60 unit half box, and the dip sets the
        // character: 26 gives Puff broad points, 10 gives Impact thin spikes.
        var d = new SpriteDef(name, 120, 120);
        AddStar(d, 60, 60, 58, outerDip, outer);
        AddStar(d, 60, 60, innerTip, innerDip, Rgba.Hex(0xffd166));
        d.Add(new ArtCircle(60, 60, 12, Rgba.White));
        return d;
    }

    private enum SpeakerState { On, Muted, NoDevice }

    private static SpriteDef Speaker(string name, SpeakerState state)
    {
        var d = new SpriteDef(name, 100, 100);
        d.Add(new ArtCircle(50, 50, 48, Ink)).Add(new ArtCircle(50, 50, 44, Rgba.Hex(0x3d2f63)));
        // No device: the speaker greyed and struck through, unlike the player's own mute.
        var body = state == SpeakerState.NoDevice ? Rgba.Hex(0x8a84a0) : Rice;
        d.Add(new ArtRect(20, 40, 16, 20, 0.2f, body));
        // The cone has four corners, so it is cut along the line from (34, 40) to (54, 78) into
        // two triangles; both need the same colour or the cut would show.
        d.Add(new ArtTriangle(new(34, 40), new(54, 22), new(54, 78), body)).Add(new ArtTriangle(new(34, 40), new(54, 78), new(34, 60), body));
        switch (state)
        {
            case SpeakerState.On:
                d.Add(new ArtRing(56, 50, 10, 15, -50, 50, Gold));
                d.Add(new ArtRing(56, 50, 20, 25, -50, 50, Gold));
                break;
            case SpeakerState.Muted:
                d.Add(new ArtLine(new(62, 36), new(84, 64), 7, Rgba.Hex(0xff6b5c)));
                d.Add(new ArtLine(new(84, 36), new(62, 64), 7, Rgba.Hex(0xff6b5c)));
                break;
            // Catches NoDevice, and would also catch a state added later without a case of its
            // own.
            default:
                d.Add(new ArtLine(new(18, 18), new(82, 82), 8, Rgba.Hex(0xff6b5c)));
                break;
        }
        return d;
    }

    /// <summary>From one level to the next, on the level-up panel.</summary>
    private static SpriteDef Arrow()
    {
        var d = new SpriteDef("arrow", 120, 80);
        d.Add(new ArtRect(6, 28, 70, 24, 0.5f, Rice));
        d.Add(new ArtTriangle(new(64, 6), new(116, 40), new(64, 74), Rice));
        return d;
    }

    private static SpriteDef Knife()
    {
        var d = new SpriteDef("knife", 100, 100);
        d.Add(new ArtTriangle(new(18, 62), new(84, 14), new(70, 62), Rgba.Hex(0xe9eef3)));
        d.Add(new ArtLine(new(18, 62), new(84, 14), 3, Rgba.Hex(0x9aa7b4)));
        d.Add(new ArtRect(10, 60, 40, 14, 0.5f, Rgba.Hex(0x6b4b3a)));
        return d;
    }

    private static SpriteDef Lantern()
    {
        // The backdrop shows this sprite at 0.6 by 1, the proportions of this 60 by 100 box;
        // change the two together or it stretches.
        var d = new SpriteDef("lantern", 60, 100);
        d.Add(new ArtLine(new(30, 0), new(30, 14), 3, Ink));
        d.Add(new ArtRect(14, 12, 32, 8, 0.4f, Ink));
        d.Add(new ArtEllipse(30, 52, 26, 34, Rgba.Hex(0xff6b6b, 220)));
        d.Add(new ArtEllipse(30, 52, 14, 30, Rgba.Hex(0xffa36b, 200)));
        d.Add(new ArtRect(14, 84, 32, 8, 0.4f, Ink));
        return d;
    }

    private static SpriteDef Cloud()
    {
        var d = new SpriteDef("cloud", 200, 90);
        var c = Rgba.Hex(0x4a3d78, 150);
        d.Add(new ArtCircle(60, 55, 34, c)).Add(new ArtCircle(105, 40, 38, c)).Add(new ArtCircle(150, 58, 30, c));
        d.Add(new ArtRect(40, 55, 130, 33, 1f, c));
        return d;
    }

    private static SpriteDef Fireball()
    {
        var d = new SpriteDef("fireball", 90, 90);
        // The star's dips lie at 30, the radius of the dark circle drawn over it, so only the five
        // points stick out round the ball.
        AddStar(d, 45, 45, 44, 30, Rgba.Hex(0xffb13b, 200));
        d.Add(new ArtCircle(45, 45, 30, Ink));
        d.Add(new ArtCircle(45, 45, 27, Rgba.Hex(0x8fd14f)));
        d.Add(new ArtCircle(38, 37, 9, Rgba.Hex(0xc9f28c)));
        d.Add(new ArtLine(new(33, 52), new(41, 56), 3, Ink)).Add(new ArtLine(new(49, 56), new(57, 52), 3, Ink));
        return d;
    }

    private static SpriteDef Star()
    {
        var d = new SpriteDef("star", 40, 40);
        AddStar(d, 20, 20, 19, 8, Rgba.Hex(0xfff3c4, 200));
        return d;
    }

    /// <summary>A five-pointed star as triangles from the centre.</summary>
    private static void AddStar(SpriteDef d, float cx, float cy, float outer, float inner, Rgba color)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up because y points down, and steps by 36,
            // with tips at even indexes and dips at odd ones. For centre (60, 60), outer 58 and
            // inner 12, the first tip is (60, 2) and the next dip, at -54 degrees, is about (67.1,
            // 50.3).
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        var c = new Vector2(cx, cy);
        // A star is concave, so it is filled as ten triangles sharing the centre. The modulo joins
        // point 9 back to point 0; without it the last triangle would index past the array.
        for (var i = 0; i < 10; i++) d.Add(new ArtTriangle(c, pts[i], pts[(i + 1) % 10], color));
    }
}
