using System.Numerics;
using Rolliko.Desktop.Input;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;

namespace Rolliko.Desktop.Tests;

public class GeometryTests
{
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
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
    }

    [Fact]
    public void World_is_y_up_around_the_camera_at_120_pixels_per_unit()
    {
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
        Assert.Equal(1f, start.X * start.Y, 3);
        var mid = SquashStretch.Scale(trigger, 0.08);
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

    [Fact]
    public void Held_sources_make_one_press_and_one_release()
    {
        var h = HeadlessRunner.CreateTemporary();
        var pointer = h.Runtime.Pointer;
        var feed = new PointerFeed();
        var downs = 0;
        var ups = 0;
        void Frame(bool down, float x)
        {
            feed.Update(pointer, down, new Vector2(x, 10));
            h.Frame();
            if (pointer.WentDown) downs++;
            if (pointer.WentUp) ups++;
        }

        Frame(false, 1);
        Frame(true, 2);
        Frame(true, 3);
        Assert.Equal((1, 0), (downs, ups));
        Assert.True(pointer.IsDown);
        Frame(false, 4);
        Assert.Equal((1, 1), (downs, ups));
        Assert.Equal(new Vector2(4, 10), pointer.Position);

        // A scripted tap (--start) places the pointer itself; a mouse that has not moved leaves it there.
        pointer.MoveTo(new Vector2(500, 500));
        Frame(false, 4);
        Assert.Equal(new Vector2(500, 500), pointer.Position);
        h.Dispose();
    }
}
