using System.Runtime.InteropServices;

namespace Rolliko.Desktop.Input;

/// <summary>
/// Minimise and focus loss as the window system reports them, from the window library's own callbacks, which we chain
/// onto. The state polled once a frame misses a minimise that ends before the next frame: an unmapped window's swap
/// can hold the loop for the whole time it is away, and the poll after it sees the window back and focused.
/// </summary>
internal sealed class WindowEventHook
{
    public const string SetIconify = "glfwSetWindowIconifyCallback";
    public const string SetFocus = "glfwSetWindowFocusCallback";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void StateCallback(nint window, int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint SetCallback(nint window, nint callback);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetCurrentContext();

    // Kept in fields: the native side holds only pointers to them.
    private readonly StateCallback _onIconify;
    private readonly StateCallback _onFocus;
    private readonly StateCallback? _previousIconify;
    private readonly StateCallback? _previousFocus;
    private bool _minimised, _unfocused, _refocused;

    private WindowEventHook(nint window, SetCallback? setIconify, SetCallback? setFocus)
    {
        _onIconify = OnIconify;
        _onFocus = OnFocus;
        _previousIconify = Chain(window, setIconify, _onIconify);
        _previousFocus = Chain(window, setFocus, _onFocus);
    }

    private static StateCallback? Chain(nint window, SetCallback? set, StateCallback mine)
    {
        var previous = set?.Invoke(window, Marshal.GetFunctionPointerForDelegate(mine)) ?? 0;
        return previous == 0 ? null : Marshal.GetDelegateForFunctionPointer<StateCallback>(previous);
    }

    /// <summary>For tests: a hook on no window, fed by calling the callbacks.</summary>
    internal static WindowEventHook ForTest() => new(0, null, null);

    /// <summary>What happened since the last call: the window was minimised, lost the focus, got it back.</summary>
    public (bool Minimised, bool Unfocused, bool Refocused) Take()
    {
        var seen = (_minimised, _unfocused, _refocused);
        _minimised = _unfocused = _refocused = false;
        return seen;
    }

    internal void OnIconify(nint window, int iconified)
    {
        if (iconified != 0) _minimised = true;
        _previousIconify?.Invoke(window, iconified);
    }

    internal void OnFocus(nint window, int focused)
    {
        if (focused == 0) _unfocused = true;
        else _refocused = true;
        _previousFocus?.Invoke(window, focused);
    }

    /// <summary>Chains onto the open window's callbacks; null where the library's functions were not found (the poll is all there is then).</summary>
    public static WindowEventHook? TryInstall(MouseButtonHook.Functions found)
    {
        if (found.GetContext == 0 || (found.SetIconify == 0 && found.SetFocus == 0)) return null;
        var window = Marshal.GetDelegateForFunctionPointer<GetCurrentContext>(found.GetContext)();
        if (window == 0) return null;
        return new WindowEventHook(window,
            found.SetIconify == 0 ? null : Marshal.GetDelegateForFunctionPointer<SetCallback>(found.SetIconify),
            found.SetFocus == 0 ? null : Marshal.GetDelegateForFunctionPointer<SetCallback>(found.SetFocus));
    }
}
