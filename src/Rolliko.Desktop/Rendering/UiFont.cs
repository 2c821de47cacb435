using Raylib_cs;
using Rolliko.Engine;
using Image = Raylib_cs.Image;

namespace Rolliko.Desktop.Rendering;

/// <summary>
/// The UI's typeface: DejaVu Sans Bold, shipped inside the game (<see cref="Bundled"/>), so every system draws and
/// measures the same text. Only if that resource were missing would the first bold sans of a short list per system
/// (<see cref="Candidates"/>) stand in, else the window library's own, which the caller warns about once. The
/// glyphs are rasterised on a worker thread from construction on (no graphics calls there); the texture is made on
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

    /// <summary>The shipped font's resource name (its licence is beside it in the source and in licences/).</summary>
    public const string Bundled = "DejaVuSans-Bold.ttf";

    public UiFont()
    {
        if (BundledBytes() is { } data)
        {
            Path = Bundled;
            _glyphs = Task.Run(() => Rasterize(data));
            return;
        }
        Path = Find(Candidates(), File.Exists);
        if (Path is { } path) _glyphs = Task.Run(() => Rasterize(path));
    }

    public UiFont(string? path)
    {
        Path = path;
        if (path is not null && File.Exists(path)) _glyphs = Task.Run(() => Rasterize(path));
    }

    /// <summary>The shipped font file's bytes; null only in a build that lost the resource.</summary>
    public static byte[]? BundledBytes()
    {
        using var s = typeof(UiFont).Assembly.GetManifestResourceStream(Bundled);
        if (s is null) return null;
        var data = new byte[s.Length];
        s.ReadExactly(data);
        return data;
    }

    /// <summary>The font in use (<see cref="Bundled"/>, or a system file); null when none was found and the built-in font draws the text.</summary>
    public string? Path { get; }

    private static readonly string[] WindowsFonts = ["segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf"];

    /// <summary>Bold sans fonts that ship with each desktop system, most wanted first.</summary>
    public static IReadOnlyList<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return [.. WindowsFonts.Select(f => System.IO.Path.Combine(fonts, f))];
        }
        if (OperatingSystem.IsMacOS())
            return
            [
                "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
                "/System/Library/Fonts/Supplemental/Verdana Bold.ttf", "/System/Library/Fonts/Supplemental/Tahoma Bold.ttf",
            ];
        return
        [
            DejaVuBold, "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf",
            "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        ];
    }

    public static string? Find(IEnumerable<string> candidates, Func<string, bool> exists)
    {
        foreach (var c in candidates)
            if (exists(c)) return c;
        return null;
    }

    public Font Font { get { Load(); return _font; } }
    public bool IsTrueType { get { Load(); return _trueType; } }

    // What the window library's own loader does short of the texture: glyph bitmaps, then one packed image.
    private static Glyphs? Rasterize(string path)
    {
        // A pipe or a device where a font should be is passed over, never waited on.
        var read = Rolliko.Engine.SafeFile.Read(path, Rolliko.Engine.SafeFile.Limits.FontBytes);
        if (!read.Ok) return null;
        return Rasterize(read.Bytes);
    }

    private static Glyphs? Rasterize(byte[] data)
    {
        // Without a codepoint list only ASCII loads, and "ação" would draw as "a??o".
        var cps = Codepoints();
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            var infos = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            if (infos == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(infos, &recs, cps.Length, BaseSize, GlyphPadding, 0);
            // The packer makes a square and fills rows from the top: the rows below the last glyph are dropped,
            // a third of the texture's memory.
            var used = 0f;
            for (var i = 0; i < cps.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
            var rows = Math.Min(atlas.Height, (int)MathF.Ceiling(used) + GlyphPadding);
            if (atlas.Data != null && rows < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, rows));
            // The mipmap chain here too: made by the frame thread it held the first frame with text 50 ms.
            if (atlas.Data != null) Raylib.ImageMipmaps(&atlas);
            return new Glyphs((IntPtr)infos, (IntPtr)recs, cps.Length, atlas);
        }
    }

    /// <summary>Makes the texture now if the glyphs are ready; never waits for them.</summary>
    public void TryLoad()
    {
        if (!_loaded && (_glyphs is null || _glyphs.IsCompleted)) Load();
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (_glyphs?.Join() is { } g)
        {
            var tex = Raylib.LoadTextureFromImage(g.Atlas);
            Raylib.UnloadImage(g.Atlas);
            if (tex.Id != 0)
            {
                if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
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

    /// <summary>
    /// The width the renderer gives <paramref name="text"/> at <paramref name="size"/>. Before the texture exists (or
    /// with no window at all) it measures from the glyphs themselves, waiting for them if it must: the same numbers.
    /// </summary>
    public float Measure(string text, float size)
    {
        if (text.Length == 0) return 0f;
        if (_loaded) return Raylib.MeasureTextEx(_font, text, size, Spacing(size)).X;
        if (_glyphs?.Join() is not { } g) return float.NaN;
        var glyphsOnly = new Font { BaseSize = BaseSize, GlyphCount = g.Count, GlyphPadding = GlyphPadding, Recs = (Rectangle*)g.Recs, Glyphs = (GlyphInfo*)g.Infos };
        return Raylib.MeasureTextEx(glyphsOnly, text, size, size / 40f).X;
    }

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
        // Never drawn: what the worker made is freed once it is there (plain memory, no texture: any thread may).
        else if (!_loaded && _glyphs is { } t)
            _ = t.ContinueWith(static (Task<Glyphs?> done) =>
            {
                if (!done.TryResult(out var made) || made is not { } g) return;
                Raylib.UnloadImage(g.Atlas);
                Raylib.UnloadFontData((GlyphInfo*)g.Infos, g.Count);
                Raylib.MemFree((void*)g.Recs);
            }, TaskScheduler.Default);
    }
}
