using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

/// <summary>
/// Every vector sprite rasterised once into one texture, at the resolution it is drawn at in the window
/// (<see cref="PixelScale"/> window pixels per canvas pixel): drawn twice as big
/// into a scratch strip and averaged down two to one, which smooths its edges as mipmaps would, without a
/// mipmap chain to build or hold. <see cref="Prepare"/> readies a scene's sprites at the sizes its
/// cameras, templates and screens will draw them, before its first frame; a sprite later drawn bigger than
/// that is added on its own in the free room left, and only a full atlas is rebuilt whole.
/// A whole build is drawn a band of rows at a time within a budget per frame (<see cref="Ready"/> says when it
/// is done), so readying a scene's art spreads over a few frames instead of holding one. A build goes into a texture
/// of its own while the last one keeps drawing, and takes its place between two frames once whole: a window made
/// bigger or smaller keeps its sprites on screen, a little soft for the frames the sharper set takes. That set (the
/// same sprites at a new scale) is rasterised on a worker (<see cref="ShapeRaster"/>) and only uploaded by the frames,
/// a band of rows at a time.
/// The texture is as big as what it holds, plus a little room to grow.
/// </summary>
internal sealed partial class SpriteAtlas : IDisposable
{
    /// <summary>Raster pixels per texel; the texture keeps one texel per window pixel.</summary>
    public const float Supersample = 2f;
    /// <summary>Texture rows rasterised per scratch strip (twice as many raster rows): small enough for a frame's budget.</summary>
    private const int StripRows = 512;
    /// <summary>Before a sprite has been drawn: the world's 120 px per unit, as if the def were in world units (at most <see cref="DefaultSide"/>).</summary>
    public const float DefaultCanvasPixelsPerUnit = 120f;
    /// <summary>Longest raster side of one sprite: one scratch band still holds it with its padding.</summary>
    public const int MaxSide = 2048 - 4 * Pad;
    private const float DefaultSide = 256f;
    public const int MaxWidth = 4096;
    public const int MaxHeight = 4096;
    private const int Pad = 8;
    /// <summary>Rows kept free below the packed sprites for ones that grow later.</summary>
    private const int Headroom = 256;
    private const float Steps = 4f;
    private const string FallbackName = "\0fallback";

    // Source: where it sits in the texture; Scale: raster pixels per def unit (Supersample times the texels).
    private readonly record struct Entry(SpriteDef Def, Rectangle Source, float Scale);

    private Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // A whole build's entries and texture until it is done.
    private Dictionary<string, Entry> _packed = new(StringComparer.Ordinal);
    private RenderTexture2D _next;
    // Texels per def unit each sprite was last asked for; only grows.
    private readonly Dictionary<string, float> _wanted = new(StringComparer.Ordinal);
    private readonly List<SpriteDef> _defs = new();
    private readonly List<SpriteDef> _grown = new();
    private readonly List<Entry> _placed = new();
    private readonly SpriteDef _fallback = new SpriteDef(FallbackName, 1f, 1f).Add(new ArtRect(0f, 0f, 1f, 1f, 0.3f, Rgba.White));
    private RenderTexture2D _target;
    private int _builtCount = -1;
    private bool _dirty = true;
    private bool _full;
    private int _width;
    // Shelf packer state, so a grown sprite can be appended after a build.
    private int _shelfX, _shelfY, _shelfH;
    // The strips still to draw: a whole build under way, or an append.
    private readonly List<Entry> _raster = new();
    private int _rasterNext;
    private RenderTexture2D _scratch;
    // Where the strips under way go: the next texture for a whole build, the current one for an append.
    private bool _rasterIntoNext;
    private bool _holding;
    private float _pixelScale = 1f;
    // A rescale's sharper set, rasterised on a worker; then uploaded a band of rows a frame.
    private Task<byte[]>? _offFrame;
    private int _uploaded;
    private int _nextHeight;
    // Rows a frame uploads at most: a few hundred microseconds here, and a whole set in about thirty frames.
    private const int UploadRows = 128;

    /// <summary>Whether a rescale is rasterised on a worker (true) or on the frame thread a band at a time.</summary>
    public bool RescaleOffFrame { get; set; } = true;

