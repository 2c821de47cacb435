using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;
using Camera2D = Rolliko.Engine.Camera2D;
using Image = Rolliko.Engine.Image;
using Transform = Rolliko.Engine.Transform;

namespace Rolliko.Desktop.Rendering;

/// <summary>
/// Draws whatever the engine's scene holds (sprites through the active camera, then the UI canvas) straight into
/// the window at its own pixel size, the portrait canvas scaled and centred in it: each pixel is drawn once. A
/// window wider than the canvas shows the world's sky and scenery on its sides; the UI stays on the canvas. The
/// same frame drawn into a 1080×1920 target (<see cref="Draw"/>) is what screenshots and tests read. Knows no game rule.
/// </summary>
internal sealed partial class Renderer : IDisposable
{
    public const int CanvasWidth = (int)UiCanvas.Width;
    public const int CanvasHeight = (int)UiCanvas.Height;

    // GL blend factors: colour blends as usual, alpha accumulates, so the canvas stays opaque
    // (it is drawn into the window and saved as a PNG).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly SpriteAtlas _atlas = new();
    private readonly UiFont _font;
    private readonly TextLayout _text;
    // Made on first use: only screenshots and tests draw the canvas itself.
    private RenderTexture2D _target;
    private SpriteDraw[] _draws = new SpriteDraw[64];
    private readonly List<SpriteRenderer> _templateSprites = new();
    private Scene? _prepared;

    private readonly record struct SpriteDraw(int Layer, int Order, int Index, SpriteRenderer Sprite);

    // A delegate made once: sorting through an IComparer wraps it in a new delegate on every call.
    // The list index breaks ties, which makes the sort stable.
    private static readonly Comparison<SpriteDraw> DrawOrder = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Index.CompareTo(b.Index);

    /// <param name="font">Made early by the caller so its glyphs rasterise while the window opens; owned from here on.</param>
    public Renderer(UiFont? font = null)
    {
        _font = font ?? new UiFont();
        _text = new TextLayout(_font);
        _atlas.FindShown = FindShown;
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
    }

    public RenderTexture2D Target => _target;
    /// <summary>The least detail sprites are rasterised at, in window pixels per canvas pixel (1: a full-size screenshot stays sharp).</summary>
    public float MinPixelScale { get; set; }
    public SpriteAtlas Atlas => _atlas;
    public bool HasTrueTypeFont => _font.IsTrueType;
    /// <summary>The UI font file; null when the built-in font draws the text.</summary>
    public string? FontPath => _font.Path;
    /// <summary>World sprites drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }
    /// <summary>The world of the last picture drawn, as <see cref="WorldDigest"/> reckons it.</summary>
    public ulong DrawnWorld { get; private set; }
    /// <summary>Lines of text drawn in the last frame.</summary>
    public int LabelsDrawn => _text.LinesDrawn;

    /// <summary>The player's text size option as a factor (1, 1.25, 1.5).</summary>
    public float TextScale
    {
        get => _text.Scale;
        set => _text.Scale = value;
    }

    internal TextLayout Text => _text;

