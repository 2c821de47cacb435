using Raylib_cs;
using Rolliko.Desktop.Rendering;
using Rolliko.Engine;

namespace Rolliko.Desktop.Input;

/// <summary>What the window's mouse, touch, keyboard and gamepads mean for the game; read once per frame into the input queue.</summary>
internal sealed class RaylibInput(MouseButtonHook? mouseHook, IGamepad? gamepad = null)
{
    private readonly PointerFeed _pointer = new();
    private readonly GamepadFeed _pad = new(gamepad ?? new RaylibGamepad());

    public bool ToggleFullscreen { get; private set; }
    public bool TogglePause { get; private set; }
    public bool Escape { get; private set; }
    /// <summary>Whether the poll saw any press at all (a tap on the "Paused" overlay resumes).</summary>
    public bool AnyPress { get; private set; }

    public void Poll(GameRuntime runtime, Letterbox box)
    {
        var input = runtime.Input;
        var touching = Raylib.GetTouchPointCount() > 0;
        var windowPos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _pointer.MoveTo(input, box.ToCanvas(windowPos));
        var wasDown = _pointer.IsDown;
        var sawPress = false;

        if (mouseHook is not null)
        {
            while (mouseHook.TryTakeEdge(out var pressed))
            {
                sawPress |= pressed;
                _pointer.Edge(input, PointerFeed.Source.Mouse, pressed);
            }
        }
        else
        {
            sawPress |= Raylib.IsMouseButtonPressed(MouseButton.Left);
            _pointer.Level(input, PointerFeed.Source.Mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        sawPress |= touching && !wasDown;
        _pointer.Level(input, PointerFeed.Source.Touch, touching);

        // Key presses come from the library's queue, which keeps a press even when its release came in the same poll.
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        ToggleFullscreen = TogglePause = Escape = false;
        var spacePressed = false;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (k)
            {
                case KeyboardKey.Space: spacePressed = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt: ToggleFullscreen = true; break;
                case KeyboardKey.P: TogglePause = true; break;
                case KeyboardKey.Escape: Escape = true; break;
                case KeyboardKey.M: input.PressKey(Key.M); break;
                // F1 to F12 go to the game, which decides what each does (F11 is the window's fullscreen key too).
                case >= KeyboardKey.F1 and <= KeyboardKey.F12:
                    if (k == KeyboardKey.F11) ToggleFullscreen = true;
                    input.PressKey(Key.F1 + (k - KeyboardKey.F1));
                    break;
            }
        }
        var spaceDown = Raylib.IsKeyDown(KeyboardKey.Space);
        if (spacePressed)
        {
            sawPress = true;
            _pointer.Edge(input, PointerFeed.Source.Key, true);
            if (!spaceDown) _pointer.Edge(input, PointerFeed.Source.Key, false);
        }
        else _pointer.Level(input, PointerFeed.Source.Key, spaceDown);
        sawPress |= _pad.Poll(runtime, _pointer, out var padPause);
        TogglePause |= padPause;
        AnyPress = sawPress;
    }
}
