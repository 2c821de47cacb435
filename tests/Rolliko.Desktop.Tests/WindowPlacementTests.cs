using Rolliko.Desktop.Hosting;
using Rolliko.Engine;

namespace Rolliko.Desktop.Tests;

public class WindowPlacementTests
{
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    [Fact]
    public void Stored_under_its_own_keys_and_read_back_beside_the_game_keys()
    {
        var s = new PersistentSettings();
        s.SetInt("levels", 7);
        WindowPlacement.Store(s, new ScreenRect(2100, 50, 400, 700), fullscreen: true);
        Assert.Equal(7, s.GetInt("levels"));
        Assert.Equal(2100, s.GetInt(WindowPlacement.KeyX));
        var back = WindowPlacement.Load(s);
        Assert.Equal(new ScreenRect(2100, 50, 400, 700), back.Rect);
        Assert.True(back.Fullscreen);
    }

    [Theory]
    [InlineData(null, 50, 400, 700)]          // half a set
    [InlineData(10, 50, 20, 700)]             // narrower than the window may be
    [InlineData(10, 50, 400, 100_000)]        // absurd height
    [InlineData(int.MaxValue, 50, 400, 700)]  // hand-edited
    public void A_broken_set_opens_the_window_as_on_a_first_run(int? x, int y, int w, int h)
    {
        var s = new PersistentSettings();
        if (x is { } xv) s.SetInt(WindowPlacement.KeyX, xv);
        s.SetInt(WindowPlacement.KeyY, y);
        s.SetInt(WindowPlacement.KeyWidth, w);
        s.SetInt(WindowPlacement.KeyHeight, h);
        Assert.Null(WindowPlacement.Load(s).Rect);
    }

    [Theory]
    // On the second screen: stays there, where it was left.
    [InlineData(2100, 50, 400, 700, 2100, 50, 400, 700)]
    // That screen is gone (only Left remains below): centred on the one left.
    [InlineData(4000, 50, 400, 700, 760, 190, 400, 700)]
    // Mostly off the bottom of the first screen: its title bar is pulled back on.
    [InlineData(100, 1070, 400, 700, 100, 1040, 400, 700)]
    // Taller than the screen it lands on: cut to fit.
    [InlineData(2000, 0, 500, 1400, 2000, 0, 500, 1024)]
    public void The_saved_window_is_fitted_to_the_screens_there_are(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var monitors = x >= 4000 ? new[] { Left } : new[] { Left, Right };
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), WindowPlacement.Fit(new ScreenRect(x, y, w, h), monitors));
    }
}
