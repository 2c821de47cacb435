using System.Numerics;
using Rolliko.Engine;

namespace Rolliko.Desktop.Input;

/// <summary>
/// Turns the pointer's sources (mouse, touch, keys, a gamepad's buttons) into the engine's press and release edges: one press when the
/// first source goes down, one release when the last lets go. Sources report edges in the order they happened, so a
/// press and release that came between two frames reach the game as both.
/// </summary>
internal sealed class PointerFeed
{
    public enum Source { Mouse, Touch, Key, Pad }

    private readonly bool[] _held = new bool[4];
    private bool _down;
    private bool _aimed;
    private Vector2? _last;

    public bool IsDown => _down;

    /// <summary>The pointer's place this frame; only real movement moves it, so a scripted tap keeps its place.</summary>
    public void MoveTo(InputQueue input, Vector2 canvasPosition)
    {
        // A key or gamepad press keeps the pointer on the control it aimed at until it lets go, so its release clicks there.
        if (_aimed && _down) return;
        if (_last != canvasPosition) input.MoveTo(canvasPosition);
        _last = canvasPosition;
    }

    /// <summary><paramref name="aim"/>: where a press lands when its source has no place of its own on screen.</summary>
    public void Edge(InputQueue input, Source source, bool down, PadAim aim = PadAim.None)
    {
        _held[(int)source] = down;
        var any = _held[0] || _held[1] || _held[2] || _held[3];
        if (any == _down) return;
        _down = any;
        if (!any)
        {
            input.Release();
            return;
        }
        _aimed = aim != PadAim.None;
        if (_aimed) input.PressAimed(aim);
        else
        {
            if (_last is { } p) input.MoveTo(p);
            input.Press();
        }
    }

    /// <summary>A source whose state is all we know: an edge only when it differs from what we have.</summary>
    public void Level(InputQueue input, Source source, bool down)
    {
        if (_held[(int)source] != down) Edge(input, source, down);
    }
}
