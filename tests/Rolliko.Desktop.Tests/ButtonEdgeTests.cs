/*
 * Feeds made-up window messages and library callbacks to the two sources of button edges and
 * checks that each press and release comes out once and in order. The message hook is filled
 * through See and drained through TryTake, first alone and then behind an input rig, where the
 * edges have to reach the Start button. The other tests read the symbol tables of the macOS
 * libraries in the NuGet package folder, so they need a finished restore.
 */
using Rolliko.Desktop.Input;
using Rolliko.Engine;
using static Rolliko.Desktop.Input.WindowProcHook;

namespace Rolliko.Desktop.Tests;

/// <summary>The systems' sources of button edges, fed made-up messages where a virtual display cannot make them.</summary>
public class ButtonEdgeTests
{
    /// <summary>
    /// Marks a mouse message as made from a pen or touch. The hook reports it as a touch edge, or
    /// drops it when pointer messages already told of the same tap.
    /// </summary>
    private const long Touch = PenOrTouchSignature | 0x80;
    /// <summary>
    /// A pointer message carries its flags in the high word of wParam, hence the shift. The low
    /// word, the pointer's id, is 0 in both values, so only the flag tells the fingers apart.
    /// </summary>
    private static readonly nint Primary = (nint)((long)PointerFlagPrimary << 16);
    private static readonly nint Secondary = 0;

    /// <summary>
    /// Each row holds a name for the failure text, the messages in order, and the edges expected: v
    /// and ^ for a mouse press and release, t and T for a touch one.
    /// </summary>
    public static TheoryData<string, (uint Msg, nint WParam, long Extra)[], string> Messages() => new()
    {
        { "mouse click in one poll", [(WmLButtonDown, 0, 0), (WmLButtonUp, 0, 0)], "v^" },
        { "double click: its second press is a press", [(WmLButtonDown, 0, 0), (WmLButtonUp, 0, 0), (WmLButtonDblClk, 0, 0), (WmLButtonUp, 0, 0)], "v^v^" },
        // A tap on a touch screen: the pointer messages, then the mouse messages the system makes of them.
        { "touch tap", [(WmPointerDown, Primary, 0), (WmPointerUp, Primary, 0), (WmLButtonDown, 0, Touch), (WmLButtonUp, 0, Touch)], "tT" },
        { "pen tap", [(WmPointerDown, Primary, 0), (WmLButtonDown, 0, Touch), (WmPointerUp, Primary, 0), (WmLButtonUp, 0, Touch)], "tT" },
        { "a second finger is no second press", [(WmPointerDown, Primary, 0), (WmPointerDown, Secondary, 0), (WmPointerUp, Secondary, 0), (WmPointerUp, Primary, 0)], "tT" },
        // A system without pointer messages: the marked mouse messages are the only word of the touch.
        { "touch as mouse only", [(WmLButtonDown, 0, Touch), (WmLButtonUp, 0, Touch)], "tT" },
        { "other messages", [(0x0200, 0, 0), (0x0204, 0, 0), (0x0205, 0, 0)], "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_window_procedure_queues_each_press_and_release_once_in_order(string what, (uint Msg, nint WParam, long Extra)[] messages, string edges)
    {
        var hook = ForTest();
        foreach (var (msg, w, extra) in messages) hook.See(msg, w, extra);
        // The last arm is reached only by a touch release.
        var got = "";
        while (hook.TryTake(out var e)) got += (e.Down, e.Touch) switch { (true, false) => "v", (false, false) => "^", (true, true) => "t", _ => "T" };
        Assert.True(edges == got, $"{what}: {got}");
    }

    [Fact]
    public void A_tap_whose_press_and_release_came_in_one_poll_presses_Start()
    {
        var hook = ForTest();
        using var r = new InputRig(edges: hook);
        r.Frame();
        r.Pointer = r.Game.Object("Start").Require<UiElement>().Rect.Center;
        // Four messages tell of one tap, and all are queued before the next frame, so that frame
        // finds both edges at once.
        hook.See(WmPointerDown, Primary, 0);
        hook.See(WmPointerUp, Primary, 0);
        hook.See(WmLButtonDown, 0, Touch);
        hook.See(WmLButtonUp, 0, Touch);
        r.Frame();
        Assert.True(r.Runtime.Pointer.WentDown && r.Runtime.Pointer.WentUp && !r.Runtime.Pointer.WentUpFirst);
        r.Frame();
        Assert.False(r.Game.Game.IsShown("StartScreen"));
    }

    [Fact]
    public void The_library_callback_queues_left_button_edges_in_order_and_nothing_else()
    {
        // GLFW: button 0 is the left one, action 1 a press and 0 a release.
        var hook = MouseButtonHook.ForTest();
        // The second argument is the button and the third the action: left press, right press,
        // left release, right release. Two edges may remain.
        hook.OnButton(0, 0, 1, 0);
        hook.OnButton(0, 1, 1, 0);
        hook.OnButton(0, 0, 0, 0);
        hook.OnButton(0, 1, 0, 0);
        Assert.True(hook.TryTake(out var a) && a.Down);
        Assert.True(hook.TryTake(out var b) && !b.Down);
        Assert.False(hook.TryTake(out _));
    }

    /// <summary>
    /// The version folder is spelled out, so it has to follow the package reference or the file is
    /// not found.
    /// </summary>
    private static string PackageDylib(string rid)
    {
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p ? p
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        return Path.Combine(packages, "raylib-cs", "7.0.2", "runtimes", rid, "native", "libraylib.dylib");
    }

    [Theory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void The_shipped_macOS_library_holds_the_button_callback_in_its_symbol_table(string rid)
    {
        var path = PackageDylib(rid);
        Assert.True(File.Exists(path), $"{path} is missing (dotnet restore brings it)");
        var symbols = MachOSymbols.Read(path, MachOSymbols.Wanted);
        // Both sides are sorted because only the set of names matters, not the order they were
        // read in.
        Assert.Equal(MachOSymbols.Wanted.Order(), symbols.Keys.Order());
        // Functions of one image: distinct addresses inside its file's mapped size.
        Assert.Equal(3, symbols.Values.Distinct().Count());
        var size = (ulong)new FileInfo(path).Length;
        Assert.All(symbols.Values, v => Assert.InRange(v, 1UL, size));
    }

    [Fact]
    public void A_file_that_is_no_Mach_O_image_is_refused_with_its_name()
    {
        // 64 zero bytes carry no Mach-O magic number. The name is passed in only to appear in the
        // message.
        var e = Assert.Throws<InvalidDataException>(() => MachOSymbols.Parse(new byte[64], "not.dylib", MachOSymbols.Wanted));
        Assert.Contains("not.dylib", e.Message);
    }
}
