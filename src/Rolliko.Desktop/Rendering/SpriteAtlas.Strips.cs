using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

// The drawing half of the atlas: the placed entries rasterised into their texture a strip at a time, and a worker's
// set uploaded a band of rows a frame.
internal sealed partial class SpriteAtlas
{
    // Entries already placed in free texture space, drawn from the top down.
    private void BeginRaster(List<Entry> entries)
    {
        _raster.Clear();
        _raster.AddRange(entries);
        _raster.Sort(static (a, b) => a.Source.Y.CompareTo(b.Source.Y));
        _rasterNext = 0;
    }

    /// <summary>
    /// Draws the pending entries at twice their size into a scratch strip, a band of rows at a time, and copies
    /// each down two to one into its place: the copy at exactly half size averages each 2×2 block. Starts no band
    /// once <paramref name="budget"/> has passed since <paramref name="started"/> (null: draws them all).
    /// </summary>
    private void RasterizeStrips(long started, TimeSpan? budget, bool atLeastOne)
    {
        if (StripsDone || (!atLeastOne && OverBudget(started, budget))) return;
        if (_rasterIntoNext && _holding && _rasterNext >= _holdUntil) SwapIn();
        var k = (int)Supersample;
        var scratchRows = StripRows * k;
        var into = _rasterIntoNext ? _next : _target;
        var intoHeight = into.Texture.Height;
        if (_scratch.Id == 0)
        {
            _scratch = ColorTarget.Load(_width * k, scratchRows);
            Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear);
        }
        var entries = _raster;
        var first = _rasterNext;
        while (first < entries.Count)
        {
            // A band starts at its first sprite's padding and takes every sprite that fits in it whole
            // (a sprite taller than a band gets a scratch of its own).
            var y0 = (int)entries[first].Source.Y - Pad;
            var last = first;
            while (last + 1 < entries.Count && Bottom(entries[last + 1]) + Pad - y0 <= StripRows) last++;
            var rows = Math.Max(StripRows, Bottom(entries[first]) + Pad - y0);
            var scratch = _scratch;
            if (rows > StripRows)
            {
                scratch = ColorTarget.Load(_width * k, rows * k);
                Raylib.SetTextureFilter(scratch.Texture, TextureFilter.Bilinear);
            }
            var bandRows = rows * k;

            Raylib.BeginTextureMode(scratch);
            Raylib.ClearBackground(Color.Blank);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            for (var i = first; i <= last; i++)
            {
                var e = entries[i];
                // Scratch rows are stored bottom-up like every render texture: row r is drawn at height - r.
                var top = (e.Source.Y - y0 + e.Source.Height) * k;
                ShapeRasterizer.Draw(e.Def, new Vector2(e.Source.X * k, bandRows - top), e.Scale);
            }
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();

            Raylib.BeginTextureMode(into);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            for (var i = first; i <= last; i++)
            {
                var e = entries[i];
                var x = (int)e.Source.X;
                var y = (int)e.Source.Y;
                var w = (int)MathF.Ceiling(e.Source.Width) + 1;
                var h = (int)MathF.Ceiling(e.Source.Height) + 1;
                // Rows y..y+h of the texture from scratch rows 2(y-y0)..; both bottom-up, hence the flips.
                var src = new Rectangle(x * k, (y - y0) * k, w * k, -h * k);
                var dst = new Rectangle(x, intoHeight - (y + h), w, h);
                Raylib.DrawTexturePro(scratch.Texture, src, dst, Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            if (rows > StripRows) Raylib.UnloadRenderTexture(scratch);
            first = last + 1;
            // What shows now is there: the texture takes over, and this frame can draw it.
            if (_rasterIntoNext && _holding && first >= _holdUntil)
            {
                SwapIn();
                break;
            }
            if (OverBudget(started, budget)) break;
        }
        _rasterNext = first;
        if (!StripsDone) return;
        _raster.Clear();
        _rasterNext = 0;
        Raylib.UnloadRenderTexture(_scratch);
        _scratch = default;
        // Whole: it takes the current texture's place, between two frames.
        if (_rasterIntoNext) SwapIn();
    }

    /// <summary>
    /// Once the worker is done, its rows go into the next texture a band a frame; whole, it takes the current one's
    /// place between two frames. A worker that failed leaves the build to the frame thread's bands.
    /// </summary>
    private unsafe void Upload(long started, TimeSpan? budget)
    {
        var job = _offFrame!;
        if (!job.IsCompleted) return;
        if (!job.IsCompletedSuccessfully)
        {
            _offFrame = null;
            if (_next.Id == 0) _next = NewTexture(_width, _nextHeight, clear: true);
            BeginRaster(_placed);
            RasterizeStrips(started, budget, atLeastOne: true);
            return;
        }
        // The texture itself on one frame, its rows on the next ones: each a small part of a frame.
        if (_next.Id == 0)
        {
            _next = NewTexture(_width, _nextHeight, clear: false);
            return;
        }
        if (!job.TryResult(out var texels)) return;
        var tex = _next.Texture;
        var rows = Math.Min(UploadRows, tex.Height - _uploaded);
        fixed (byte* p = texels)
            Raylib.UpdateTextureRec(tex, new Rectangle(0, _uploaded, tex.Width, rows), p + (long)_uploaded * tex.Width * 4);
        _uploaded += rows;
        if (_uploaded < tex.Height) return;
        _offFrame = null;
        SwapIn();
    }

    private static RenderTexture2D NewTexture(int width, int height, bool clear)
    {
        var t = ColorTarget.Load(width, height);
        if (clear)
        {
            Raylib.BeginTextureMode(t);
            Raylib.ClearBackground(Color.Blank);
            Raylib.EndTextureMode();
        }
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private void SwapIn()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = _next;
        _next = default;
        (_entries, _packed) = (_packed, _entries);
        _rasterIntoNext = false;
    }

    private static bool OverBudget(long started, TimeSpan? budget) =>
        budget is { } b && System.Diagnostics.Stopwatch.GetElapsedTime(started) >= b;

    private static int Bottom(Entry e) => (int)MathF.Ceiling(e.Source.Y + e.Source.Height);
}
