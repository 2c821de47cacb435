using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// Press-to-pixels from outside the program: a mouse press sent through the X server's test extension, then the
/// screen read back in a tight loop until a watched patch of the window changes. The patch must hold still
/// before the press (it is watched for a while first), so what changes it is the reaction to the press.
/// </summary>
internal static unsafe partial class PressProbe
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int ZPixmap = 2;

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint w, uint h, nuint planes, int format);
    [LibraryImport(X11)]
    private static partial nint XGetSubImage(nint display, nint drawable, int x, int y, uint w, uint h, nuint planes, int format, nint dest, int dx, int dy);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    /// <summary>One trial: ms from the press to the first changed read-back, or NaN (the patch never held still, or never changed).</summary>
    public sealed class Session : IDisposable
    {
        private readonly nint _display;
        private readonly nint _root;
        private readonly int _x, _y, _w, _h;
        private readonly nint _image;
        private readonly byte[] _before;

        public Session(int x, int y, int w, int h)
        {
            _display = XOpenDisplay(null);
            if (_display == 0) throw new InvalidOperationException("no X display (run under xvfb-run)");
            _root = XDefaultRootWindow(_display);
            (_x, _y, _w, _h) = (x, y, w, h);
            _image = XGetImage(_display, _root, x, y, (uint)w, (uint)h, nuint.MaxValue, ZPixmap);
            if (_image == 0) throw new InvalidOperationException("could not read the screen back");
            _before = new byte[Bytes];
        }

        // XImage: int width, height, xoffset, format; char *data; ...; int bytes_per_line at 44.
        private byte* Data => *(byte**)(_image + 16);
        private int Bytes => *(int*)(_image + 44) * _h;

        private void Grab() => XGetSubImage(_display, _root, _x, _y, (uint)_w, (uint)_h, nuint.MaxValue, ZPixmap, _image, 0, 0);

        private bool Same() => new ReadOnlySpan<byte>(Data, Bytes).SequenceEqual(_before);

        public void MoveTo(int rootX, int rootY)
        {
            _ = XTestFakeMotionEvent(_display, -1, rootX, rootY, 0);
            _ = XFlush(_display);
        }

        /// <summary>Waits until the patch holds still for <paramref name="still"/>, presses, and times the change.</summary>
        public double Trial(TimeSpan still, TimeSpan timeout)
        {
            var waited = Stopwatch.StartNew();
            Grab();
            new ReadOnlySpan<byte>(Data, Bytes).CopyTo(_before);
            var calm = Stopwatch.StartNew();
            while (calm.Elapsed < still)
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(5)) return double.NaN;
                Grab();
                if (!Same())
                {
                    new ReadOnlySpan<byte>(Data, Bytes).CopyTo(_before);
                    calm.Restart();
                }
            }
            // At a random moment of the frame: the still wait began at a swap, which would lock every press to one phase.
            var phase = Stopwatch.StartNew();
            var at = TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * 40);
            while (phase.Elapsed < at) Grab();
            if (!Same()) return Trial(still, timeout);
            _ = XTestFakeButtonEvent(_display, 1, 1, 0);
            _ = XFlush(_display);
            var pressed = Stopwatch.GetTimestamp();
            var ms = double.NaN;
            while (Stopwatch.GetElapsedTime(pressed) < timeout)
            {
                Grab();
                if (Same()) continue;
                ms = Stopwatch.GetElapsedTime(pressed).TotalMilliseconds;
                break;
            }
            _ = XTestFakeButtonEvent(_display, 1, 0, 0);
            _ = XFlush(_display);
            return ms;
        }

        public void Dispose()
        {
            _ = XFree(*(nint*)(_image + 16));
            _ = XFree(_image);
            _ = XCloseDisplay(_display);
        }
    }

    /// <summary>The root-window place and size of the first window named <paramref name="name"/> of process <paramref name="pid"/>, waited for.</summary>
    public static (int X, int Y, int W, int H) FindWindow(int pid, string name, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            var id = Xdotool("search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", name).Split('\n')[0];
            if (id.Length > 0)
            {
                var geo = Xdotool("getwindowgeometry", "--shell", id);
                int Get(string key) => int.Parse(geo.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
                if (geo.Length > 0) return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no window '{name}' of process {pid}");
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output.Trim() : "";
    }
}
