using Raylib_cs;

namespace Rolliko.Desktop.Rendering;

/// <summary>The UI's typeface: DejaVu Sans Bold when the system has it, else the window library's own.</summary>
internal sealed class UiFont : IDisposable
{
    public const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int BaseSize = 128;

    private readonly string _path;
    private bool _loaded;
    private bool _owned;
    private Font _font;
    private bool _trueType;

    // Loaded on first use: the first frame (an empty boot screen) shows sooner without it.
    public UiFont(string path = DejaVuBold) => _path = path;

    public Font Font { get { Load(); return _font; } }
    public bool IsTrueType { get { Load(); return _trueType; } }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (File.Exists(_path))
        {
            // Without a codepoint list only ASCII loads, and "ação" would draw as "a??o".
            var cps = Codepoints();
            var f = Raylib.LoadFontEx(_path, BaseSize, cps, cps.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                _font = f;
                _owned = true;
                _trueType = true;
                return;
            }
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
    }
}
