using System.Runtime.InteropServices;

namespace Rolliko.Desktop.Input;

/// <summary>
/// On Windows, the edges from the window's own messages: its window procedure is subclassed (the library gives the
/// window's handle) and every button-down and button-up message is queued in the order it came, then handed on
/// unchanged. Touch and pen arrive as pointer messages; the system also turns those it is not told were handled into
/// mouse messages marked as coming from a pen or a finger, which are then skipped so a tap counts once.
/// </summary>
internal sealed unsafe partial class WindowProcHook : IButtonEdges
{
    internal const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmLButtonDblClk = 0x0203;
    internal const uint WmPointerDown = 0x0246, WmPointerUp = 0x0247;
    // HIWORD(wParam) of a pointer message: the primary pointer (the first finger down), and a new contact.
    internal const uint PointerFlagPrimary = 0x2000;
    // GetMessageExtraInfo of a mouse message the system made from a pen or touch: this mask and signature.
    internal const long PenOrTouchMask = 0xFFFFFF00, PenOrTouchSignature = 0xFF515700;
    private const int GwlpWndProc = -4;

    private static WindowProcHook? _installed;

    private readonly EdgeQueue _edges = new();
    private nint _previous;
    private bool _sawPointer;

    private WindowProcHook(nint previous) => _previous = previous;

    public bool TryTake(out ButtonEdge edge) => _edges.TryTake(out edge);

    /// <summary>Subclasses <paramref name="window"/>; null (and one warning) when it cannot.</summary>
    public static WindowProcHook? TryInstall(nint window, Action<string> warn)
    {
        if (!OperatingSystem.IsWindows()) return null;
        if (window == 0)
        {
            warn("quick clicks may be missed: the window library gave no window handle");
            return null;
        }
        try
        {
            // In place before the swap: the first message may come as soon as it is done.
            var hook = new WindowProcHook(0);
            _installed = hook;
            hook._previous = SetWindowLongPtrW(window, GwlpWndProc, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure);
            if (hook._previous == 0)
            {
                _installed = null;
                warn($"quick clicks may be missed: the window procedure could not be replaced (error {Marshal.GetLastPInvokeError()})");
                return null;
            }
            return hook;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _installed = null;
            warn($"quick clicks may be missed: {e.Message}");
            return null;
        }
    }

    /// <summary>One message as the window procedure sees it; what it queues. Tests feed it made-up messages.</summary>
    internal void See(uint msg, nint wParam, long extraInfo)
    {
        switch (msg)
        {
            case WmPointerDown or WmPointerUp:
                _sawPointer = true;
                if ((((long)wParam >> 16) & PointerFlagPrimary) != 0) _edges.Add(new ButtonEdge(msg == WmPointerDown, Touch: true));
                break;
            case WmLButtonDown or WmLButtonDblClk or WmLButtonUp:
                // A pen or finger already counted by its pointer message (where the system sends those).
                if (_sawPointer && (extraInfo & PenOrTouchMask) == PenOrTouchSignature) break;
                _edges.Add(new ButtonEdge(msg != WmLButtonUp, Touch: (extraInfo & PenOrTouchMask) == PenOrTouchSignature));
                break;
        }
    }

    /// <summary>For tests: a hook that only queues.</summary>
    internal static WindowProcHook ForTest() => new(0);

    [UnmanagedCallersOnly]
    private static nint Procedure(nint hwnd, uint msg, nint wParam, nint lParam)
    {
        var hook = _installed;
        if (hook is null || hook._previous == 0) return 0;
        if (msg is WmLButtonDown or WmLButtonUp or WmLButtonDblClk or WmPointerDown or WmPointerUp)
            hook.See(msg, wParam, GetMessageExtraInfo());
        return CallWindowProcW(hook._previous, hwnd, msg, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint hwnd, uint msg, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint GetMessageExtraInfo();
}
