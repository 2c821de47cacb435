using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

/// <summary>
/// Every vector sprite rasterised once into one texture. Each sprite gets the resolution it is drawn at
/// (twice over, so the mipmapped texture smooths its edges); drawing one bigger than that, or new sprites
/// in the library, rebuilds the atlas before the next frame.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    /// <summary>Texels per canvas pixel.</summary>
    public const float Supersample = 2f;
    /// <summary>Before a sprite has been drawn: the world's 120 px per unit, as if the def were in world units (at most <see cref="DefaultSide"/>).</summary>
    public const float DefaultCanvasPixelsPerUnit = 120f;
    public const int MaxSide = 2048;
    private const float DefaultSide = 256f;
    public const int Width = 4096;
    public const int MaxHeight = 4096;
    private const int Pad = 8;
    private const string FallbackName = "\0fallback";

    private readonly record struct Entry(SpriteDef Def, Rectangle Source, float Scale);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // Texels per def unit each sprite was last asked for; only grows.
    private readonly Dictionary<string, float> _wanted = new(StringComparer.Ordinal);
    private readonly List<SpriteDef> _defs = new();
    private readonly SpriteDef _fallback = new SpriteDef(FallbackName, 1f, 1f).Add(new ArtRect(0f, 0f, 1f, 1f, 0.3f, Rgba.White));
    private RenderTexture2D _target;
    private int _builtCount = -1;
    private bool _dirty = true;

    public Texture2D Texture => _target.Texture;
    public int Height => _target.Texture.Height;
    public int Builds { get; private set; }

    /// <summary>Rebuilds if the library grew or a sprite needs more detail; call outside any texture mode.</summary>
    public void Sync(SpriteLibrary library)
    {
        var count = library.All is IReadOnlyCollection<SpriteDef> c ? c.Count : library.All.Count();
        if (count == _builtCount && !_dirty) return;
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
        if (def is not null) { Want(def, canvasSize); _dirty = true; }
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
        // Round up to a power of two so a growing pop-up rebuilds a few times, not every frame.
        var next = MathF.Min(MathF.Pow(2f, MathF.Ceiling(MathF.Log2(need))), MaxSide / MathF.Max(def.Width, def.Height));
        if (next <= have * 1.01f) return;
        _wanted[def.Name] = next;
        _dirty = true;
    }

    private float ScaleFor(SpriteDef def)
    {
        var longest = MathF.Max(def.Width, def.Height);
        if (_wanted.TryGetValue(def.Name, out var w)) return MathF.Min(w, MaxSide / longest);
        // Not drawn yet: world units at the canvas' scale, but small, since the def might be in any unit.
        return MathF.Min(DefaultCanvasPixelsPerUnit * Supersample, DefaultSide / longest);
    }

    private void Build(SpriteLibrary library, int count)
    {
        _defs.Clear();
        _defs.Add(_fallback);
        foreach (var d in library.All)
            if (d.Width > 0f && d.Height > 0f && float.IsFinite(d.Width) && float.IsFinite(d.Height)) _defs.Add(d);
        // Tallest first packs shelves tighter.
        _defs.Sort(static (a, b) => b.Height.CompareTo(a.Height));

        // Shrink everything if it does not fit; a blurry sprite beats a missing one.
        var shrink = 1f;
        int height;
        while (!Pack(shrink, out height) && shrink > 1f / 64f) shrink *= 0.75f;

        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        var texHeight = 64;
        while (texHeight < height) texHeight *= 2;
        _target = Raylib.LoadRenderTexture(Width, Math.Min(texHeight, MaxHeight));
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

        var tex = _target.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        _target.Texture = tex;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);

        _builtCount = count;
        _dirty = false;
        Builds++;
    }

    private bool Pack(float shrink, out int height)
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
            if (x + cw + Pad > Width) { x = Pad; y += shelf + Pad; shelf = 0; }
            _entries[def.Name] = new Entry(def, new Rectangle(x, y, w, h), scale);
            x += cw + Pad;
            shelf = Math.Max(shelf, ch);
        }
        height = y + shelf + Pad;
        return height <= MaxHeight;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
