/*
 * Draws small scenes through Renderer in a hidden window and checks the pixels read back from the
 * GPU. Each test fills a headless runtime with sprites and a scene, opens the window, pumps frames
 * until the sprite atlas is ready, then compares probe points with the colours it expects. World
 * points go through Canvas, which holds the one camera position that the scenes share. The raylib
 * window has to be open before a Renderer or texture exists, and the renderer is declared inside
 * the try, so it is disposed before the finally closes the window.
 */
using System.Numerics;
using Raylib_cs;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;
using Xunit.Abstractions;
using Camera2D = Rolliko.Engine.Camera2D;
using Image = Rolliko.Engine.Image;

namespace Rolliko.Desktop.Tests;

/// <summary>The renderer against a small scene of known shapes, read back pixel by pixel.</summary>
[Collection("windows")]
public class RendererTests(ITestOutputHelper output)
{
    /// <summary>
    /// These colours lie much further apart than the tolerance of 6 or 8 per channel that the
    /// checks allow, so a probe that lands on the wrong shape cannot pass for the right one.
    /// </summary>
    private static readonly Rgba Red = new(230, 30, 30), Green = new(30, 200, 40), Blue = new(30, 60, 230), White = new(250, 250, 250), Purple = new(170, 60, 220);
    private static readonly Rgba Background = new(10, 20, 40);

    // Camera off the origin so a sign slip shows: world (x, y) is canvas (540 + (x - 1) * 120, 960 - (y + 1) * 120).
    private static Vector2 Canvas(float x, float y) => new(540 + (x - 1) * 120, 960 - (y + 1) * 120);

    /// <summary>
    /// Registers the shapes that Build refers to by name. The sprite "late" is left out on purpose:
    /// the first test adds it after its first frames to see the atlas pick it up.
    /// </summary>
    private static void Art(SpriteLibrary lib)
    {
        // A near-white square, so a sprite drawn with it shows almost exactly its tint: many
        // objects can share this one definition and still be told apart by colour.
        lib.Add(new SpriteDef("solid", 1, 1).Add(new ArtRect(0, 0, 1, 1, 0, White)));
        // Quadrants in the def's own y-down box: red top-left, green top-right, blue bottom-left, white bottom-right.
        lib.Add(new SpriteDef("quad", 20, 20)
            .Add(new ArtRect(0, 0, 10, 10, 0, Red)).Add(new ArtRect(10, 0, 10, 10, 0, Green))
            .Add(new ArtRect(0, 10, 10, 10, 0, Blue)).Add(new ArtRect(10, 10, 10, 10, 0, White)));
        // Every kind of shape, for the eye (the test keeps the canvas when ROLLIKO_TEST_ARTIFACTS names a folder).
        lib.Add(new SpriteDef("face", 100, 100)
            .Add(new ArtCircle(50, 50, 48, new Rgba(255, 200, 40)))
            .Add(new ArtEllipse(33, 40, 8, 12, Rgba.White)).Add(new ArtEllipse(67, 40, 8, 12, Rgba.White))
            .Add(new ArtCircle(35, 42, 4, Rgba.Black)).Add(new ArtCircle(69, 42, 4, Rgba.Black))
            .Add(new ArtTriangle(new(50, 50), new(44, 62), new(56, 62), new Rgba(230, 120, 30)))
            .Add(new ArtRing(50, 55, 22, 27, 20, 160, new Rgba(120, 40, 20)))
            .Add(new ArtLine(new(22, 22), new(42, 26), 4, new Rgba(120, 40, 20)))
            .Add(new ArtRect(70, 78, 22, 14, 0.5f, new Rgba(255, 255, 255, 128))));
    }

    /// <summary>
    /// Creates one object with a renderer at z 0, its size given in world units. Without a tint it
    /// gets full white, which leaves the art's own colours as they are. The returned renderer lets
    /// callers set order, flip or the enabled flag.
    /// </summary>
    private static SpriteRenderer Sprite(Scene scene, string name, string sprite, Vector2 at, Vector2 size, Rgba? tint = null)
    {
        var o = scene.Create(name);
        o.Transform.Position = new Vector3(at, 0);
        var s = o.AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.Size = size;
        s.Tint = tint ?? Rgba.White;
        return s;
    }

