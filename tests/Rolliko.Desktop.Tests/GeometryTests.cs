/*
 * Checks the arithmetic between the window and the game without opening a window. Points go from
 * window to canvas through the letterbox and from world to canvas through the camera, and a
 * content scale turns window pixels into points and back. The pointer tests drive a headless
 * runtime: a feed puts moves and button changes into the runtime's input, one game frame takes
 * them in, and the pointer's edges are read after that frame. The expected numbers rest on a
 * canvas of 1080 by 1920 pixels.
 */
using System.Numerics;
using Rolliko.Desktop.Input;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;

namespace Rolliko.Desktop.Tests;

public class GeometryTests
{
    /// <summary>
    /// The scale is the smaller of the two window-to-canvas ratios, and what is left over is split
    /// into two equal bars. At 1000x700 it is 700/1920 = 0.3646, so the picture is 393.75 wide and
    /// each bar is 303.125, which is why that x maps to canvas 0.
    /// </summary>
    [Theory]
    // Window at the start size: canvas at half scale, no bars.
    [InlineData(540, 960, 54, 96, 108, 192)]
    // Landscape window: bars left and right.
    [InlineData(1000, 700, 500, 350, 540, 960)]
    [InlineData(1000, 700, 303.125f, 0, 0, 0)]
    // Tall window: bars top and bottom.
    [InlineData(1080, 2920, 0, 500, 0, 0)]
    public void Window_points_map_through_the_letterbox(float winW, float winH, float wx, float wy, float cx, float cy)
    {
        var box = Letterbox.Fit(winW, winH);
        var c = box.ToCanvas(new Vector2(wx, wy));
        // The 2 is a number of decimals, not a tolerance: the bar widths above are not round in
        // canvas pixels.
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
    }

    [Fact]
    public void World_is_y_up_around_the_camera_at_120_pixels_per_unit()
    {
        // A half height of 8 units makes 16 units fill 1920 pixels, hence 120 per unit. The point
        // (3, 2) is 2 right of and 3 above the camera, so it lands 240 right of the canvas centre
        // and 360 up, which is a smaller y.
        var view = new WorldView(new Vector2(1f, -1f), 8f);
        Assert.Equal(120f, view.PixelsPerUnit);
        Assert.Equal(new Vector2(540, 960), view.ToCanvas(new Vector2(1f, -1f)));
        Assert.Equal(new Vector2(540 + 240, 960 - 360), view.ToCanvas(new Vector2(3f, 2f)));
    }

    [Theory]
    [InlineData("Flap", true)]
    [InlineData("Land", false)]
    public void Flap_stretches_and_land_squashes_then_both_ease_back(string trigger, bool taller)
    {
        var start = SquashStretch.Scale(trigger, 0.0);
        Assert.Equal(taller, start.Y > 1.1f);
        Assert.Equal(taller, start.X < 0.95f);
        // Width and height multiply to 1, so the sprite keeps its area while it changes shape.
        Assert.Equal(1f, start.X * start.Y, 3);
        var mid = SquashStretch.Scale(trigger, 0.08);
        // Partway through, the stretch must still be there (at least 0.001) and be no larger than
        // at the start. By half a second it must be exactly gone, not merely small.
        Assert.InRange(MathF.Abs(mid.Y - 1f), 0.001f, MathF.Abs(start.Y - 1f));
        Assert.Equal(Vector2.One, SquashStretch.Scale(trigger, 0.5));
    }

    [Theory]
    [InlineData(null, 0.0)]
    [InlineData("Die", 0.0)]
    [InlineData("Flap", double.PositiveInfinity)]
    [InlineData("Flap", -1.0)]
    public void Other_triggers_and_times_leave_the_sprite_alone(string? trigger, double elapsed) =>
        Assert.Equal(Vector2.One, SquashStretch.Scale(trigger, elapsed));

