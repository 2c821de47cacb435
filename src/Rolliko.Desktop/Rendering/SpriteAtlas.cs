using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

/// <summary>
/// Every vector sprite rasterised once into one texture, at the resolution it is drawn at (twice over, so the
/// mipmapped texture smooths its edges). <see cref="Prepare"/> readies a scene's sprites at the sizes its
/// cameras, templates and screens will draw them, before its first frame; a sprite later drawn bigger than
/// that is added on its own in the free room left, and only a full atlas is rebuilt whole.
/// The texture is as big as what it holds, plus a little room to grow.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    /// <summary>Texels per canvas pixel.</summary>
    public const float Supersample = 2f;
    /// <summary>Before a sprite has been drawn: the world's 120 px per unit, as if the def were in world units (at most <see cref="DefaultSide"/>).</summary>
    public const float DefaultCanvasPixelsPerUnit = 120f;
    /// <summary>Longest side of one sprite: a 2048 texture still holds it with its padding.</summary>
    public const int MaxSide = 2048 - 2 * Pad;
    private const float DefaultSide = 256f;
    public const int MaxWidth = 4096;
    public const int MaxHeight = 4096;
    private const int Pad = 8;
    /// <summary>Rows kept free below the packed sprites for ones that grow later.</summary>
    private const int Headroom = 256;
    private const float Steps = 4f;
    private const string FallbackName = "\0fallback";

    private readonly record struct Entry(SpriteDef Def, Rectangle Source, float Scale);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // Texels per def unit each sprite was last asked for; only grows.
    private readonly Dictionary<string, float> _wanted = new(StringComparer.Ordinal);
    private readonly List<SpriteDef> _defs = new();
    private readonly List<SpriteDef> _grown = new();
    private readonly SpriteDef _fallback = new SpriteDef(FallbackName, 1f, 1f).Add(new ArtRect(0f, 0f, 1f, 1f, 0.3f, Rgba.White));
    private RenderTexture2D _target;
    private int _builtCount = -1;
    private bool _dirty = true;
    private bool _full;
    private int _width;
    // Shelf packer state, so a grown sprite can be appended after a build.
    private int _shelfX, _shelfY, _shelfH;

    public Texture2D Texture => _target.Texture;
    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;
    /// <summary>Whole rebuilds.</summary>
    public int Builds { get; private set; }
    /// <summary>Sprites added on their own after a build.</summary>
    public int Appends { get; private set; }

    /// <summary>Asks for <paramref name="name"/> at <paramref name="canvasSize"/> canvas pixels; the next <see cref="Sync"/> makes it so.</summary>
    public void Reserve(SpriteLibrary library, string name, Vector2 canvasSize)
    {
        if (library.TryGet(name, out var def)) Want(def, canvasSize);
    }

    /// <summary>Builds or tops up the texture if the library grew or a sprite needs more detail; call outside any texture mode.</summary>
    public void Sync(SpriteLibrary library)
    {
        var count = library.All is IReadOnlyCollection<SpriteDef> c ? c.Count : library.All.Count();
        if (count == _builtCount && !_dirty) return;
        // Nothing to hold yet (the boot screen): no texture until there is.
        if (count == 0 && _target.Id == 0) return;
        if (_target.Id != 0 && count == _builtCount && !_full && TryAppend()) { _dirty = false; return; }
        Build(library, count);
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
        var need = MathF.Max(MathF.Abs(canvasSize.X) / def.Width, MathF.Abs(canvasSize.Y) / def.Height) * Supersample;
        if (!float.IsFinite(need) || need <= 0f) return;
        var have = _wanted.TryGetValue(def.Name, out var w) ? w : 0f;
        if (_entries.TryGetValue(def.Name, out var e) && ReferenceEquals(e.Def, def)) have = MathF.Max(have, e.Scale);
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
        return MathF.Min(DefaultCanvasPixelsPerUnit * Supersample, DefaultSide / longest);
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
            var w = def.Width * scale;
            var h = def.Height * scale;
            var cw = (int)MathF.Ceiling(w);
            var ch = (int)MathF.Ceiling(h);
            if (x + cw + Pad > _width) { x = Pad; y += shelf + Pad; shelf = 0; }
            if (y + ch + Pad > Height || cw + 2 * Pad > _width) return false;
            placed.Add(new Entry(def, new Rectangle(x, y, w, h), scale));
            x += cw + Pad;
            shelf = Math.Max(shelf, ch);
        }
        (_shelfX, _shelfY, _shelfH) = (x, y, shelf);

        Raylib.BeginTextureMode(_target);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var e in placed)
        {
            _entries[e.Def.Name] = e;
            ShapeRasterizer.Draw(e.Def, new Vector2(e.Source.X, Height - (e.Source.Y + e.Source.Height)), e.Scale);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Finish();
        Appends += placed.Count;
        return true;
    }

    private void Build(SpriteLibrary library, int count)
    {
        _defs.Clear();
        _defs.Add(_fallback);
        foreach (var d in library.All)
            if (d.Width > 0f && d.Height > 0f && float.IsFinite(d.Width) && float.IsFinite(d.Height)) _defs.Add(d);
        // Tallest first packs shelves tighter.
        _defs.Sort(static (a, b) => b.Height.CompareTo(a.Height));

        // The narrowest width that keeps the texture smallest; shrink everything if nothing fits
        // (a blurry sprite beats a missing one).
        var shrink = 1f;
        int width, height;
        while (!PackBest(shrink, out width, out height) && shrink > 1f / 64f) shrink *= 0.75f;

        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        var texHeight = Math.Min(MaxHeight, RoundUp(height + Headroom, 8));
        _width = width;
        _target = Raylib.LoadRenderTexture(width, texHeight);
        var atlasHeight = _target.Texture.Height;

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Blank);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var def in _defs)
        {
            var e = _entries[def.Name];
            var drawY = atlasHeight - (e.Source.Y + e.Source.Height);
            ShapeRasterizer.Draw(def, new Vector2(e.Source.X, drawY), e.Scale);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Finish();

        _builtCount = count;
        _dirty = false;
        _full = false;
        Builds++;
    }

    private void Finish()
    {
        var tex = _target.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        _target.Texture = tex;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
    }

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
        _entries.Clear();
        int x = Pad, y = Pad, shelf = 0;
        foreach (var def in _defs)
        {
            var scale = ScaleFor(def) * shrink;
            var w = def.Width * scale;
            var h = def.Height * scale;
            var cw = (int)MathF.Ceiling(w);
            var ch = (int)MathF.Ceiling(h);
            if (cw + 2 * Pad > width) { height = int.MaxValue; return false; }
            if (x + cw + Pad > width) { x = Pad; y += shelf + Pad; shelf = 0; }
            _entries[def.Name] = new Entry(def, new Rectangle(x, y, w, h), scale);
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
        _target = default;
    }
}
