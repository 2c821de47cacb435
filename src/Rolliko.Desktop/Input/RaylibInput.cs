using Raylib_cs;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;

namespace Rolliko.Desktop.Input;

/// <summary>What the window's mouse, touch and keyboard mean for the game; read once per frame.</summary>
internal sealed class RaylibInput
{
    // F1 to F12 in order: the game decides what each one does (F11 is the window's fullscreen key too).
    private static readonly KeyboardKey[] FunctionKeys =
    [
        KeyboardKey.F1, KeyboardKey.F2, KeyboardKey.F3, KeyboardKey.F4, KeyboardKey.F5, KeyboardKey.F6,
        KeyboardKey.F7, KeyboardKey.F8, KeyboardKey.F9, KeyboardKey.F10, KeyboardKey.F11, KeyboardKey.F12,
    ];

    private readonly PointerFeed _pointer = new();

    public bool ToggleFullscreen { get; private set; }
    public bool ToggleMute { get; private set; }

    public void Poll(GameRuntime runtime, Letterbox box)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var windowPos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.Space);
        _pointer.Update(runtime.Pointer, down, box.ToCanvas(windowPos));

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        ToggleFullscreen = Raylib.IsKeyPressed(KeyboardKey.F11)
            || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
        ToggleMute = Raylib.IsKeyPressed(KeyboardKey.M);
        for (var i = 0; i < FunctionKeys.Length; i++)
            if (Raylib.IsKeyPressed(FunctionKeys[i])) runtime.Pointer.PressKey(Key.F1 + i);
    }
}
