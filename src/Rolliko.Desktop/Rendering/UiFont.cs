using Raylib_cs;

namespace Rolliko.Desktop.Rendering;

/// <summary>
/// The UI's typeface: DejaVu Sans Bold when the system has it, else the window library's own. The glyphs are
/// rasterised on a worker thread from construction on (no graphics calls there); the texture is made on
/// first use, on the frame thread, so neither the first frame nor the first frame with text waits for it all.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int BaseSize = 128;
    private const int GlyphPadding = 4;

    private readonly record struct Glyphs(IntPtr Infos, IntPtr Recs, int Count, Image Atlas);

    private readonly Task<Glyphs?>? _glyphs;
    private bool _loaded;
    private bool _owned;
    private Font _font;
    private bool _trueType;

    public UiFont(string path = DejaVuBold)
    {
        if (File.Exists(path)) _glyphs = Task.Run(() => Rasterize(path));
    }

    public Font Font { get { Load(); return _font; } }
    public bool IsTrueType { get { Load(); return _trueType; } }

    // What the window library's own loader does short of the texture: glyph bitmaps, then one packed image.
    private static Glyphs? Rasterize(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // Without a codepoint list only ASCII loads, and "ação" would draw as "a??o".
        var cps = Codepoints();
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            var infos = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            if (infos == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(infos, &recs, cps.Length, BaseSize, GlyphPadding, 0);
            return new Glyphs((IntPtr)infos, (IntPtr)recs, cps.Length, atlas);
        }
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (_glyphs?.Result is { } g)
        {
            var tex = Raylib.LoadTextureFromImage(g.Atlas);
            Raylib.UnloadImage(g.Atlas);
            if (tex.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                _font = new Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = g.Count,
                    GlyphPadding = GlyphPadding,
                    Texture = tex,
                    Recs = (Rectangle*)g.Recs,
                    Glyphs = (GlyphInfo*)g.Infos,
                };
                _owned = true;
                _trueType = true;
                return;
            }
            Raylib.UnloadFontData((GlyphInfo*)g.Infos, g.Count);
            Raylib.MemFree((void*)g.Recs);
        }
        _font = Raylib.GetFontDefault();
    }

    public float Spacing(float size) => IsTrueType ? size / 40f : size / 10f;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
        else if (!_loaded && _glyphs is { } t && t.Wait(TimeSpan.FromSeconds(5)) && t.Result is { } g)
        {
            // Never drawn: free what the worker made.
            Raylib.UnloadImage(g.Atlas);
            Raylib.UnloadFontData((GlyphInfo*)g.Infos, g.Count);
            Raylib.MemFree((void*)g.Recs);
        }
    }
}
