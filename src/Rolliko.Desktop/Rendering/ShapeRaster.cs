using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

/// <summary>
/// The atlas' sprites rasterised on the CPU, on any thread: the same picture the GPU draws (each pixel centre of a
/// raster twice as fine tested against the shape, premultiplied colour laid over, then each 2×2 block averaged into
/// one texel), into RGBA rows bottom-up as a texture stores them. A window that changes size gets its sharper set
/// made this way off the frame thread; the frame only uploads it.
/// </summary>
internal static class ShapeRaster
{
    /// <summary>One sprite's place: its box in texture rows and columns (the sprite's bottom edge on its first row) and raster pixels per def unit.</summary>
    public readonly record struct Placed(SpriteDef Def, Rectangle Source, float Scale);

    /// <summary>The texture's pixels, <paramref name="width"/> by <paramref name="height"/> texels, row 0 the texture's first (bottom) row.</summary>
    public static byte[] Draw(IReadOnlyList<Placed> sprites, int width, int height, CancellationToken stop = default)
    {
        var texels = new byte[width * height * 4];
        var k = (int)SpriteAtlas.Supersample;
        byte[] raster = [];
        foreach (var p in sprites)
        {
            stop.ThrowIfCancellationRequested();
            // The box the GPU path copies: its texels and one more column and row.
            var x0 = (int)p.Source.X;
            var y0 = (int)p.Source.Y;
            var tw = Math.Min((int)MathF.Ceiling(p.Source.Width) + 1, width - x0);
            var th = Math.Min((int)MathF.Ceiling(p.Source.Height) + 1, height - y0);
            if (tw <= 0 || th <= 0) continue;
            int rw = tw * k, rh = th * k;
            if (raster.Length < rw * rh * 4) raster = new byte[rw * rh * 4];
            Array.Clear(raster, 0, rw * rh * 4);
            var box = new Box(raster, rw, rh, p.Scale, p.Def.Height);
            foreach (var shape in p.Def.Shapes) box.Fill(shape);

            // Each texel is the mean of its 2×2 raster block, as the GPU path's half-size copy makes it.
            for (var j = 0; j < th; j++)
            {
                var dst = (y0 + j) * width * 4;
                var r0 = 2 * j * rw * 4;
                var r1 = r0 + rw * 4;
                for (var i = 0; i < tw; i++)
                {
                    var a = r0 + i * 2 * 4;
                    var b = r1 + i * 2 * 4;
                    var o = dst + (x0 + i) * 4;
                    for (var c = 0; c < 4; c++)
                        texels[o + c] = (byte)((raster[a + c] + raster[a + 4 + c] + raster[b + c] + raster[b + 4 + c] + 2) >> 2);
                }
            }
        }
        return texels;
    }

    // As many sides as the GPU path gives an arc of this radius in raster pixels: within half a pixel of the curve.
    private static int ArcSegments(float radius, float span)
    {
        var min = (int)MathF.Ceiling(span / 90f);
        var th = MathF.Acos(2f * MathF.Pow(1f - 0.5f / radius, 2f) - 1f);
        var n = float.IsFinite(th) && th > 0f ? (int)(span * MathF.Ceiling(2f * MathF.PI / th) / 360f) : 0;
        return n <= 0 ? Math.Max(1, min) : n;
    }

    private static int CornerSegments(float radius)
    {
        var th = MathF.Acos(2f * MathF.Pow(1f - 0.5f / radius, 2f) - 1f);
        var n = float.IsFinite(th) && th > 0f ? (int)(MathF.Ceiling(2f * MathF.PI / th) / 4f) : 0;
        return n <= 0 ? 4 : n;
    }

