using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

/// <summary>Labels broken into lines that fit their rect, laid out again only when text, size or width change.</summary>
internal sealed class TextLayout
{
    public const float LineHeight = 1.15f;

    private sealed class Lines
    {
        /// <summary>
        /// Text, Size and Width are the inputs the layout was made from; Parts, Widths and Utf8 run
        /// in parallel, one entry per line.
        /// </summary>
        public string Text = "";
        public float Size;
        public float Width;
        public readonly List<string> Parts = new();
        public readonly List<float> Widths = new();
        // Each line as the window library takes it (UTF-8, zero-terminated), made once per layout,
        // so drawing a frame's labels converts nothing.
        public readonly List<byte[]> Utf8 = new();
    }

    private sealed class Fit
    {
        public string Text = "";
        public float FontSize, Scale, Width, Height, Size;
    }

    private readonly UiFont _font;
    private readonly Dictionary<Label, Lines> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Label, Fit> _fits = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Label, (string Text, int Caret, float Size, float X)> _carets = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;

    public TextLayout(UiFont font) => _font = font;

    /// <summary>The player's text size (1, 1.25, 1.5): every label grows by it as far as its box lets it.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Lines drawn since <see cref="BeginFrame"/>.</summary>
    public int LinesDrawn { get; private set; }

    public void BeginFrame(Scene scene)
    {
        LinesDrawn = 0;
        // Labels of an unloaded scene never come back.
        if (!ReferenceEquals(scene, _scene)) { _cache.Clear(); _fits.Clear(); _carets.Clear(); _scene = scene; }
    }

