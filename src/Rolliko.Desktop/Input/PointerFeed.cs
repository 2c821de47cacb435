using System.Numerics;
using Rolliko.Engine;

namespace Rolliko.Desktop.Input;

/// <summary>
/// Turns "is anything holding the pointer down" (mouse, touch, Space) into the engine's press and release
/// edges: one press when the first source goes down, one release when the last lets go.
/// </summary>
internal sealed class PointerFeed
{
    private bool _down;
    private Vector2? _last;

    public bool IsDown => _down;

    public void Update(PointerState pointer, bool down, Vector2 canvasPosition)
    {
        // Only real movement moves the pointer: a scripted tap (--start) must keep its place between its press and release.
        if (down != _down || _last != canvasPosition) pointer.MoveTo(canvasPosition);
        _last = canvasPosition;
        if (down == _down) return;
        _down = down;
        if (down) pointer.Press();
        else pointer.Release();
    }
}