    /// <summary>
    /// The high-contrast look: a plain light ground, the scenery faded into it, and every other sprite with a dark
    /// outline and, where <see cref="ContrastTints"/> says so, a tint that sets it apart by lightness.
    /// </summary>
    public bool HighContrast { get; set; }
    /// <summary>Sorting layers below this index are scenery.</summary>
    public int ContrastFirstLayer { get; set; } = 1;
    /// <summary>High contrast: a tint by sprite name (multiplied in), from the game's own table.</summary>
    public IReadOnlyDictionary<string, Rgba>? ContrastTints { get; set; }
    /// <summary>High contrast: sprites drawn without the outline (soft glows).</summary>
    public IReadOnlySet<string>? ContrastUnoutlined { get; set; }
    private static readonly Color ContrastGround = new(242, 238, 228, 255);
    private const float ContrastOutline = 6f;
    private static readonly Vector2[] OutlineSteps =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f)];
    /// <summary>Atlas drawing per frame while a scene's art is readied; the frame's own work comes on top (the window sets it from the frame rate).</summary>
    public TimeSpan AtlasBudget { get; set; } = TimeSpan.FromMilliseconds(6);
    /// <summary>The last <see cref="Draw"/> kept the last picture, as art was still being readied.</summary>
    public bool Held { get; private set; }

    /// <summary>
    /// Readies the scene's art for drawing at <paramref name="pixelScale"/> window pixels per canvas pixel; call
    /// outside any drawing. False while a new scene's art is still being drawn into the atlas: nothing should be
    /// drawn or shown then, so the last picture stays up for the few frames it takes (<see cref="Held"/>).
    /// </summary>
    public bool Ready(GameRuntime runtime, float pixelScale)
    {
        _runtime = runtime;
        if (!ReferenceEquals(runtime.Scene, _prepared)) Prepare(runtime);
        _atlas.PixelScale = MathF.Max(pixelScale, MinPixelScale);
        _atlas.Sync(runtime.Sprites, AtlasBudget);
        Held = _atlas.Holding;
        // The text's texture is made meanwhile (or on a frame with nothing to draw, the boot's), so the first
        // picture with text does not wait for it either.
        if (Held || _atlas.Texture.Id == 0) _font.TryLoad();
        return !Held;
    }

    /// <summary>
    /// One frame into the window, whose drawing the caller has begun; <see cref="Ready"/> first. The size is in the
    /// window's pixels; <paramref name="pixelsPerPoint"/> is how many of them make one of the system's units (2 on a
    /// display scaled 2×), in which the window library takes clipping rectangles.
    /// </summary>
    public void DrawWindow(GameRuntime runtime, int width, int height, float pixelsPerPoint = 1f)
    {
        _scissorUnit = pixelsPerPoint > 0f ? pixelsPerPoint : 1f;
        try { DrawFrame(runtime, Letterbox.Fit(width, height), width, height); }
        finally { _scissorUnit = 1f; }
    }

    private float _scissorUnit = 1f;

    // Clipping in the window's pixels, whatever unit the library wants.
    private void Scissor(int x, int y, int width, int height)
    {
        if (_scissorUnit == 1f) Raylib.BeginScissorMode(x, y, width, height);
        else
        {
            var u = _scissorUnit;
            var x0 = (int)MathF.Floor(x / u);
            var y0 = (int)MathF.Floor(y / u);
            Raylib.BeginScissorMode(x0, y0, (int)MathF.Ceiling((x + width) / u) - x0, (int)MathF.Ceiling((y + height) / u) - y0);
        }
    }

    /// <summary>One frame of the scene into the 1080×1920 canvas target; keeps the last one while <see cref="Held"/>.</summary>
    public void Draw(GameRuntime runtime)
    {
        if (!Ready(runtime, 1f)) return;
        if (_target.Id == 0)
        {
            _target = ColorTarget.Load(CanvasWidth, CanvasHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        DrawFrame(runtime, new Letterbox(0f, 0f, 1f), CanvasWidth, CanvasHeight);
        Raylib.EndTextureMode();
    }

    private void DrawFrame(GameRuntime runtime, Letterbox box, int width, int height)
    {
        var scene = runtime.Scene;
        _box = box;
        _text.BeginFrame(scene);
        Raylib.ClearBackground(Color.Black);
        // Everything below is laid out in canvas pixels; the view spans the window's width in them.
        Raylib.BeginMode2D(new Raylib_cs.Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, box.Scale));
        _left = -box.X / box.Scale;
        _right = (width - box.X) / box.Scale;
        var camera = ActiveCamera(scene);
        var bg = camera?.Background ?? Rgba.Black;
        // The world is as wide as the window, and as tall as the canvas: the bars of a tall window stay plain.
        var y0 = (int)MathF.Round(MathF.Max(0f, box.Y));
        Scissor(0, y0, width, Math.Max(0, (int)MathF.Round(MathF.Min(height, box.Y + box.Height)) - y0));
        var x0 = (int)MathF.Floor(_left);
        var wide = (int)MathF.Ceiling(_right) - x0;
        // Opaque: painted without blending, the cheaper fill for the software rasterisers that share this machine.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (HighContrast) Raylib.DrawRectangle(x0, 0, wide, CanvasHeight, ContrastGround);
        else if (camera?.BackgroundTop is { } top)
            Raylib.DrawRectangleGradientV(x0, 0, wide, CanvasHeight, new Color(top.R, top.G, top.B, (byte)255), new Color(bg.R, bg.G, bg.B, (byte)255));
        else Raylib.DrawRectangle(x0, 0, wide, CanvasHeight, new Color(bg.R, bg.G, bg.B, (byte)255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawnWorld = 0;
        if (camera is not null) DrawWorld(runtime, camera);
        Raylib.EndScissorMode();
        if (camera is not null && Ghost is not null) GhostOverChef(runtime);
        DrawUi(runtime);
        if (Overlay is { ActiveInHierarchy: true, Scene: { } over } overlay && !ReferenceEquals(over, runtime.Scene)) DrawUi(over.Runtime, overlay.Transform);
        if (runtime.Paused && runtime.Ui.PauseMenu is null) DrawPaused();
        if (Badge is not null) DrawBadge();
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
    }

    private Letterbox _box;
    // The window's left and right edges in canvas pixels (0 and the canvas width when it is exactly 9:16).
    private float _left, _right = CanvasWidth;

    /// <summary>The scene's frame as a PNG of the canvas, full size whatever the window.</summary>
    public bool SaveCanvas(GameRuntime runtime, string path, TextWriter stderr)
    {
        try
        {
            Draw(runtime);
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref img);
            var ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) stderr.WriteLine($"rolliko: could not save the screenshot to '{path}'.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"rolliko: could not save the screenshot to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Before a scene's first frame: every sprite it can draw (its objects, its templates' clones, its screens)
    /// asked for at the size its cameras draw it, so the atlas is built once, not when each first shows.
    /// </summary>
    private void Prepare(GameRuntime runtime)
    {
        var scene = runtime.Scene;
        _prepared = scene;
        var ppu = 0f;
        foreach (var cam in scene.Cameras)
            if (cam.HalfHeight > 0f) ppu = MathF.Max(ppu, new WorldView(Vector2.Zero, cam.HalfHeight).PixelsPerUnit);
        if (ppu > 0f)
        {
            foreach (var s in scene.Sprites) Reserve(runtime, s, ppu);
            foreach (var t in scene.Templates)
            {
                t.GetComponentsInChildren(_templateSprites);
                foreach (var s in _templateSprites) Reserve(runtime, s, ppu);
                _templateSprites.Clear();
            }
        }
        foreach (var e in scene.UiElements)
            if (e is Image { Shape: ImageShape.Sprite } img) _atlas.Reserve(runtime.Sprites, img.Sprite, new Vector2(img.Rect.Width, img.Rect.Height));
    }

    private void Reserve(GameRuntime runtime, SpriteRenderer s, float ppu)
    {
        var size = new Vector2(MathF.Abs(s.Size.X), MathF.Abs(s.Size.Y));
        if (s.GetComponent<Animator>() is not null) size *= SquashStretch.Largest;
        _atlas.Reserve(runtime.Sprites, s.Sprite, size * ppu);
    }

    private GameRuntime? _runtime;

    // What the scene draws right now, so the atlas readies it first.
    private void FindShown(HashSet<string> into)
    {
        if (_runtime is not { } runtime) return;
        var sprites = runtime.Scene.Sprites;
        // In view only (with a margin): the sky's stars and the tower's lanterns high above wait their turn.
        var camera = ActiveCamera(runtime.Scene);
        var at = camera is null ? Vector2.Zero : new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        var half = camera is null ? float.PositiveInfinity : camera.HalfHeight * 1.25f;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled) continue;
            var p = s.Transform.Position;
            var reach = half + MathF.Max(MathF.Abs(s.Size.X), MathF.Abs(s.Size.Y));
            if (MathF.Abs(p.Y - at.Y) <= reach && MathF.Abs(p.X - at.X) <= reach * 2f) into.Add(s.Sprite);
        }
        foreach (var e in runtime.Scene.UiElements)
            if (e is Image { Shape: ImageShape.Sprite } img && img.IsActiveAndEnabled) into.Add(img.Sprite);
    }

    /// <summary>Whether the scene has any sprite to draw: a picture worth showing first.</summary>
    public static bool HasArt(GameRuntime runtime)
    {
        var sprites = runtime.Scene.Sprites;
        for (var i = 0; i < sprites.Count; i++)
            if (sprites[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static Camera2D? ActiveCamera(Scene scene)
    {
        var cams = scene.Cameras;
        for (var i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled && cams[i].HalfHeight > 0f) return cams[i];
        return null;
    }

    private void DrawWorld(GameRuntime runtime, Camera2D camera)
    {
        var camPos = camera.Transform.Position;
        var view = new WorldView(new Vector2(camPos.X, camPos.Y), camera.HalfHeight);
        var ppu = view.PixelsPerUnit;

        var list = runtime.Scene.Sprites;
        var n = 0;
        ulong drawn = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsActiveAndEnabled) continue;
            drawn += WorldDigest.Of(s);
            if (n == _draws.Length) Array.Resize(ref _draws, n * 2);
            _draws[n++] = new SpriteDraw(runtime.SortingLayers.IndexOf(s.SortingLayer), s.SortingOrder, i, s);
        }
        _draws.AsSpan(0, n).Sort(DrawOrder);
        SpritesDrawn = n;
        DrawnWorld = drawn;

        var now = runtime.Clock.UnscaledTimeExact;
        var physics = runtime.Scene.Physics;
        var fraction = runtime.Loop.StepFraction;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // The ghost goes behind the chef: just before the first sprite of the chef's layer.
        var ghostLayer = Ghost is null ? int.MaxValue : runtime.SortingLayers.IndexOf(Vantrel.Rolliko.Vocabulary.SortingLayers.Player);
        var ghostDrawn = false;
        for (var i = 0; i < n; i++)
        {
            if (!ghostDrawn && _draws[i].Layer >= ghostLayer)
            {
                DrawGhost(runtime.Sprites, Ghost!, view, ppu);
                ghostDrawn = true;
            }
            var s = _draws[i].Sprite;
            var t = s.Transform;
            var p = t.Position;
            var rotation = t.Rotation;
            var size = s.Size;
            var flip = s.FlipX ^ (size.X < 0f);
            size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
            // Bodies move only at the fixed step: drawn between their last two poses, motion keeps up with the frame rate.
            var center = new Vector2(p.X, p.Y) + s.Offset + physics.DrawOffset(t, fraction);

            if (s.GetComponent<Animator>() is { } anim)
            {
                var k = SquashStretch.Scale(anim.LastTrigger, now - anim.TriggerTime);
                // Scale about the sprite's bottom edge, so a squash stays on the ground.
                center += Transform.Rotate(new Vector2(0f, (k.Y - 1f) * size.Y / 2f), rotation);
                size *= k;
            }

            var px = size * ppu;
            var at = view.ToCanvas(center);
            var src = _atlas.TryGet(runtime.Sprites, s.Sprite, px, out var found) ? found : _atlas.Fallback;
            if (flip) src.Width = -src.Width;
            var tint = s.Tint;
            if (HighContrast)
            {
                if (_draws[i].Layer < ContrastFirstLayer) tint = tint.WithAlpha((byte)(tint.A * 0.2f));
                else if (ContrastUnoutlined is null || !ContrastUnoutlined.Contains(s.Sprite))
                {
                    if (ContrastTints is not null && ContrastTints.TryGetValue(s.Sprite, out var k)) tint = tint.Times(k);
                    // A black tint draws the sprite's silhouette: eight of them around it make the outline.
                    var ink = new Color(0, 0, 0, (int)tint.A);
                    foreach (var d in OutlineSteps)
                        Raylib.DrawTexturePro(_atlas.Texture, src, new Rectangle(at.X + d.X * ContrastOutline, at.Y + d.Y * ContrastOutline, px.X, px.Y), px / 2f, -rotation, ink);
                }
            }
            // Scenery as wide as the view (a skyline, a floor) carries on into a wider window, every other copy
            // mirrored so the edges meet; drawn from a texel inside its edges, whose blend with the atlas's empty
            // border showed as a light seam where two copies meet.
            var repeats = px.X >= CanvasWidth * 0.95f && rotation == 0f && (_left < at.X - px.X / 2f || _right > at.X + px.X / 2f);
            if (repeats) src = InsetX(src);
            // World angles turn counter-clockwise with y up; on the y-down canvas that is clockwise negative.
            Raylib.DrawTexturePro(_atlas.Texture, src, new Rectangle(at.X, at.Y, px.X, px.Y), px / 2f, -rotation, tint.Premultiplied());
            if (repeats)
                for (var k = 1; at.X - px.X * (k - 0.5f) > _left || at.X + px.X * (k - 0.5f) < _right; k++)
                {
                    var mirrored = src with { Width = k % 2 == 1 ? -src.Width : src.Width };
                    Raylib.DrawTexturePro(_atlas.Texture, mirrored, new Rectangle(at.X - k * px.X, at.Y, px.X, px.Y), px / 2f, 0f, s.Tint.Premultiplied());
                    Raylib.DrawTexturePro(_atlas.Texture, mirrored, new Rectangle(at.X + k * px.X, at.Y, px.X, px.Y), px / 2f, 0f, s.Tint.Premultiplied());
                }
        }
        if (!ghostDrawn && Ghost is { } ghost) DrawGhost(runtime.Sprites, ghost, view, ppu);
        Array.Clear(_draws, 0, n);
    }

    // A texel in from the left and right edges, whichever way the source is flipped.
    private static Rectangle InsetX(Rectangle src) =>
        MathF.Abs(src.Width) <= 2f ? src : src with { X = src.X + 1f, Width = src.Width - 2f * MathF.Sign(src.Width) };

    public void Dispose()
    {
        _ghostLook.Dispose();
        _atlas.Dispose();
        _font.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
