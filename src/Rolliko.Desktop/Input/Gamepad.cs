using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Input;

/// <summary>One poll of a gamepad: is the south face button (A, Cross) held, was Start pressed.</summary>
internal readonly record struct GamepadState(bool South, bool StartPressed);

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
        bool south = false, start = false;
        for (var i = 0; i < Pads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            south |= Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown);
            start |= Raylib.IsGamepadButtonPressed(i, GamepadButton.MiddleRight);
        }
        return new GamepadState(south, start);
    }
}

/// <summary>
/// A gamepad as one more source of the pointer: the south button presses like a tap, on the shown screen's main
/// control (Start, Continue, Restart) or, in play, in the middle of the canvas, clear of the corner controls.
/// Start pauses and resumes.
/// </summary>
internal sealed class GamepadFeed(IGamepad pad)
{
    public static readonly Vector2 PlayPoint = new(UiCanvas.Width / 2f, UiCanvas.Height / 2f);

    private bool _south;

    /// <summary>Returns whether the south button went down; <paramref name="pause"/> whether Start was pressed.</summary>
    public bool Poll(GameRuntime runtime, PointerFeed pointer, out bool pause)
    {
        var s = pad.Read();
        pause = s.StartPressed;
        if (s.South == _south) return false;
        _south = s.South;
        pointer.Edge(runtime.Input, PointerFeed.Source.Pad, s.South, s.South ? Aim(runtime.Scene) : null);
        return s.South;
    }

    /// <summary>Looked up on a press only, never per frame.</summary>
    public static Vector2 Aim(Scene scene)
    {
        var list = scene.UiElements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (!e.IsAlive || !e.GameObject.ActiveInHierarchy) continue;
            if (e.GetComponent<Button>() is { IsDefault: true, interactable: true, Enabled: true }) return e.Rect.Center;
        }
        return PlayPoint;
    }
}
