using Rolliko.Engine;

namespace Rolliko.Desktop.Hosting;

/// <summary>A window's client area in screen pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Overlap(ScreenRect o)
    {
        var w = Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X);
        var h = Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was left: its place, size and fullscreen, kept in the settings under keys of their own.
/// The game's own keys are never touched.
/// </summary>
internal static class WindowPlacement
{
    public const string KeyX = "window.x";
    public const string KeyY = "window.y";
    public const string KeyWidth = "window.width";
    public const string KeyHeight = "window.height";
    public const string KeyFullscreen = "window.fullscreen";
    public const int MinWidth = WindowHost.StartWidth / 4;
    public const int MinHeight = WindowHost.StartHeight / 4;
    private const int MaxSide = 16384;
    private const int Missing = int.MinValue;

    public readonly record struct Saved(ScreenRect? Rect, bool Fullscreen);

    public static Saved Load(PersistentSettings settings)
    {
        var x = settings.GetInt(KeyX, Missing);
        var y = settings.GetInt(KeyY, Missing);
        var w = settings.GetInt(KeyWidth, Missing);
        var h = settings.GetInt(KeyHeight, Missing);
        var fullscreen = settings.GetInt(KeyFullscreen, 0) == 1;
        // A hand-edited or half-written set is ignored as a whole: the window opens where it always did.
        var sane = x != Missing && y != Missing && Math.Abs((long)x) < MaxSide * 4L && Math.Abs((long)y) < MaxSide * 4L
            && w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide;
        return new Saved(sane ? new ScreenRect(x, y, w, h) : null, fullscreen);
    }

    public static void Store(PersistentSettings settings, ScreenRect rect, bool fullscreen)
    {
        Set(settings, KeyX, rect.X);
        Set(settings, KeyY, rect.Y);
        Set(settings, KeyWidth, rect.Width);
        Set(settings, KeyHeight, rect.Height);
        Set(settings, KeyFullscreen, fullscreen ? 1 : 0);
    }

    // Unchanged values are not stored again, so a window that did not move writes nothing.
    private static void Set(PersistentSettings settings, string key, int value)
    {
        if (settings.GetInt(key, Missing) != value) settings.SetInt(key, value);
    }

    /// <summary>
    /// The saved window on today's screens: kept where it was when enough of it is on a screen (so it opens on the
    /// screen it was left on), else centred on the screen that holds most of it or on the first; never bigger than
    /// that screen.
    /// </summary>
    public static ScreenRect Fit(ScreenRect saved, ReadOnlySpan<ScreenRect> monitors)
    {
        if (monitors.Length == 0) return saved;
        var best = 0;
        var bestOverlap = -1;
        for (var i = 0; i < monitors.Length; i++)
        {
            var o = saved.Overlap(monitors[i]);
            if (o > bestOverlap) { best = i; bestOverlap = o; }
        }
        var m = monitors[best];
        var w = Math.Clamp(saved.Width, MinWidth, Math.Max(MinWidth, m.Width));
        var h = Math.Clamp(saved.Height, MinHeight, Math.Max(MinHeight, m.Height));
        // The top strip is where the title bar is grabbed: at least a good piece of it must be on the screen.
        var grab = new ScreenRect(saved.X, saved.Y, w, Math.Min(h, 40));
        var grabOnScreen = grab.Overlap(m) >= Math.Min(w, 120) * grab.Height / 2;
        if (grabOnScreen)
        {
            var x = Math.Clamp(saved.X, m.X - w + 120, m.X + m.Width - 120);
            var y = Math.Clamp(saved.Y, m.Y, m.Y + m.Height - 40);
            return new ScreenRect(x, y, w, h);
        }
        return new ScreenRect(m.X + (m.Width - w) / 2, m.Y + (m.Height - h) / 2, w, h);
    }
}

/// <summary>Puts the window back where it was left and notes where it is now, for the next run.</summary>
internal sealed class WindowKeeper(PersistentSettings settings)
{
    private readonly WindowPlacement.Saved _saved = WindowPlacement.Load(settings);
    private ScreenRect _windowed = new(0, 0, WindowHost.StartWidth, WindowHost.StartHeight);

    /// <summary>Right after the window opened, before it shows: its saved size and place.</summary>
    public void Place()
    {
        if (_saved.Rect is { } saved)
        {
            var count = Math.Clamp(Raylib_cs.Raylib.GetMonitorCount(), 0, 16);
            Span<ScreenRect> monitors = stackalloc ScreenRect[count];
            for (var i = 0; i < count; i++)
            {
                var p = Raylib_cs.Raylib.GetMonitorPosition(i);
                monitors[i] = new ScreenRect((int)p.X, (int)p.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i));
            }
            // Kept in points, the same on any display; the window is sized in the system's own unit.
            var unit = SizeUnit;
            var r = WindowPlacement.Fit(saved with { Width = (int)MathF.Round(saved.Width * unit), Height = (int)MathF.Round(saved.Height * unit) }, monitors);
            // Only a real change: the library learns the new size from the system's answer, and a size that does not
            // change gets none (on a scaled display it would then count the window in pixels as if they were points).
            var now = WindowPixels.Now();
            var unitNow = OperatingSystem.IsMacOS() ? 1f : now.PerPoint;
            if (r.Width != (int)MathF.Round(now.PointWidth * unitNow) || r.Height != (int)MathF.Round(now.PointHeight * unitNow))
                Raylib_cs.Raylib.SetWindowSize(r.Width, r.Height);
            Raylib_cs.Raylib.SetWindowPosition(r.X, r.Y);
            _windowed = new ScreenRect(r.X, r.Y, (int)MathF.Round(r.Width / unit), (int)MathF.Round(r.Height / unit));
            return;
        }
        Track();
    }

    /// <summary>
    /// What a window size is counted in, per point of ours: pixels on Windows and Linux (2 on a display scaled 2×),
    /// points on macOS.
    /// </summary>
    public static float SizeUnit => OperatingSystem.IsMacOS() ? 1f : WindowPixels.Now().PerPoint;

    /// <summary>Once the window shows: fullscreen again on the screen it is now on, if it was left so.</summary>
    public void RestoreFullscreen()
    {
        if (_saved.Fullscreen && !IsFullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    private static bool IsFullscreen =>
        Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) || Raylib_cs.Raylib.IsWindowFullscreen();

    private int _untilAsk;

    /// <summary>
    /// Every frame: the windowed place is what a fullscreen or minimised window returns to. Asked of the system only
    /// every so many frames, or <paramref name="now"/>: each answer is a round trip to the display server, which a
    /// busy server can make cost a millisecond of the frame.
    /// </summary>
    public void Track(bool now = false)
    {
        if (!now && --_untilAsk > 0) return;
        _untilAsk = 30;
        if (IsFullscreen || Raylib_cs.Raylib.IsWindowMinimized()) return;
        var p = Raylib_cs.Raylib.GetWindowPosition();
        var size = WindowPixels.Now();
        _windowed = new ScreenRect((int)p.X, (int)p.Y, size.PointWidth, size.PointHeight);
    }

    /// <summary>On quit and on a fullscreen switch; the store writes it off the frame.</summary>
    public void Keep() => WindowPlacement.Store(settings, _windowed, IsFullscreen);
}