    public Texture2D Texture => _target.Texture;
    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;
    /// <summary>Whole rebuilds.</summary>
    public int Builds { get; private set; }
    /// <summary>Sprites added on their own after a build.</summary>
    public int Appends { get; private set; }
    /// <summary>False while a whole build still has strips to draw or rows to upload: what the texture holds is not all there yet.</summary>
    public bool Ready => StripsDone && _offFrame is null;
    private bool StripsDone => _rasterNext >= _raster.Count;
    /// <summary>
    /// A build under way holds new art the current texture lacks (a new scene's, or the first): what it would draw is
    /// not all there. False while a build only re-rasterises at a new scale, when the current texture still draws.
    /// </summary>
    public bool Holding => !Ready && _holding && _rasterNext < _holdUntil;

    /// <summary>
    /// The sprites on screen now: a build packs and draws them first, and stops holding once they are done (the
    /// rest follow within the budget of the next frames, long before anything shows them).
    /// </summary>
    private readonly HashSet<string> _shownNow = new(StringComparer.Ordinal);
    /// <summary>Fills in the names of the sprites on screen now; asked at the start of each whole build.</summary>
    public Action<HashSet<string>>? FindShown { get; set; }
    private int _holdUntil;
    private Comparison<SpriteDef>? _shownFirst;

