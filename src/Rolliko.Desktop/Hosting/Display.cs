using System.Runtime.InteropServices;

namespace Rolliko.Desktop.Hosting;

internal static class Display
{
    /// <summary>
    /// Whether a window can open. The window library's X11 start-up crashes the process when there is no
    /// display (no way to catch it), so ask the X server ourselves first.
    /// </summary>
    public static unsafe bool IsAvailable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "DISPLAY is not set (a Wayland session without XWayland)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            why = "libX11.so.6 is missing (install libx11-6)";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openFn) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeFn))
            {
                why = "libX11.so.6 has no XOpenDisplay";
                return false;
            }
            var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)openFn;
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)closeFn;
            var dpy = open(null);
            if (dpy == IntPtr.Zero)
            {
                why = $"cannot connect to X display '{display}'";
                return false;
            }
            close(dpy);
            return true;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
