namespace Rolliko.Desktop.Input;

/// <summary>One press or release of the primary button as the system sent it; Touch for a finger or a pen.</summary>
internal readonly record struct ButtonEdge(bool Down, bool Touch = false);

/// <summary>
/// Every press and release of the primary button, mouse, touch and pen, in the order the system sent them. The
/// window library keeps only the button's state at the end of its event poll, so a click whose press and release
/// arrive in one poll (a tap, tap-to-click, a scripted click) leaves no trace there; each system has its own way
/// to hear the edges themselves. Without one the input falls back to polling the state.
/// </summary>
internal interface IButtonEdges
{
    /// <summary>The next edge since the last call, oldest first.</summary>
    bool TryTake(out ButtonEdge edge);
}

/// <summary>A bounded queue of edges, filled by a system callback on the window's own thread.</summary>
internal sealed class EdgeQueue : IButtonEdges
{
    private const int Capacity = 64;
    private readonly Queue<ButtonEdge> _edges = new(Capacity);

    public void Add(ButtonEdge e)
    {
        if (_edges.Count < Capacity) _edges.Enqueue(e);
    }

    public bool TryTake(out ButtonEdge edge) => _edges.TryDequeue(out edge);
}

/// <summary>Picks this system's source of edges once the window is open, and says once which it is.</summary>
internal static class ButtonEdgeSource
{
    public static IButtonEdges? Open(MouseButtonHook.Functions found, Action<string> info, Action<string> warn)
    {
        IButtonEdges? edges;
        string what;
        if (OperatingSystem.IsWindows())
        {
            edges = WindowProcHook.TryInstall(GetWindowHandle(), warn);
            what = "the window's messages (mouse, pen and touch)";
        }
        else
        {
            edges = MouseButtonHook.TryInstall(found, warn);
            what = OperatingSystem.IsMacOS() ? "the window library's button callback (Mach-O symbols)" : "the window library's button callback (ELF symbols)";
        }
        info(edges is null ? "input: the button as polled once a frame (a press and its release within one frame may be missed)" : "input: button edges from " + what);
        return edges;
    }

    private static unsafe nint GetWindowHandle() => (nint)Raylib_cs.Raylib.GetWindowHandle();
}