    /// <summary>
    /// Lays out the whole scene for the first test, each case at a spot of its own so that one
    /// probe point judges one rule. The order of creation matters: the sorting cases depend on
    /// which of two overlapping sprites comes first in the list.
    /// </summary>
    private static void Build(Scene scene)
    {
        var cam = scene.Create("Camera");
        // Canvas has this position written into its formula: world (1, -1) lands on the canvas
        // centre (540, 960). Move the camera here or in the other tests and the probe points no
        // longer match.
        cam.Transform.Position = new Vector3(1, -1, -10);
        cam.AddComponent<Camera2D>().Background = Background;
        // A second, inactive camera must not be the one used.
        var other = scene.Create("Other camera");
        other.AddComponent<Camera2D>().Background = Red;
        other.SetActive(false);

        // Two units are 240 canvas pixels, so each quadrant of the art covers 120 x 120. The same
        // art is used upright, mirrored and turned, because only a picture with four different
        // corners tells these apart.
        Sprite(scene, "quad", "quad", new(-2, 4), new(2, 2));
        Sprite(scene, "flipped", "quad", new(2, 4), new(2, 2)).FlipX = true;
        Sprite(scene, "turned", "quad", new(-2, 0), new(2, 2)).Transform.Rotation = 90;

        // Layers beat list order, then order within a layer; equal keys keep list order.
        var top = Sprite(scene, "on top", "solid", new(2, 0), new(2, 2), Green);
        // The green sprite is created before the red one beneath it, so list order alone would
        // leave red on top. Only the layer can make the probe green.
        top.SortingLayer = "top";
        Sprite(scene, "under", "solid", new(2, 0), new(2, 2), Red);
        // The same trap for the order within a layer: blue comes first in the list but has order
        // 5, red comes later with -5, and blue must win.
        var low = Sprite(scene, "low order", "solid", new(4, 0), new(1, 1), Blue);
        low.SortingOrder = 5;
        Sprite(scene, "lower order", "solid", new(4, 0), new(1, 1), Red).SortingOrder = -5;
        Sprite(scene, "tie a", "solid", new(4, -3), new(1, 1), Red);
        Sprite(scene, "tie b", "solid", new(4, -3), new(1, 1), Green);

        // No art is ever registered under this name, and the probe expects a box in the tint. The
        // two after it must leave bare background: one has its renderer switched off, the other
        // its whole object.
        Sprite(scene, "missing", "no such sprite", new(-2, -3), new(1, 1), Blue);
        Sprite(scene, "hidden", "solid", new(0, -3), new(1, 1), Red).Enabled = false;
        Sprite(scene, "off", "solid", new(1, -3), new(1, 1), Red).GameObject.SetActive(false);
        // Has no tint of its own, so the purple its probe looks for can come only from the art
        // that is added later, not from a box drawn in its place.
        Sprite(scene, "late", "late", new(4, 4), new(1, 1));
        Sprite(scene, "face", "face", new(1, -5.5f), new(2.5f, 2.5f));

        // With anchor and pivot zero, the offset is the top-left corner in canvas pixels. The
        // circle fills x 760 to 940 and y 500 to 680: centre (850, 590), radius 90.
        var round = scene.Create("Round").AddComponent<Image>();
        round.Anchor = Vector2.Zero;
        round.Pivot = Vector2.Zero;
        round.Offset = new Vector2(760, 500);
        round.Size = new Vector2(180, 180);
        round.Shape = ImageShape.Circle;
        round.Color = Green;
        round.OutlineColor = White;

        var panel = scene.Create("Panel").AddComponent<Image>();
        panel.Anchor = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.Offset = new Vector2(40, 1500);
        panel.Size = new Vector2(300, 120);
        panel.Color = Blue;

        // Spans x 40 to 1040, so a fill of 0.25 ends at x = 290. The probes at x = 60 and x = 500
        // fall on either side of that edge.
        var bar = scene.Create("Bar").AddComponent<FilledImage>();
        bar.Anchor = Vector2.Zero;
        bar.Pivot = Vector2.Zero;
        bar.Offset = new Vector2(40, 1700);
        bar.Size = new Vector2(1000, 80);
        bar.Roundness = 0;
        bar.Color = Green;
        bar.BackColor = Red;
        bar.FillAmount = 0.25f;

        var off = scene.Create("Off button");
        var offImage = off.AddComponent<Image>();
        offImage.Anchor = Vector2.Zero;
        offImage.Pivot = Vector2.Zero;
        offImage.Offset = new Vector2(700, 1500);
        offImage.Size = new Vector2(300, 120);
        offImage.Color = Blue;
        off.AddComponent<Button>().interactable = false;

        // Anchored and pivoted at the middle of the top edge: the box spans x 40 to 1040 and y 40
        // to 200, which puts its middle line at y = 120, where the test looks for lit pixels. The
        // text includes accented letters.
        var label = scene.Create("Title").AddComponent<Label>();
        label.Anchor = new Vector2(0.5f, 0f);
        label.Pivot = new Vector2(0.5f, 0f);
        label.Offset = new Vector2(0, 40);
        label.Size = new Vector2(1000, 160);
        label.Text = "Ação! 123";
        label.FontSize = 120;
        label.Color = new Rgba(255, 220, 0);
    }

