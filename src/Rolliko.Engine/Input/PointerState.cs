using System.Numerics;

namespace Rolliko.Engine;

/// <summary>The primary pointer as sampled once at the start of a frame; position in canvas pixels (1080 × 1920, y down).</summary>
public sealed class PointerState
{
    private bool _isDown;
    private bool _pendingDown;
    private bool _pendingUp;
    private readonly HashSet<Key> _pendingKeys = new();
    private readonly HashSet<Key> _keys = new();

    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    public bool IsDown => _isDown;
    public Vector2 Position { get; private set; } = new(UiCanvas.Width / 2f, UiCanvas.Height / 2f);

    public bool KeyWentDown(Key key) => _keys.Contains(key);

    /// <summary>Front end: the pointer moved to <paramref name="position"/>.</summary>
    public void MoveTo(Vector2 position) => Position = position;

    /// <summary>Front end: the pointer was pressed since the last frame.</summary>
    public void Press() { _pendingDown = true; _isDown = true; }

    /// <summary>Front end: the pointer was released since the last frame.</summary>
    public void Release() { _pendingUp = true; _isDown = false; }

    public void PressKey(Key key) => _pendingKeys.Add(key);

    // Frame step 1: what happened since the last frame becomes this frame's state.
    internal void Sample()
    {
        WentDown = _pendingDown;
        WentUp = _pendingUp;
        _pendingDown = _pendingUp = false;
        _keys.Clear();
        foreach (var k in _pendingKeys) _keys.Add(k);
        _pendingKeys.Clear();
    }
}