    /// <summary>
    /// Window pixels per canvas pixel that sprites are rasterised for. A change (rounded to a quarter octave, so
    /// dragging a window's edge does not rebuild on every pixel) rebuilds the whole atlas in the background.
    /// </summary>
    public float PixelScale
    {
        get => _pixelScale;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) return;
            var q = MathF.Pow(2f, MathF.Round(MathF.Log2(value) * Steps) / Steps);
            if (MathF.Abs(q - _pixelScale) < 1e-4f) return;
            var k = q / _pixelScale;
            _pixelScale = q;
            foreach (var name in _wanted.Keys.ToArray()) _wanted[name] *= k;
            foreach (var (name, e) in _entries)
                if (!_wanted.ContainsKey(name)) _wanted[name] = e.Scale * k;
            _rescale = true;
        }
    }
    private bool _rescale;

    /// <summary>Asks for <paramref name="name"/> at <paramref name="canvasSize"/> canvas pixels; the next <see cref="Sync"/> makes it so.</summary>
    public void Reserve(SpriteLibrary library, string name, Vector2 canvasSize)
    {
        if (library.TryGet(name, out var def)) Want(def, canvasSize);
    }

    /// <summary>
    /// Builds or tops up the texture if the library grew or a sprite needs more detail; call outside any texture
    /// mode. A whole build draws bands of rows while <paramref name="budget"/> lasts (null: all of them; a call that
    /// only continues a build draws one at least), and carries on at the next call; an append is finished at once.
    /// </summary>
    public void Sync(SpriteLibrary library, TimeSpan? budget = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var count = library.All is IReadOnlyCollection<SpriteDef> c ? c.Count : library.All.Count();
        // A rescale under way gives way to new art, which the current texture cannot draw.
        var newArt = count != _builtCount || _full;
        if (_offFrame is not null && !newArt)
        {
            Upload(started, budget);
            return;
        }
        if (!Ready && (_holding || !newArt))
        {
            RasterizeStrips(started, budget, atLeastOne: true);
            return;
        }
        if (count == _builtCount && !_dirty && !_rescale) return;
        // Nothing to hold yet (the boot screen): no texture until there is.
        if (count == 0 && _target.Id == 0) return;
        if (_target.Id != 0 && !newArt && !_rescale && TryAppend()) { _dirty = false; return; }
        Build(library, count, holding: newArt || _target.Id == 0);
        // Making and clearing the texture may have used this frame's budget already.
        RasterizeStrips(started, budget, atLeastOne: false);
    }

    /// <summary>
    /// The texels of <paramref name="name"/> for a draw <paramref name="canvasSize"/> canvas pixels big;
    /// false means "not in the library": the caller draws the plain fallback instead.
    /// </summary>
    public bool TryGet(SpriteLibrary library, string name, Vector2 canvasSize, out Rectangle source)
    {
        if (library.TryGet(name, out var def) && _entries.TryGetValue(name, out var e) && ReferenceEquals(e.Def, def))
        {
            Want(def, canvasSize);
            source = Upright(e.Source);
            return true;
        }
        // Replaced or added since the last build: picked up next frame.
        if (def is not null) { Want(def, canvasSize); _dirty = true; _full = true; }
        source = Fallback;
        return false;
    }

    /// <summary>A white rounded rectangle, tinted for sprites the library does not have.</summary>
    public Rectangle Fallback => _entries.TryGetValue(FallbackName, out var f) ? Upright(f.Source) : default;

    // Entries are in texture rows, and a render texture is stored bottom-up: a negative height draws upright.
    private static Rectangle Upright(Rectangle r) => new(r.X, r.Y, r.Width, -r.Height);

    private void Want(SpriteDef def, Vector2 canvasSize)
    {
        if (def.Width <= 0f || def.Height <= 0f) return;
        var need = MathF.Max(MathF.Abs(canvasSize.X) / def.Width, MathF.Abs(canvasSize.Y) / def.Height) * Supersample * _pixelScale;
        if (!float.IsFinite(need) || need <= 0f) return;
        var have = _wanted.TryGetValue(def.Name, out var w) ? w : 0f;
        if (!_rescale && Ready && _entries.TryGetValue(def.Name, out var e) && ReferenceEquals(e.Def, def)) have = MathF.Max(have, e.Scale);
        if (need <= have * 1.01f) return;
        // Round up to a quarter octave so a growing pop-up grows a few times, not every frame,
        // while a sprite holds at most 1.19 times the texels per side it needs.
        var next = MathF.Min(MathF.Pow(2f, MathF.Ceiling(MathF.Log2(need) * Steps - 1e-4f) / Steps), MaxSide / MathF.Max(def.Width, def.Height));
        if (next <= have * 1.01f) return;
        _wanted[def.Name] = next;
        _dirty = true;
    }

    private float ScaleFor(SpriteDef def)
    {
        var longest = MathF.Max(def.Width, def.Height);
        if (_wanted.TryGetValue(def.Name, out var w)) return MathF.Min(w, MaxSide / longest);
        // Not asked for: world units at the canvas' scale, but small, since the def might be in any unit.
        return MathF.Min(DefaultCanvasPixelsPerUnit * Supersample * _pixelScale, DefaultSide / longest);
    }

    // Sprites whose wanted scale passed their stored one go into the free rows below the shelves.
    private bool TryAppend()
    {
        _grown.Clear();
        foreach (var (name, e) in _entries)
            if (_wanted.TryGetValue(name, out var w) && w > e.Scale * 1.01f) _grown.Add(e.Def);
        if (_grown.Count == 0) return true;
        _grown.Sort(static (a, b) => b.Height.CompareTo(a.Height));
        int x = _shelfX, y = _shelfY, shelf = _shelfH;
        var placed = new List<Entry>(_grown.Count);
        foreach (var def in _grown)
        {
            var scale = ScaleFor(def);
            var w = def.Width * scale / Supersample;
            var h = def.Height * scale / Supersample;
            var cw = (int)MathF.Ceiling(w);
            var ch = (int)MathF.Ceiling(h);
            if (x + cw + Pad > _width) { x = Pad; y += shelf + Pad; shelf = 0; }
            if (y + ch + Pad > Height || cw + 2 * Pad > _width) return false;
            placed.Add(new Entry(def, new Rectangle(x, y, w, h), scale));
            x += cw + Pad;
            shelf = Math.Max(shelf, ch);
        }
        (_shelfX, _shelfY, _shelfH) = (x, y, shelf);

        foreach (var e in placed) _entries[e.Def.Name] = e;
        _rasterIntoNext = false;
        BeginRaster(placed);
        RasterizeStrips(0, null, atLeastOne: true);
        Appends += placed.Count;
        return true;
    }

    private void Build(SpriteLibrary library, int count, bool holding)
    {
        _defs.Clear();
        _defs.Add(_fallback);
        foreach (var d in library.All)
            if (d.Width > 0f && d.Height > 0f && float.IsFinite(d.Width) && float.IsFinite(d.Height)) _defs.Add(d);
        _shownNow.Clear();
        FindShown?.Invoke(_shownNow);
        // What shows now first, then tallest first, which packs shelves tighter.
        _shownFirst ??= (a, b) =>
        {
            bool sa = Shown(a), sb = Shown(b);
            return sa != sb ? (sa ? -1 : 1) : b.Height.CompareTo(a.Height);
        };
        _defs.Sort(_shownFirst);

        // The narrowest width that keeps the texture smallest; shrink everything if nothing fits
        // (a blurry sprite beats a missing one).
        var shrink = 1f;
        int width, height;
        while (!PackBest(shrink, out width, out height) && shrink > 1f / 64f) shrink *= 0.75f;

        // A build given up for a newer one leaves its texture.
        if (_next.Id != 0) Raylib.UnloadRenderTexture(_next);
        _next = default;
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        _scratch = default;
        var texHeight = Math.Min(MaxHeight, RoundUp(height + Headroom, 8));
        _width = width;
        var offFrame = !holding && RescaleOffFrame;
        // Made on a worker, the texture is made when its rows are there to fill it (every row of it).
        if (!offFrame) _next = NewTexture(width, texHeight, clear: true);
        _placed.Clear();
        foreach (var def in _defs) _placed.Add(_packed[def.Name]);
        _rasterIntoNext = true;
        _holding = holding;
        // New art given way to drops a rescale under way on the worker: its result is never looked at.
        _offFrame = null;
        if (offFrame)
        {
            // Only a sharper or softer set of what the current texture draws: made on a worker, uploaded later.
            var sprites = new ShapeRaster.Placed[_placed.Count];
            for (var i = 0; i < sprites.Length; i++) sprites[i] = new ShapeRaster.Placed(_placed[i].Def, _placed[i].Source, _placed[i].Scale);
            var (w, h) = (width, texHeight);
            _offFrame = Task.Run(() => ShapeRaster.Draw(sprites, w, h));
            _nextHeight = h;
            _uploaded = 0;
            _raster.Clear();
            _rasterNext = 0;
        }
        else BeginRaster(_placed);
        _holdUntil = 0;
        for (var i = 0; i < _raster.Count; i++)
            if (Shown(_raster[i].Def)) _holdUntil = i + 1;

        _builtCount = count;
        _dirty = false;
        _full = false;
        _rescale = false;
        Builds++;
    }

    private bool Shown(SpriteDef d) => ReferenceEquals(d, _fallback) || _shownNow.Contains(d.Name);

    private static readonly int[] Widths = [1024, 1536, 2048, 3072, MaxWidth];

    private static int RoundUp(int v, int k) => (v + k - 1) / k * k;

    private bool PackBest(float shrink, out int width, out int height)
    {
        var best = long.MaxValue;
        width = MaxWidth;
        height = 0;
        foreach (var w in Widths)
        {
            if (!Pack(shrink, w, out var h)) continue;
            var area = (long)w * (h + Headroom);
            if (area < best) { best = area; width = w; height = h; }
        }
        if (best == long.MaxValue) return false;
        // Pack again at the chosen width: the entries are the last pack's.
        Pack(shrink, width, out height);
        return true;
    }

    private bool Pack(float shrink, int width, out int height)
    {
        _packed.Clear();
        int x = Pad, y = Pad, shelf = 0;
        foreach (var def in _defs)
        {
            var scale = ScaleFor(def) * shrink;
            var w = def.Width * scale / Supersample;
            var h = def.Height * scale / Supersample;
            var cw = (int)MathF.Ceiling(w);
            var ch = (int)MathF.Ceiling(h);
            if (cw + 2 * Pad > width) { height = int.MaxValue; return false; }
            if (x + cw + Pad > width) { x = Pad; y += shelf + Pad; shelf = 0; }
            _packed[def.Name] = new Entry(def, new Rectangle(x, y, w, h), scale);
            x += cw + Pad;
            shelf = Math.Max(shelf, ch);
        }
        (_shelfX, _shelfY, _shelfH) = (x, y, shelf);
        height = y + shelf + Pad;
        return height <= MaxHeight;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_next.Id != 0) Raylib.UnloadRenderTexture(_next);
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        _target = default;
        _next = default;
        _scratch = default;
    }
}