    public unsafe void Draw(Label label)
    {
        var r = label.Rect;
        var size = SizeFor(label, r);
        var lines = Layout(label, size, r.Width);
        var font = _font.Font;
        var spacing = _font.Spacing(size);
        var lineStep = size * LineHeight;
        var y = r.Y + (r.Height - lines.Parts.Count * lineStep) / 2f + (lineStep - size) / 2f;
        var color = label.Color.ToColor();
        var outline = new Color(20, 20, 32, (int)label.Color.A);
        var o = MathF.Max(2f, size / 16f);

        for (var i = 0; i < lines.Parts.Count; i++, y += lineStep)
        {
            var w = lines.Widths[i];
            var x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            LinesDrawn++;
            fixed (byte* p = lines.Utf8[i])
            {
                var text = (sbyte*)p;
                if (label.Outline)
                {
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++)
                            if (dx != 0 || dy != 0)
                                Raylib.DrawTextEx(font, text, at + new Vector2(dx * o, dy * o), size, spacing, outline);
                }
                Raylib.DrawTextEx(font, text, at, size, spacing, color);
            }
        }
    }

    /// <summary>
    /// The caret of a one-line label before the character at <paramref name="caret"/>, as a thin bar the height of the
    /// text; null when the text wraps. Measured again only when the text, the caret or the size change.
    /// </summary>
    public UiRect? CaretAt(Label label, int caret)
    {
        var r = label.Rect;
        var size = SizeFor(label, r);
        var lines = Layout(label, size, r.Width);
        if (lines.Parts.Count > 1) return null;
        var text = label.Text ?? "";
        caret = Math.Clamp(caret, 0, text.Length);
        if (!_carets.TryGetValue(label, out var c) || !ReferenceEquals(c.Text, text) || c.Caret != caret || c.Size != size)
        {
            c = (text, caret, size, Measure(text[..caret], size));
            _carets[label] = c;
        }
        var w = lines.Widths.Count > 0 ? lines.Widths[0] : 0f;
        var x = label.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - w,
            _ => r.X + (r.Width - w) / 2f,
        };
        var thick = MathF.Max(3f, size / 14f);
        var height = size * 1.1f;
        return new UiRect(MathF.Round(x + c.X + thick / 2f), r.Y + (r.Height - height) / 2f, thick, height);
    }

    /// <summary>
    /// The size a label is drawn at: its own, times the text size, then made smaller step by step until its lines fit
    /// its box, measured with the font; never below its own size. Worked out once per text, size and box.
    /// </summary>
    public float SizeFor(Label label, UiRect r)
    {
        var own = label.FontSize;
        if (Scale <= 1f) return own;
        var text = label.Text ?? "";
        if (_fits.TryGetValue(label, out var f) && f.FontSize == own && f.Scale == Scale && f.Width == r.Width && f.Height == r.Height
            && string.Equals(f.Text, text, StringComparison.Ordinal))
            return f.Size;
        f ??= new Fit();
        _fits[label] = f;
        (f.Text, f.FontSize, f.Scale, f.Width, f.Height) = (text, own, Scale, r.Width, r.Height);
        var size = own * Scale;
        while (size > own && !Fits(label, size, r)) size = MathF.Max(own, size * 0.95f);
        f.Size = size;
        return size;
    }

    /// <summary>Whether the label's lines at <paramref name="size"/> stay inside its box.</summary>
    public bool Fits(Label label, float size, UiRect r)
    {
        var lines = Layout(label, size, r.Width);
        if (lines.Parts.Count * size * LineHeight > r.Height + 0.5f) return false;
        foreach (var w in lines.Widths)
            if (w > r.Width + 0.5f) return false;
        return true;
    }

    private Lines Layout(Label label, float size, float width)
    {
        var text = label.Text ?? "";
        // Exact float comparison works because the stored values are plain copies of the inputs.
        // Colour, alignment and position are left out since Draw reads them on each call.
        if (_cache.TryGetValue(label, out var cached) && string.Equals(cached.Text, text, StringComparison.Ordinal) && cached.Size == size && cached.Width == width)
            return cached;
        cached ??= new Lines();
        _cache[label] = cached;
        cached.Text = text;
        cached.Size = size;
        cached.Width = width;
        cached.Parts.Clear();
        cached.Widths.Clear();
        cached.Utf8.Clear();

        // Empty text still gives one empty line, and blank lines keep their height.
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            Wrap(paragraph, size, width, cached);
        foreach (var part in cached.Parts)
        {
            // The extra byte stays zero and ends the string.
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(part) + 1];
            System.Text.Encoding.UTF8.GetBytes(part, bytes);
            cached.Utf8.Add(bytes);
        }
        return cached;
    }

    private void Wrap(string paragraph, float size, float width, Lines into) =>
        Wrap(paragraph, width, s => Measure(s, size), into.Parts, into.Widths);

    /// <summary>Greedy word wrap of one paragraph; a single word wider than <paramref name="width"/> stays on its own line.</summary>
    public static void Wrap(string paragraph, float width, Func<string, float> measure, List<string> parts, List<float> widths)
    {
        var full = measure(paragraph);
        if (full <= width || !paragraph.Contains(' '))
        {
            parts.Add(paragraph);
            widths.Add(full);
            return;
        }
        var words = paragraph.Split(' ');
        var line = "";
        var lineWidth = 0f;
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            var w = measure(candidate);
            if (w > width && line.Length > 0)
            {
                parts.Add(line);
                widths.Add(lineWidth);
                line = word;
                lineWidth = measure(word);
            }
            else
            {
                line = candidate;
                lineWidth = w;
            }
        }
        parts.Add(line);
        widths.Add(lineWidth);
    }

    /// <summary>One line's width in the loaded font (tests lay texts out with it as the frame does).</summary>
    internal float MeasureLine(string s, float size) => Measure(s, size);

    /// <summary>
    /// Uses the same font and spacing as Draw, otherwise alignment and wrapping would not match the
    /// drawn text.
    /// </summary>
    private float Measure(string s, float size) =>
        s.Length == 0 ? 0f : Raylib.MeasureTextEx(_font.Font, s, size, _font.Spacing(size)).X;
}