    /// <summary>
    /// A fan of <c>n</c> equal steps over <c>span</c> degrees from <c>start</c> (clockwise on screen, y down), radius 1,
    /// with an optional hole of the same fan: inside means within its sides, as the GPU path's triangles are.
    /// </summary>
    private readonly struct Polygon(int n, float span, float start = 0f)
    {
        private readonly float _step = span / n;
        private readonly float _half = MathF.Cos(span / n / 2f * (MathF.PI / 180f));

        public bool Inside(float x, float y, float hole = 0f)
        {
            var d2 = x * x + y * y;
            if (d2 > 1f) return false;
            var deg = MathF.Atan2(y, x) * (180f / MathF.PI) - start;
            deg -= MathF.Floor(deg / 360f) * 360f;
            if (deg > span) return false;
            // Distance along the middle of its step: within the chord (and past the hole's chord).
            var mid = (MathF.Min(MathF.Floor(deg / _step), n - 1) + 0.5f) * _step + start;
            var (sin, cos) = MathF.SinCos(mid * (MathF.PI / 180f));
            var along = x * cos + y * sin;
            return along <= _half && (hole <= 0f || along >= hole * _half);
        }
    }

    /// <summary>
    /// One sprite's raster, rows bottom-up like the texture: the sprite's bottom edge on the box's first row, its top
    /// Height·scale rows up. Def units are y down, so def y lies at raster row (Height − y)·scale.
    /// </summary>
    private readonly ref struct Box
    {
        private readonly Span<byte> _px;
        private readonly int _w, _h;
        private readonly float _scale;
        private readonly float _height;

        public Box(byte[] px, int w, int h, float scale, float defHeight)
        {
            _px = px.AsSpan(0, w * h * 4);
            (_w, _h, _scale, _height) = (w, h, scale, defHeight);
        }

        public void Fill(ArtShape shape)
        {
            var c = shape.Color.Premultiplied();
            switch (shape)
            {
                case ArtRect r:
                    if (r.Roundness <= 0f) Area(r.X, r.Y, r.X + r.W, r.Y + r.H, c, (x, y) => true);
                    else
                    {
                        var rad = MathF.Min(r.W, r.H) * MathF.Min(r.Roundness, 1f) / 2f;
                        if (rad <= 0f) break;
                        float l = r.X + rad, t = r.Y + rad, rr = r.X + r.W - rad, b = r.Y + r.H - rad;
                        // The corners are quarter polygons of as many sides as the GPU path gives them.
                        var corner = new Polygon(CornerSegments(rad * _scale), 90f);
                        Area(r.X, r.Y, r.X + r.W, r.Y + r.H, c, (x, y) =>
                        {
                            var dx = x < l ? x - l : x > rr ? x - rr : 0f;
                            var dy = y < t ? y - t : y > b ? y - b : 0f;
                            // Each corner's steps mirror the others', so one quarter fan serves all four.
                            return (dx == 0f && dy == 0f) || corner.Inside(MathF.Abs(dx) / rad, MathF.Abs(dy) / rad);
                        });
                    }
                    break;
                case ArtCircle ci:
                    Disc(ci.X, ci.Y, ci.R, c);
                    break;
                case ArtEllipse e:
                    {
                        float rx = MathF.Abs(e.Rx), ry = MathF.Abs(e.Ry);
                        if (rx <= 0f || ry <= 0f) break;
                        // The GPU path's polygon, squashed from a circle's: test in the circle's space.
                        var fan = new Polygon(ShapeRasterizer.Segments(MathF.Max(rx, ry) * _scale), 360f);
                        Area(e.X - rx, e.Y - ry, e.X + rx, e.Y + ry, c, (x, y) => fan.Inside((x - e.X) / rx, (y - e.Y) / ry));
                        break;
                    }
                case ArtTriangle tr:
                    Triangle(tr.A, tr.B, tr.C, c);
                    break;
                case ArtLine ln:
                    Line(ln, c);
                    break;
                case ArtRing g:
                    Ring(g, c);
                    break;
            }
        }

        private void Disc(float cx, float cy, float r, Color c)
        {
            if (r <= 0f) return;
            var fan = new Polygon(ArcSegments(r * _scale, 360f), 360f);
            Area(cx - r, cy - r, cx + r, cy + r, c, (x, y) => fan.Inside((x - cx) / r, (y - cy) / r));
        }

        /// <param name="openFirstEdge">leave out the edge a→b: another triangle already filled it (the second half of a quad).</param>
        private void Triangle(Vector2 a, Vector2 b, Vector2 d, Color c, bool openFirstEdge = false)
        {
            var area = Cross(a, b, d);
            if (area == 0f) return;
            var s = MathF.Sign(area);
            Area(MathF.Min(a.X, MathF.Min(b.X, d.X)), MathF.Min(a.Y, MathF.Min(b.Y, d.Y)), MathF.Max(a.X, MathF.Max(b.X, d.X)), MathF.Max(a.Y, MathF.Max(b.Y, d.Y)), c,
                (x, y) =>
                {
                    var p = new Vector2(x, y);
                    var first = s * Cross(a, b, p);
                    return (openFirstEdge ? first > 0f : first >= 0f) && s * Cross(b, d, p) >= 0f && s * Cross(d, a, p) >= 0f;
                });
        }

        private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        private void Line(ArtLine ln, Color c)
        {
            var d = ln.B - ln.A;
            var len = d.Length();
            var half = ln.Thickness / 2f;
            // Round ends only when opaque, as the GPU path draws them (translucent, the overlap would show).
            var round = ln.Color.A == 255;
            if (len > 0f && half > 0f)
            {
                var u = d / len;
                var n = new Vector2(-u.Y, u.X) * half;
                Triangle(ln.A - n, ln.A + n, ln.B + n, c);
                // The second half of the quad; the diagonal they share is filled once.
                Triangle(ln.A - n, ln.B + n, ln.B - n, c, openFirstEdge: true);
            }
            if (round && half > 0f)
            {
                Disc(ln.A.X, ln.A.Y, half, c);
                Disc(ln.B.X, ln.B.Y, half, c);
            }
        }

        private void Ring(ArtRing g, Color c)
        {
            float inner = g.Inner, outer = g.Outer, start = g.StartDeg, end = g.EndDeg;
            if (start == end) return;
            if (outer < inner) (inner, outer) = (outer, inner);
            if (end < start) (start, end) = (end, start);
            if (outer <= 0f) return;
            var span = end - start;
            var fan = new Polygon(ArcSegments(outer * _scale, span), span, start);
            var hole = inner > 0f ? inner / outer : 0f;
            Area(g.X - outer, g.Y - outer, g.X + outer, g.Y + outer, c, (x, y) => fan.Inside((x - g.X) / outer, (y - g.Y) / outer, hole));
        }

        /// <summary>Every raster pixel whose centre, in def units, lies in the box and passes <paramref name="inside"/>, laid over in <paramref name="c"/>.</summary>
        private void Area(float left, float top, float right, float bottom, Color c, Func<float, float, bool> inside)
        {
            if (c.A == 0 && c.R == 0 && c.G == 0 && c.B == 0) return;
            var s = _scale;
            var x0 = Math.Max(0, (int)MathF.Floor(left * s - 1f));
            var x1 = Math.Min(_w - 1, (int)MathF.Ceiling(right * s + 1f));
            var y0 = Math.Max(0, (int)MathF.Floor((_height - bottom) * s - 1f));
            var y1 = Math.Min(_h - 1, (int)MathF.Ceiling((_height - top) * s + 1f));
            var keep = 255 - c.A;
            for (var py = y0; py <= y1; py++)
            {
                var dy = _height - (py + 0.5f) / s;
                var row = py * _w * 4;
                for (var px = x0; px <= x1; px++)
                {
                    var dx = (px + 0.5f) / s;
                    if (dx < left || dx >= right || dy < top || dy >= bottom || !inside(dx, dy)) continue;
                    var o = row + px * 4;
                    _px[o] = (byte)(c.R + (_px[o] * keep + 127) / 255);
                    _px[o + 1] = (byte)(c.G + (_px[o + 1] * keep + 127) / 255);
                    _px[o + 2] = (byte)(c.B + (_px[o + 2] * keep + 127) / 255);
                    _px[o + 3] = (byte)(c.A + (_px[o + 3] * keep + 127) / 255);
                }
            }
        }
    }
}
