using System.Runtime.InteropServices;

namespace Rolliko.Desktop.Hosting;

internal static class Display
{
    private static readonly object Gate = new();
    private static IntPtr _probe;

    /// <summary>
    /// Whether a window can open. The window library's X11 start-up crashes the process when there is no
    /// display (no way to catch it), so ask the X server ourselves first.
    /// </summary>
    public static bool IsAvailable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        lock (Gate)
        {
            if (_probe != IntPtr.Zero) return true;
            // A server with no clients left resets itself and refuses connections for a moment; try a few times.
            for (var attempt = 0; ; attempt++)
            {
                if (TryOpen(out why, out var retry)) return true;
                if (!retry || attempt == 4) return false;
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>
    /// Whether the X server offers OpenGL (GLX). Without it the window library dies inside window creation,
    /// where nothing can catch it. Call after <see cref="IsAvailable"/>.
    /// </summary>
    public static unsafe bool HasOpenGl(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        lock (Gate)
        {
            if (_probe == IntPtr.Zero) { why = "no X display"; return false; }
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                why = "libGL.so.1 is missing (install libgl1)";
                return false;
            }
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            {
                why = "libGL.so.1 has no glXQueryExtension";
                return false;
            }
            int errorBase, eventBase;
            if (((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)query)(_probe, &errorBase, &eventBase) == 0)
            {
                why = "the X server has no GLX extension";
                return false;
            }
            return true;
        }
    }

    private static unsafe bool TryOpen(out string why, out bool retry)
    {
        why = "";
        retry = false;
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
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openFn))
        {
            why = "libX11.so.6 has no XOpenDisplay";
            return false;
        }
        var dpy = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)openFn)(null);
        if (dpy == IntPtr.Zero)
        {
            why = $"cannot connect to X display '{display}'";
            retry = true;
            return false;
        }
        // Left open until the process ends: closing it could leave the server with no client, and its
        // reset would then refuse the window's own connection a moment later.
        _probe = dpy;
        return true;
    }
}
