using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Input;

/// <summary>
/// One poll of a gamepad: the south face button (A, Cross), a left and a right button (d-pad, shoulder or the west and
/// east face buttons), all as held; Start as pressed since the last poll.
/// </summary>
internal readonly record struct GamepadState(bool South, bool StartPressed, bool Left = false, bool Right = false);

internal interface IGamepad
{
    GamepadState Read();
}

/// <summary>The first gamepads the window library sees; any of them plays.</summary>
internal sealed class RaylibGamepad : IGamepad
{
    private const int Pads = 4;

    public GamepadState Read()
    {
        bool south = false, start = false, left = false, right = false;
        for (var i = 0; i < Pads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            south |= Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown);
            start |= Raylib.IsGamepadButtonPressed(i, GamepadButton.MiddleRight);
            left |= Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft) || Raylib.IsGamepadButtonDown(i, GamepadButton.LeftTrigger1)
                || Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceLeft);
            right |= Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight) || Raylib.IsGamepadButtonDown(i, GamepadButton.RightTrigger1)
                || Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceRight);
        }
        return new GamepadState(south, start, left, right);
    }
}

/// <summary>
/// A gamepad as one more source of the pointer. The south button presses like a tap: on the shown screen's main
/// control (Start, Continue, Restart, OK) or, in play, in the middle of the canvas, clear of the corner controls. The
/// left and right buttons press and hold the control the game marks for them (the knife buttons) while it shows.
/// One button holds the pointer at a time; Start pauses and resumes.
/// </summary>
internal sealed class GamepadFeed(IGamepad pad)
{
    public static readonly Vector2 PlayPoint = new(UiCanvas.Width / 2f, UiCanvas.Height / 2f);

    private PadAim _holding;

    /// <summary>Returns whether a button pressed the pointer; <paramref name="pause"/> whether Start was pressed.</summary>
    public bool Poll(GameRuntime runtime, PointerFeed pointer, out bool pause)
    {
        var s = pad.Read();
        pause = s.StartPressed;
        if (_holding != PadAim.None)
        {
            if (Held(s, _holding)) return false;
            _holding = PadAim.None;
            pointer.Edge(runtime.Input, PointerFeed.Source.Pad, false);
            return false;
        }
        var aim = s.South ? PadAim.Main : s.Left ? PadAim.Left : s.Right ? PadAim.Right : PadAim.None;
        if (aim == PadAim.None || Aim(runtime.Scene, aim) is not { } at) return false;
        _holding = aim;
        pointer.Edge(runtime.Input, PointerFeed.Source.Pad, true, at);
        return true;
    }

    private static bool Held(GamepadState s, PadAim aim) => aim switch
    {
        PadAim.Main => s.South,
        PadAim.Left => s.Left,
        PadAim.Right => s.Right,
        _ => false,
    };

    /// <summary>Where a press of <paramref name="aim"/> lands now; null when nothing shown takes it. Looked up only while a button is down.</summary>
    public static Vector2? Aim(Scene scene, PadAim aim)
    {
        var list = scene.UiElements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Pad != aim || !e.IsAlive || !e.Enabled || !e.GameObject.ActiveInHierarchy) continue;
            if (e.GetComponent<Button>() is { interactable: false }) continue;
            return e.Rect.Center;
        }
        return aim == PadAim.Main ? PlayPoint : null;
    }
}
