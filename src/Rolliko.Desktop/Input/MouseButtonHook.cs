using System.Runtime.InteropServices;
using System.Text;

namespace Rolliko.Desktop.Input;

/// <summary>
/// The edges of the left button from the window library's own button callback, which we chain onto. Its functions
/// are not exported, so they are found in the library file's symbol table: ELF on Linux, Mach-O on macOS (where they
/// are local symbols). A touch screen's tap reaches the callback too, as the button the window system makes of it.
/// </summary>
internal sealed class MouseButtonHook : IButtonEdges
{
    private const int LeftButton = 0;
    private const int Press = 1;
    // An action the window system never sends: the call that readies the way in (see Prime).
    private const int Priming = -1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint SetButtonCallback(nint window, nint callback);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetCurrentContext();

    // Kept in a field: the native side holds only a pointer to it.
    private readonly ButtonCallback _callback;
    private readonly ButtonCallback? _previous;
    private readonly EdgeQueue _edges = new();

    private MouseButtonHook(nint window, SetButtonCallback? set)
    {
        _callback = OnButton;
        var previous = set?.Invoke(window, Marshal.GetFunctionPointerForDelegate(_callback)) ?? 0;
        _previous = previous == 0 ? null : Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previous);
        Prime();
    }

    // The first press would otherwise pay for compiling its way in (the call from native code, the queue): over a
    // millisecond, on the very frame that answers it. One call through the native pointer now, its edge taken back.
    private unsafe void Prime()
    {
        var call = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)Marshal.GetFunctionPointerForDelegate(_callback);
        call(0, LeftButton, Priming, 0);
        while (_edges.TryTake(out _)) { }
    }

    /// <summary>For tests: a hook on no window, fed by calling <see cref="OnButton"/>.</summary>
    internal static MouseButtonHook ForTest() => new(0, null);

    public bool TryTake(out ButtonEdge edge) => _edges.TryTake(out edge);

    /// <summary>What the library calls on every button press and release (tests call it directly).</summary>
    internal void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton) _edges.Add(new ButtonEdge(action == Press));
        if (action != Priming) _previous?.Invoke(window, button, action, mods);
    }

    /// <summary>The window library's own functions, or why they could not be found (both empty where there is nothing to find).</summary>
    public readonly record struct Functions(nint GetContext, nint SetCallback, string? Problem)
    {
        /// <summary>The library's iconify and focus callback setters (0 where the file lacks them).</summary>
        public nint SetIconify { get; init; }
        public nint SetFocus { get; init; }
    }

    /// <summary>
    /// Looks the functions up in the loaded library's symbol table. Reads the library's file, so it may run on a
    /// worker while the window opens; the library must be loaded already.
    /// </summary>
    public static Functions Find()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return FindElf();
            if (OperatingSystem.IsMacOS()) return FindMachO();
            return default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException
            or ArgumentException or IndexOutOfRangeException)
        {
            return new Functions(0, 0, e.Message);
        }
    }

    private static Functions FindElf()
    {
        if (FindLoaded("libraylib.so") is not { } path) return new Functions(0, 0, "libraylib.so is not among the loaded libraries");
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", WindowEventHook.SetIconify, WindowEventHook.SetFocus);
        if (!symbols.TryGetValue("InitWindow", out var init) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setButton)
            || !symbols.TryGetValue("glfwGetCurrentContext", out var getContext))
            return new Functions(0, 0, $"{path} has no symbol table with the button callback");
        var lib = NativeLibrary.Load(path);
        var bias = NativeLibrary.GetExport(lib, "InitWindow") - (nint)init;
        return new Functions(bias + (nint)getContext, bias + (nint)setButton, null)
        {
            SetIconify = symbols.TryGetValue(WindowEventHook.SetIconify, out var iconify) ? bias + (nint)iconify : 0,
            SetFocus = symbols.TryGetValue(WindowEventHook.SetFocus, out var focus) ? bias + (nint)focus : 0,
        };
    }

    // A local symbol's address is its value in the file plus the slide the loader gave the image; the exported
    // InitWindow, looked up by the loader itself, checks that the slide and the file are the ones in memory.
    private static Functions FindMachO()
    {
        if (Dyld.FindImage("libraylib.dylib") is not { } image) return new Functions(0, 0, "libraylib.dylib is not among the loaded images");
        var (path, slide) = image;
        var symbols = MachOSymbols.Read(path, [.. MachOSymbols.Wanted, "_" + WindowEventHook.SetIconify, "_" + WindowEventHook.SetFocus]);
        if (!Array.TrueForAll(MachOSymbols.Wanted, symbols.ContainsKey)) return new Functions(0, 0, $"{path} has no symbol table with the button callback");
        var lib = NativeLibrary.Load(path);
        var init = NativeLibrary.GetExport(lib, "InitWindow");
        if (init != slide + (nint)symbols["_InitWindow"]) return new Functions(0, 0, $"{path} on disk is not the library in memory");
        return new Functions(slide + (nint)symbols["_glfwGetCurrentContext"], slide + (nint)symbols["_glfwSetMouseButtonCallback"], null)
        {
            SetIconify = symbols.TryGetValue("_" + WindowEventHook.SetIconify, out var iconify) ? slide + (nint)iconify : 0,
            SetFocus = symbols.TryGetValue("_" + WindowEventHook.SetFocus, out var focus) ? slide + (nint)focus : 0,
        };
    }

    /// <summary>Chains onto the open window's button callback; null (and one warning) where the library's functions cannot be found.</summary>
    public static MouseButtonHook? TryInstall(Functions found, Action<string> warn)
    {
        if (found.Problem is { } problem)
        {
            warn($"quick clicks may be missed: {problem}");
            return null;
        }
        if (found.GetContext == 0 || found.SetCallback == 0) return null;
        var getContext = Marshal.GetDelegateForFunctionPointer<GetCurrentContext>(found.GetContext);
        var set = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(found.SetCallback);
        var window = getContext();
        return window == 0 ? null : new MouseButtonHook(window, set);
    }

    private static string? FindLoaded(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}

/// <summary>Looks up function symbols in an ELF64 shared object's full symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2)
            throw new InvalidDataException($"{path} is not a 64-bit ELF file");
        var span = data.AsSpan();
        var shoff = (long)BitConverter.ToUInt64(span[0x28..]);
        var shentsize = BitConverter.ToUInt16(span[0x3A..]);
        var shnum = BitConverter.ToUInt16(span[0x3C..]);
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < shnum; i++)
        {
            var sh = span[(int)(shoff + (long)i * shentsize)..];
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue; // SHT_SYMTAB
            var offset = (long)BitConverter.ToUInt64(sh[0x18..]);
            var size = (long)BitConverter.ToUInt64(sh[0x20..]);
            var link = BitConverter.ToUInt32(sh[0x28..]);
            var entsize = (long)BitConverter.ToUInt64(sh[0x38..]);
            var str = span[(int)(shoff + link * shentsize)..];
            var strOffset = (long)BitConverter.ToUInt64(str[0x18..]);
            for (long s = offset; s + entsize <= offset + size; s += entsize)
            {
                var sym = span[(int)s..];
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                var nameAt = (int)(strOffset + BitConverter.ToUInt32(sym));
                var end = span[nameAt..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (Array.IndexOf(names, name) >= 0) found[name] = BitConverter.ToUInt64(sym[8..]);
            }
        }
        return found;
    }
}