    /// <summary>
    /// The button counts as down while any source holds it. The mouse goes down, the key joins, the
    /// mouse lets go, and the one release comes when the key does too.
    /// </summary>
    [Fact]
    public void Held_sources_make_one_press_and_one_release()
    {
        using var h = HeadlessRunner.CreateTemporary();
        var pointer = h.Runtime.Pointer;
        var input = h.Runtime.Input;
        var feed = new PointerFeed();
        var downs = 0;
        var ups = 0;
        void Frame(float x, params (PointerFeed.Source Source, bool Down)[] levels)
        {
            // The move goes in before the levels, so a press in the same frame happens at the new
            // position.
            feed.MoveTo(input, new Vector2(x, 10));
            foreach (var (src, down) in levels) feed.Level(input, src, down);
            h.Frame();
            if (pointer.WentDown) downs++;
            if (pointer.WentUp) ups++;
        }

        Frame(1, (PointerFeed.Source.Mouse, false));
        Frame(2, (PointerFeed.Source.Mouse, true));
        Frame(3, (PointerFeed.Source.Key, true));   // Space held on top of the mouse: still one press
        Frame(3, (PointerFeed.Source.Mouse, false));
        Assert.Equal((1, 0), (downs, ups));
        Assert.True(pointer.IsDown);
        Frame(4, (PointerFeed.Source.Key, false));
        Assert.Equal((1, 1), (downs, ups));
        Assert.Equal(new Vector2(4, 10), pointer.Position);

        // A scripted tap (--start) places the pointer itself; a mouse that has not moved leaves it there.
        input.MoveTo(new Vector2(500, 500));
        // The x is the same 4 as in the frame before, so the feed sees no movement and must not
        // overwrite the scripted position.
        Frame(4);
        Assert.Equal(new Vector2(500, 500), pointer.Position);
    }

    [Fact]
    public void A_click_whose_press_and_release_came_in_one_poll_reaches_the_game_as_both()
    {
        using var h = HeadlessRunner.CreateTemporary();
        var feed = new PointerFeed();
        feed.MoveTo(h.Runtime.Input, new Vector2(7, 8));
        // Two edges before one frame must both survive. Sampling the level once per frame would
        // see the button up both times and lose the click.
        feed.Edge(h.Runtime.Input, PointerFeed.Source.Mouse, true);
        feed.Edge(h.Runtime.Input, PointerFeed.Source.Mouse, false);
        h.Frame();
        var p = h.Runtime.Pointer;
        Assert.Equal((true, true, false), (p.WentDown, p.WentUp, p.IsDown));
        Assert.Equal(new Vector2(7, 8), p.Position);
    }

    [Fact]
    public void The_UI_font_is_the_first_of_its_system_list_that_exists_and_none_means_the_built_in_one()
    {
        var list = UiFont.Candidates();
        Assert.NotEmpty(list);
        if (OperatingSystem.IsLinux()) Assert.Equal(UiFont.DejaVuBold, list[0]);
        Assert.Equal(list[^1], UiFont.Find(list, p => p == list[^1]));
        // With both the second and the last candidate present the second must win, which shows
        // that list order decides. It needs a list of at least two fonts.
        Assert.Equal(list[1], UiFont.Find(list, p => p == list[1] || p == list[^1]));
        Assert.Null(UiFont.Find(list, _ => false));
        using var none = new UiFont(null);
        Assert.Null(none.Path);
    }
}

public class WindowPixelsTests
{
    [Theory]
    [InlineData(1080, 1920, 2f, 540, 960)]   // a display scaled 2x: the start size in points
    [InlineData(1400, 1600, 2f, 700, 800)]   // resized there: kept in points, the same on any display
    [InlineData(540, 960, 1f, 540, 960)]
    [InlineData(810, 1440, 1.5f, 540, 960)]
    [InlineData(540, 960, float.NaN, 540, 960)] // a scale the system cannot give counts as 1
    [InlineData(540, 960, 0f, 540, 960)]
    public void A_window_is_kept_in_points_and_drawn_in_pixels(int width, int height, float scale, int pointWidth, int pointHeight)
    {
        // Points are pixels divided by the scale, so 1400x1600 at 2 is 700x800. Sane turns NaN and
        // 0 into 1 before that division.
        var p = new Rolliko.Desktop.Hosting.WindowPixels(width, height, Rolliko.Desktop.Hosting.WindowPixels.Sane(scale));
        Assert.Equal((pointWidth, pointHeight), (p.PointWidth, p.PointHeight));
        // The pointer comes in points; scaled by the content scale it lands on the canvas where it points.
        var box = Rolliko.Desktop.Rendering.Letterbox.Fit(p.Width, p.Height);
        // Half the window in points, times the scale, is half the window in pixels, and that must
        // be the canvas centre whatever the bars. At 1400x1600 the bars are 250 wide, so x = (700
        // - 250) / 0.8333 = 540.
        var middle = box.ToCanvas(new System.Numerics.Vector2(pointWidth / 2f, pointHeight / 2f) * p.PerPoint);
        Assert.Equal(540f, middle.X, 0.5f);
        Assert.Equal(960f, middle.Y, 0.5f);
    }
}
