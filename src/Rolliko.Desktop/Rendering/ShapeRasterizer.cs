/*
 * Turns a sprite's shapes into raylib draw calls on the current render target, so it needs a
 * texture mode and premultiplied blending already begun, as RasterizeStrips does. Draw scales def
 * units to target pixels and paints shapes in list order, later ones over earlier. Ellipses are
 * fans built from Triangle, with Segments choosing their sides. ShapeRaster mirrors this geometry
 * on the CPU and calls Segments too, so a change here needs its match there.
 */
using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

/// <summary>Draws a sprite's vector shapes into a box, in premultiplied colour (the atlas is premultiplied).</summary>
internal static class ShapeRasterizer
{
    public static void Draw(SpriteDef def, Vector2 origin, float scale)
    {
        // With origin (16, 32) and scale 4, def point (2, 3) lands on (24, 44).
        Vector2 P(Vector2 p) => origin + p * scale;
        Vector2 Pt(float x, float y) => origin + new Vector2(x, y) * scale;

        foreach (var shape in def.Shapes)
        {
            var c = shape.Color.Premultiplied();
            switch (shape)
            {
                case ArtRect r:
                    var rec = new Rectangle(Pt(r.X, r.Y), new Vector2(r.W, r.H) * scale);
                    if (r.Roundness > 0f) Raylib.DrawRectangleRounded(rec, Math.Clamp(r.Roundness, 0f, 1f), 0, c);
                    else Raylib.DrawRectangleRec(rec, c);
                    break;
                case ArtCircle ci:
                    Raylib.DrawCircleSector(Pt(ci.X, ci.Y), ci.R * scale, 0f, 360f, 0, c);
                    break;
                case ArtEllipse e:
                    Ellipse(Pt(e.X, e.Y), e.Rx * scale, e.Ry * scale, c);
                    break;
                case ArtTriangle t:
                    Triangle(P(t.A), P(t.B), P(t.C), c);
                    break;
                case ArtLine l:
                    var a = P(l.A);
                    var b = P(l.B);
                    var thick = l.Thickness * scale;
                    Raylib.DrawLineEx(a, b, thick, c);
                    // Round ends read better for faces; skipped when translucent, where the overlap would show.
                    if (l.Color.A == 255)
                    {
                        Raylib.DrawCircleSector(a, thick / 2f, 0f, 360f, 0, c);
                        Raylib.DrawCircleSector(b, thick / 2f, 0f, 360f, 0, c);
                    }
                    break;
                case ArtRing g:
                    var center = Pt(g.X, g.Y);
                    // Without a hole the ring is a plain sector; a negative Inner also lands here.
                    if (g.Inner <= 0f) Raylib.DrawCircleSector(center, g.Outer * scale, g.StartDeg, g.EndDeg, 0, c);
                    else Raylib.DrawRing(center, g.Inner * scale, g.Outer * scale, g.StartDeg, g.EndDeg, 0, c);
                    break;
            }
        }
    }

    /// <summary>A filled triangle whatever the winding of its points (the batch culls the other winding).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a positive cross means clockwise on screen: (0,0), (1,0), (0,1) gives 1, so
        // b and c swap.
        if (cross > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    public static void Ellipse(Vector2 center, float rx, float ry, Color color)
    {
        var r = MathF.Max(MathF.Abs(rx), MathF.Abs(ry));
        if (r <= 0f) return;
        var n = Segments(r);
        var prev = center + new Vector2(rx, 0f);
        for (var i = 1; i <= n; i++)
        {
            // The last step, i = n, comes back to the starting point and closes the fan.
            var (s, co) = MathF.SinCos(i * MathF.Tau / n);
            var next = center + new Vector2(rx * co, ry * s);
            Triangle(center, prev, next, color);
            prev = next;
        }
    }

    // Enough segments that the polygon stays within half a pixel of the curve.
    internal static int Segments(float radius)
    {
        // Tiny radii break the formula below: at 0.25 it yields acos(1) = 0, a zero divisor.
        if (radius <= 1f) return 12;
        // Equals 2·acos(1 − 0.5/radius), the step whose chord sags half a pixel: radius 100 gives
        // about 0.2 radians, so 32 segments.
        var th = MathF.Acos(2f * MathF.Pow(1f - 0.5f / radius, 2f) - 1f);
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / th), 12, 360);
    }
}