    [WindowFact]
    public void Draws_sprites_through_the_camera_and_the_ui_on_top()
    {
        WindowFactAttribute.EnsureDisplay();
        using var h = HeadlessRunner.CreateTemporary();
        Art(h.Runtime.Sprites);
        // The test expects a later name in this list to draw over an earlier one: "top" has to
        // cover the sprites left in the default layer.
        h.Runtime.SortingLayers.Define(["Default", "top"]);
        h.Load("T", Build);

        OpenHiddenWindow();
        try
        {
            // One band of the atlas per frame, so drawing it over several frames is what gets checked.
            using var renderer = new Renderer { AtlasBudget = TimeSpan.Zero };
            DrawReady(renderer, h.Runtime);
            // A sprite added to the library after the first frame shows once the atlas has it.
            h.Runtime.Sprites.Add(new SpriteDef("late", 1, 1).Add(new ArtRect(0, 0, 1, 1, 0, Purple)));
            DrawReady(renderer, h.Runtime);
            // Render textures are stored bottom row first, so the image is flipped once here.
            // Without that, every probe would read the row mirrored about the middle of the
            // canvas.
            var pixels = Raylib.LoadImageFromTexture(renderer.Target.Texture);
            Raylib.ImageFlipVertical(ref pixels);
            try
            {
                if (Environment.GetEnvironmentVariable("ROLLIKO_TEST_ARTIFACTS") is { Length: > 0 } keep)
                {
                    Directory.CreateDirectory(keep);
                    Raylib.ExportImage(pixels, Path.Combine(keep, "renderer.png"));
                    output.WriteLine($"canvas saved to {keep}/renderer.png");
                }

                Rgba At(Vector2 p) { var c = Raylib.GetImageColor(pixels, (int)p.X, (int)p.Y); return new Rgba(c.R, c.G, c.B, c.A); }
                // Allows 6 per channel for blending and rounding, but wants alpha at exactly 255:
                // the finished canvas has to be opaque wherever it is probed.
                void Is(Rgba want, Vector2 p, string what)
                {
                    var got = At(p);
                    var close = Math.Abs(got.R - want.R) <= 6 && Math.Abs(got.G - want.G) <= 6 && Math.Abs(got.B - want.B) <= 6 && got.A == 255;
                    Assert.True(close, $"{what}: at {p} want {want}, got {got}");
                }

                Is(Background, new(5, 900), "background of the active camera");

                // Upright and unflipped: 1 unit = 120 px, quadrant centres half a unit from the middle.
                var q = Canvas(-2, 4);
                // q is (180, 360), so this probe reads (120, 300). The offsets of 60 hit the
                // middle of each quadrant, far from the edges where neighbouring colours could
                // mix.
                Is(Red, q + new Vector2(-60, -60), "quad top-left");
                Is(Green, q + new Vector2(60, -60), "quad top-right");
                Is(Blue, q + new Vector2(-60, 60), "quad bottom-left");
                Is(White, q + new Vector2(60, 60), "quad bottom-right");

                var f = Canvas(2, 4);
                Is(Green, f + new Vector2(-60, -60), "flipped top-left");
                Is(Red, f + new Vector2(60, -60), "flipped top-right");

                // A quarter turn counter-clockwise (world y up) brings the top-left quadrant to the bottom-left.
                var t = Canvas(-2, 0);
                // A turn the other way would bring blue to the top left and red to the top right,
                // so these three probes settle the direction as well as the angle.
                Is(Green, t + new Vector2(-60, -60), "turned top-left");
                Is(Red, t + new Vector2(-60, 60), "turned bottom-left");
                Is(White, t + new Vector2(60, -60), "turned top-right");

                Is(Green, Canvas(2, 0), "higher layer on top");
                Is(Blue, Canvas(4, 0), "higher order on top");
                Is(Green, Canvas(4, -3), "equal keys in list order");
                Is(Blue, Canvas(-2, -3), "missing sprite as a tinted box");
                Is(Background, Canvas(0, -3), "disabled renderer");
                Is(Background, Canvas(1, -3), "inactive object");
                Is(Purple, Canvas(4, 4), "sprite added later");
                Is(Green, new(850, 590), "ui circle");
                // The point lies 82 pixels from the centre on both axes, about 116 away and so
                // beyond the radius of 90, though still inside the square. The outline probe below
                // is 88 away, within the outermost two pixels.
                Is(Background, new(768, 508), "outside the ui circle, inside its rect");
                Is(White, new(938, 590), "ui circle outline");

                Is(Blue, new(190, 1560), "ui image");
                Is(Green, new(60, 1740), "filled part");
                Is(Red, new(500, 1740), "unfilled part");
                // The exact shade is left open. Blue has to drop from 230 to below 170, yet stay
                // above 50 so that the button still stands out from the background.
                var greyed = At(new(850, 1560));
                Assert.True(greyed.B < Blue.B - 60 && greyed.B > Background.B + 10, $"a control that cannot be pressed looks greyed, got {greyed}");

                // Glyph shapes are not compared. Every second pixel of the middle line is sampled,
                // 440 in all, and more than 20 have to be close to the label's yellow; a label
                // that draws nothing gives 0.
                var lit = 0;
                for (var x = 100; x < 980; x += 2)
                    if (At(new(x, 120)) is { R: > 200, G: > 180, B: < 80 }) lit++;
                Assert.True(lit > 20, $"label text drawn ({lit} lit pixels on its middle line)");
                Assert.True(renderer.HasTrueTypeFont); // the shipped font, on every system
            }
            finally { Raylib.UnloadImage(pixels); }
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Must run before any Renderer, atlas or render texture is created, since InitWindow makes the
    /// graphics context they need. The flag comes before InitWindow because it is read when the
    /// window is created. The window is a quarter of the canvas each way; probes read textures, not
    /// the window itself.
    /// </summary>
    private static void OpenHiddenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(270, 480, "renderer test");
    }

    /// <summary>
    /// Draws at least once, then again for as long as the renderer reports that it held its picture
    /// back. Returns how many draws ended held: 0 when the first one already showed the scene. A
    /// hundred held draws fail the test, so a stuck build cannot loop for ever.
    /// </summary>
    private static int DrawReady(Renderer renderer, GameRuntime runtime)
    {
        var held = 0;
        for (renderer.Draw(runtime); renderer.Held; renderer.Draw(runtime))
            Assert.True(++held < 100, "the atlas never got ready");
        return held;
    }

    /// <summary>
    /// Shows scene A, then loads scene B, whose art the atlas does not have yet. The two differ at
    /// both probe points: the centre goes from green to blue, and (4, 4) from the dark background
    /// to red, so a frame mixing the scenes would be caught.
    /// </summary>
    [WindowFact]
    public void A_scene_whose_art_is_not_ready_keeps_the_last_picture_until_it_is()
    {
        WindowFactAttribute.EnsureDisplay();
        using var h = HeadlessRunner.CreateTemporary();
        h.Runtime.Sprites.Add(new SpriteDef("solid", 1, 1).Add(new ArtRect(0, 0, 1, 1, 0, White)));
        h.Load("A", scene =>
        {
            var cam = scene.Create("Camera");
            cam.Transform.Position = new Vector3(1, -1, -10);
            cam.AddComponent<Camera2D>().Background = Background;
            Sprite(scene, "solid", "solid", new(1, -1), new(2, 2), Green);
        });

        OpenHiddenWindow();
        try
        {
            using var renderer = new Renderer { AtlasBudget = TimeSpan.Zero };
            DrawReady(renderer, h.Runtime);
            Near(Green, Pixel(renderer, Canvas(1, -1)));

            // Big new art: the atlas is rebuilt in more than one band.
            for (var i = 0; i < 4; i++) h.Runtime.Sprites.Add(new SpriteDef($"big{i}", 1, 1).Add(new ArtRect(0, 0, 1, 1, 0, Blue)));
            h.Load("B", scene =>
            {
                var cam = scene.Create("Camera");
                cam.Transform.Position = new Vector3(1, -1, -10);
                cam.AddComponent<Camera2D>().Background = Red;
                // The index is spread over a 2 x 2 grid: 0 at (-2, 2), 1 at (0, 2), 2 at (-2, -2)
                // and 3 at (0, -2). Sprite 3 covers the centre probe. At 3.2 units, or 384 pixels,
                // the sprites in a row overlap, which does no harm as they share one colour.
                for (var i = 0; i < 4; i++) Sprite(scene, $"big{i}", $"big{i}", new(-2 + 2 * (i % 2), 2 - 4 * (i / 2)), new(3.2f, 3.2f));
            });
            renderer.Draw(h.Runtime);
            Assert.True(renderer.Held);
            // Counts draws since the load, including the last one, which is no longer held. The
            // check for 3 or more therefore asks for at least two held frames before the new scene
            // appears.
            var held = 1;
            while (renderer.Held)
            {
                // Every frame meanwhile shows the old scene whole, never the new one half drawn.
                Near(Green, Pixel(renderer, Canvas(1, -1)));
                Near(Background, Pixel(renderer, Canvas(4, 4)));
                renderer.Draw(h.Runtime);
                Assert.True(++held < 100, "the atlas never got ready");
            }
            Assert.True(held >= 3, $"held {held} frames: the build was not spread over frames");
            Near(Red, Pixel(renderer, Canvas(4, 4)));
            for (var i = 0; i < 4; i++) Near(Blue, Pixel(renderer, Canvas(-2 + 2 * (i % 2), 2 - 4 * (i / 2))));
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// The window is much wider than the upright canvas, so there is room on both sides. World
    /// sprites have to show there, while UI has to stay at its canvas position, scaled and shifted
    /// by the letterbox.
    /// </summary>
    [WindowFact]
    public void A_wide_window_shows_the_world_on_its_sides_and_the_ui_where_the_canvas_puts_it()
    {
        WindowFactAttribute.EnsureDisplay();
        using var h = HeadlessRunner.CreateTemporary();
        h.Runtime.Sprites.Add(new SpriteDef("solid", 1, 1).Add(new ArtRect(0, 0, 1, 1, 0, White)));
        h.Load("W", scene =>
        {
            var cam = scene.Create("Camera");
            cam.Transform.Position = new Vector3(1, -1, -10);
            cam.AddComponent<Camera2D>().Background = Background;
            // A floor as wide as the view, and a board past the canvas' right edge.
            Sprite(scene, "floor", "solid", new(1, -7), new(9.5f, 2), Green);
            // Its centre is at canvas x = 1260, past the right edge at 1080. The floor above is
            // 9.5 units wide against the canvas' 9, yet the probes expect it 10 pixels from either
            // side of the window.
            Sprite(scene, "board", "solid", new(7, 2), new(1, 1), Red);
            var img = scene.Create("Button").AddComponent<Image>();
            img.Anchor = Vector2.Zero;
            img.Pivot = Vector2.Zero;
            img.Offset = new Vector2(100, 100);
            img.Size = new Vector2(200, 200);
            img.Color = Blue;
        });

        OpenHiddenWindow();
        try
        {
            using var renderer = new Renderer { AtlasBudget = TimeSpan.Zero };
            const int W = 1600, H = 900;
            var target = Raylib.LoadRenderTexture(W, H);
            try
            {
                // DrawWindow is called only once Ready has agreed for this scale. Nothing is drawn
                // while waiting, and the limit of 100 calls ends a build that makes no progress.
                for (var i = 0; !renderer.Ready(h.Runtime, Letterbox.Fit(W, H).Scale); i++) Assert.True(i < 100, "the atlas never got ready");
                Raylib.BeginTextureMode(target);
                renderer.DrawWindow(h.Runtime, W, H);
                Raylib.EndTextureMode();
                var box = Letterbox.Fit(W, H);
                // Turns a canvas point into a window pixel: scale first, then add the letterbox
                // corner. Points left or right of the canvas work as well, which the board's probe
                // needs.
                Vector2 Window(Vector2 canvas) => new(box.X + canvas.X * box.Scale, box.Y + canvas.Y * box.Scale);
                var img = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref img);
                try
                {
                    Rgba At(Vector2 p) { var c = Raylib.GetImageColor(img, (int)p.X, (int)p.Y); return new Rgba(c.R, c.G, c.B, c.A); }
                    var floorRow = Window(Canvas(1, -7)).Y;
                    Near(Green, At(new(10, floorRow)));
                    Near(Green, At(new(W - 10, floorRow)));
                    Near(Background, At(new(10, Window(Canvas(1, 4)).Y)));
                    Near(Red, At(Window(Canvas(7, 2))));
                    Near(Blue, At(Window(new Vector2(200, 200))));
                    Near(Background, At(Window(new Vector2(320, 200))));
                }
                finally { Raylib.UnloadImage(img); }
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Unlike a new scene, a new size must not hold the picture. The sprites are first drawn at
    /// half size, then the same scene is asked for at full size, and each frame until the new atlas
    /// is ready has to show them.
    /// </summary>
    [WindowFact]
    public void A_resize_rasterises_the_sprites_anew_while_the_old_set_keeps_drawing()
    {
        WindowFactAttribute.EnsureDisplay();
        using var h = HeadlessRunner.CreateTemporary();
        for (var i = 0; i < 4; i++) h.Runtime.Sprites.Add(new SpriteDef($"big{i}", 1, 1).Add(new ArtRect(0, 0, 1, 1, 0, Blue)));
        h.Load("R", scene =>
        {
            var cam = scene.Create("Camera");
            cam.Transform.Position = new Vector3(1, -1, -10);
            cam.AddComponent<Camera2D>().Background = Background;
            for (var i = 0; i < 4; i++) Sprite(scene, $"big{i}", $"big{i}", new(-2 + 2 * (i % 2), 2 - 4 * (i / 2)), new(3.2f, 3.2f));
        });

        OpenHiddenWindow();
        try
        {
            using var renderer = new Renderer { AtlasBudget = TimeSpan.Zero };
            Frame(renderer, h.Runtime, 540, 960, untilReady: true);
            var (width, height, builds) = (renderer.Atlas.Width, renderer.Atlas.Height, renderer.Atlas.Builds);

            // Twice the size: a sharper set is made on a worker and uploaded over several frames, and every frame
            // meanwhile shows the sprites.
            var during = 0;
            // The limit is a time and not a number of frames, because a worker's speed has no
            // fixed relation to how fast this loop turns.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            for (; ; during++)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the new set never got ready");
                // With untilReady false, Frame fails at once if the renderer asks to wait, so this
                // line checks that nothing is held as well as reading the colour.
                var pixel = Frame(renderer, h.Runtime, 1080, 1920, untilReady: false);
                Near(Blue, pixel);
                if (renderer.Atlas.Ready) break;
            }
            // The break skips the increment, so an atlas that is ready after the very first frame
            // leaves 0 here, and the test would have seen no frame drawn from the old set.
            Assert.True(during >= 1, "the new set was ready in one frame: nothing showed it keeps the old one meanwhile");
            // Exactly one more build: the many frames at the new size must not each start their
            // own.
            Assert.Equal(builds + 1, renderer.Atlas.Builds);
            Assert.True(renderer.Atlas.Width * renderer.Atlas.Height > width * height, "the sharper set holds more texels");
        }
        finally { Raylib.CloseWindow(); }
    }

    [WindowFact]
    public void A_rescale_made_on_a_worker_matches_the_one_the_GPU_draws()
    {
        WindowFactAttribute.EnsureDisplay();
        var lib = new SpriteLibrary();
        Art(lib);
        GameArt.Register(lib);
        SceneryArt.Register(lib);
        OpenHiddenWindow();
        try
        {
            // The same sprites, packed the same way, rescaled once on the worker and once in the frame's bands.
            byte[] Rescaled(bool offFrame)
            {
                using var atlas = new SpriteAtlas { RescaleOffFrame = offFrame };
                var waited = System.Diagnostics.Stopwatch.StartNew();
                // The first scale fills the atlas, the second forces the rescale under test. The
                // check for two builds below makes sure that the pixels read back come from that
                // second one.
                foreach (var scale in new[] { 0.5f, 1f })
                {
                    atlas.PixelScale = scale;
                    for (atlas.Sync(lib, TimeSpan.Zero); !atlas.Ready; atlas.Sync(lib, TimeSpan.Zero))
                        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the atlas never got ready");
                }
                Assert.Equal(2, atlas.Builds);
                var img = Raylib.LoadImageFromTexture(atlas.Texture);
                try
                {
                    if (Environment.GetEnvironmentVariable("ROLLIKO_TEST_ARTIFACTS") is { Length: > 0 } keep)
                    {
                        Directory.CreateDirectory(keep);
                        Raylib.ExportImage(img, Path.Combine(keep, offFrame ? "atlas-worker.png" : "atlas-gpu.png"));
                    }
                    // Copies the texture row by row, four bytes per texel in the order R, G, B, A,
                    // so equal indexes in the two arrays mean the same channel of the same texel.
                    var bytes = new byte[img.Width * img.Height * 4];
                    for (var y = 0; y < img.Height; y++)
                        for (var x = 0; x < img.Width; x++)
                        {
                            var c = Raylib.GetImageColor(img, x, y);
                            var o = (y * img.Width + x) * 4;
                            (bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]) = (c.R, c.G, c.B, c.A);
                        }
                    return bytes;
                }
                finally { Raylib.UnloadImage(img); }
            }
            var gpu = Rescaled(offFrame: false);
            var cpu = Rescaled(offFrame: true);
            Assert.Equal(gpu.Length, cpu.Length);
            // Inked counts the bytes that are not zero on the GPU side. Dividing by it and not by
            // the whole length keeps the empty parts of the atlas from thinning out a real
            // difference.
            long sum = 0, off = 0, inked = 0;
            for (var i = 0; i < gpu.Length; i++)
            {
                var d = Math.Abs(gpu[i] - cpu[i]);
                sum += d;
                if (d > 48) off++;
                if (gpu[i] != 0) inked++;
            }
            // Rounding aside, only where the GPU path lets a shape that reaches past its sprite's box bleed into the
            // edge row of a neighbour's (the worker keeps each sprite to its box).
            var mean = sum / (double)inked;
            output.WriteLine($"{gpu.Length / 4} texels, {inked} inked bytes; mean difference {mean:0.000} on them, {off} bytes off by more than 48");
            Assert.True(mean < 0.25, $"mean difference {mean:0.000}");
            // At most about one inked byte in 2000 may be far off: with 1,000,000 of them, fewer
            // than 500. An empty atlas fails too, since the mean is then not a number below 0.25.
            Assert.True(off < inked / 2000, $"{off} of {inked} bytes off by more than 48");
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Two kinds of ready are told apart: the renderer's covers what the scene shows now, the
    /// atlas' covers every sprite in the library. The first picture may wait only for the former.
    /// </summary>
    [WindowFact]
    public void The_first_picture_waits_only_for_the_sprites_it_shows()
    {
        WindowFactAttribute.EnsureDisplay();
        using var h = HeadlessRunner.CreateTemporary();
        for (var i = 0; i < 4; i++) h.Runtime.Sprites.Add(new SpriteDef($"big{i}", 1, 1).Add(new ArtRect(0, 0, 1, 1, 0, Blue)));
        h.Load("F", scene =>
        {
            var cam = scene.Create("Camera");
            cam.Transform.Position = new Vector3(1, -1, -10);
            cam.AddComponent<Camera2D>().Background = Background;
            // Only the first shows; the others wait switched off, as a scene's later boards do.
            for (var i = 0; i < 4; i++)
                Sprite(scene, $"big{i}", $"big{i}", new(-2 + 2 * (i % 2), 2 - 4 * (i / 2)), new(3.2f, 3.2f)).GameObject.SetActive(i == 0);
        });

        OpenHiddenWindow();
        try
        {
            using var renderer = new Renderer { AtlasBudget = TimeSpan.Zero };
            var pixel = Frame(renderer, h.Runtime, 1080, 1920, untilReady: true);
            Near(Blue, pixel);
            Assert.False(renderer.Atlas.Ready, "everything was drawn before the first picture: it waited for sprites it does not show");
            for (var i = 0; !renderer.Atlas.Ready; i++)
            {
                Assert.True(i < 100, "the rest never got drawn");
                Near(Blue, Frame(renderer, h.Runtime, 1080, 1920, untilReady: false));
            }
            // Switches on the three boards that were left out so far, which works only because
            // Scene.Sprites lists inactive objects too. Their art is in the atlas by now, so the
            // Ready check below has to pass on its first call.
            foreach (var s in h.Runtime.Scene.Sprites) s.GameObject.SetActive(true);
            var img = Raylib.LoadRenderTexture(1080, 1920);
            try
            {
                Assert.True(renderer.Ready(h.Runtime, 1f));
                Raylib.BeginTextureMode(img);
                renderer.DrawWindow(h.Runtime, 1080, 1920);
                Raylib.EndTextureMode();
                var pixels = Raylib.LoadImageFromTexture(img.Texture);
                Raylib.ImageFlipVertical(ref pixels);
                // Starts at 1, as sprite 0 was probed in every frame above. The target has the
                // canvas' own size, so canvas points serve directly as pixels.
                for (var i = 1; i < 4; i++)
                {
                    var at = Canvas(-2 + 2 * (i % 2), 2 - 4 * (i / 2));
                    var c = Raylib.GetImageColor(pixels, (int)at.X, (int)at.Y);
                    Near(Blue, new Rgba(c.R, c.G, c.B, c.A));
                }
                Raylib.UnloadImage(pixels);
            }
            finally { Raylib.UnloadRenderTexture(img); }
        }
        finally { Raylib.CloseWindow(); }
    }

    // One frame into a target the window's size; the colour where the first big sprite is.
    private static Rgba Frame(Renderer renderer, GameRuntime runtime, int w, int h, bool untilReady)
    {
        var box = Letterbox.Fit(w, h);
        // Asks the renderer until it is ready for this size. With untilReady false the first
        // refusal fails the test; with true it may refuse up to 100 times.
        for (var i = 0; !renderer.Ready(runtime, box.Scale); i++)
        {
            Assert.True(untilReady, "a resize held the picture");
            Assert.True(i < 100, "the atlas never got ready");
        }
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            renderer.DrawWindow(runtime, w, h);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref img);
            // The centre of sprite 0 in the 2 x 2 grid, canvas point (180, 600). The letterbox
            // then maps it to the window, for instance to (90, 300) at scale 0.5 with no margins.
            var at = Canvas(-2, 2);
            var c = Raylib.GetImageColor(img, (int)(box.X + at.X * box.Scale), (int)(box.Y + at.Y * box.Scale));
            Raylib.UnloadImage(img);
            return new Rgba(c.R, c.G, c.B, c.A);
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    /// <summary>
    /// Looser than the check in the first test: 8 per channel, and alpha is not looked at.
    /// </summary>
    private static void Near(Rgba want, Rgba got) =>
        Assert.True(Math.Abs(got.R - want.R) <= 8 && Math.Abs(got.G - want.G) <= 8 && Math.Abs(got.B - want.B) <= 8, $"want {want}, got {got}");

    /// <summary>
    /// Reads the canvas that Draw fills, so p is in canvas pixels. It fetches the whole texture for
    /// one colour, which is slow but always gives the picture as it stands after the last Draw.
    /// </summary>
    private static Rgba Pixel(Renderer renderer, Vector2 p)
    {
        var img = Raylib.LoadImageFromTexture(renderer.Target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            var c = Raylib.GetImageColor(img, (int)p.X, (int)p.Y);
            return new Rgba(c.R, c.G, c.B, c.A);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
