using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Input;

/// <summary>Gamepad buttons the game reads, as held in one poll (Start as pressed since the last poll).</summary>
[Flags]
internal enum PadButtons
{
    None = 0,
    South = 1, East = 2, West = 4, North = 8,
    Up = 16, Down = 32, Left = 64, Right = 128,
    LeftShoulder = 256, RightShoulder = 512,
    StartPressed = 1024,
}

internal interface IGamepad
{
    /// <summary>What any plugged-in pad holds now (the left stick counts as the d-pad); a pad unplugged holds nothing.</summary>
    PadButtons Read();
}

/// <summary>The first gamepads the window library sees; any of them plays.</summary>
internal sealed class RaylibGamepad : IGamepad
{
    private const int Pads = 4;
    private const float Stick = 0.5f;

    public PadButtons Read()
    {
        var b = PadButtons.None;
        for (var i = 0; i < Pads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown)) b |= PadButtons.South;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceRight)) b |= PadButtons.East;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceLeft)) b |= PadButtons.West;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceUp)) b |= PadButtons.North;
            var x = Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX);
            var y = Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY);
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceUp) || y < -Stick) b |= PadButtons.Up;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceDown) || y > Stick) b |= PadButtons.Down;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft) || x < -Stick) b |= PadButtons.Left;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight) || x > Stick) b |= PadButtons.Right;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftTrigger1)) b |= PadButtons.LeftShoulder;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightTrigger1)) b |= PadButtons.RightShoulder;
            if (Raylib.IsGamepadButtonPressed(i, GamepadButton.MiddleRight)) b |= PadButtons.StartPressed;
        }
        return b;
    }
}

/// <summary>
/// A gamepad as one more source of the pointer and the focus. In a menu the d-pad and the left stick move the focus,
/// the south button presses it and the east one goes back. In play the south button taps (in the middle of the canvas,
/// clear of the corner controls); the left and right ones (d-pad, shoulder, west and east) hold the knife buttons
/// while they show. One button holds the pointer at a time; Start pauses and resumes. A pad plugged in or pulled out
/// only adds or takes away its buttons: what it held is let go.
/// </summary>
internal sealed class GamepadFeed(IGamepad pad)
{
    private const PadButtons LeftKnife = PadButtons.Left | PadButtons.LeftShoulder | PadButtons.West;
    private const PadButtons RightKnife = PadButtons.Right | PadButtons.RightShoulder | PadButtons.East;

    private PadButtons _before;
    private PadButtons _holdingWith;

    /// <summary>Returns whether a button pressed the pointer; <paramref name="pause"/> whether Start was pressed.</summary>
    public bool Poll(GameRuntime runtime, PointerFeed pointer, out bool pause)
    {
        var now = pad.Read();
        pause = (now & PadButtons.StartPressed) != 0;
        var went = now & ~_before;
        _before = now & ~PadButtons.StartPressed;
        if (_holdingWith != PadButtons.None)
        {
            if ((now & _holdingWith) != 0) return false;
            _holdingWith = PadButtons.None;
            pointer.Edge(runtime.Input, PointerFeed.Source.Pad, false);
            return false;
        }
        var focus = runtime.Focus;
        PadAim aim;
        PadButtons with;
        if (focus.InMenu)
        {
            if ((went & PadButtons.Up) != 0) runtime.Input.MoveFocus(FocusMove.Up);
            if ((went & PadButtons.Down) != 0) runtime.Input.MoveFocus(FocusMove.Down);
            if ((went & PadButtons.Left) != 0) runtime.Input.MoveFocus(FocusMove.Left);
            if ((went & PadButtons.Right) != 0) runtime.Input.MoveFocus(FocusMove.Right);
            (aim, with) = (went & PadButtons.South) != 0 ? (PadAim.Main, PadButtons.South)
                : (went & PadButtons.East) != 0 && focus.Target(PadAim.Back) is not null ? (PadAim.Back, PadButtons.East)
                : (PadAim.None, PadButtons.None);
        }
        else
        {
            // Held, not just pressed: a knife held from before its button showed charges as soon as it shows.
            (aim, with) = (went & PadButtons.South) != 0 ? (PadAim.Main, PadButtons.South)
                : (now & LeftKnife) != 0 && focus.Target(PadAim.Left) is not null ? (PadAim.Left, LeftKnife)
                : (now & RightKnife) != 0 && focus.Target(PadAim.Right) is not null ? (PadAim.Right, RightKnife)
                : (PadAim.None, PadButtons.None);
        }
        if (aim == PadAim.None) return false;
        _holdingWith = with;
        pointer.Edge(runtime.Input, PointerFeed.Source.Pad, true, aim);
        return true;
    }
}
