using System.Numerics;

namespace Rolliko.Engine;

/// <summary>
/// The primary pointer as sampled once at the start of a frame; position in canvas pixels (1080 × 1920, y down).
/// Written only by the <see cref="InputQueue"/>: whatever happened between two samples is reported, so a press and
/// its release that both came since the last frame (a quick click) read as went down and went up in the same frame.
/// </summary>
public sealed class PointerState
{
    private bool _isDown;
    private bool _pendingDown;
    private bool _pendingUp;
    private bool _pendingUpFirst;
    private readonly HashSet<Key> _pendingKeys = new();
    private readonly HashSet<Key> _keys = new();
    private readonly FocusMove[] _pendingMoves = new FocusMove[MaxFocusMoves];
    private readonly FocusMove[] _moves = new FocusMove[MaxFocusMoves];
    private int _pendingMoveCount;

    /// <summary>Focus moves a frame keeps for its replay; more in one frame than a hand can type are dropped.</summary>
    public const int MaxFocusMoves = 8;

    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    /// <summary>Both edges this frame and the release belongs to an earlier press (release, then a new press).</summary>
    public bool WentUpFirst { get; private set; }
    public bool IsDown => _isDown;
    public Vector2 Position { get; private set; } = new(UiCanvas.Width / 2f, UiCanvas.Height / 2f);

    public bool KeyWentDown(Key key) => _keys.Contains(key);

    /// <summary>The focus moves applied before this frame, in order.</summary>
    public int FocusMoveCount { get; private set; }

    public FocusMove FocusMoveAt(int i) => _moves[i];

    internal void MoveTo(Vector2 position) => Position = position;

    internal void Press()
    {
        if (_isDown) return;
        _pendingDown = true;
        _isDown = true;
    }

    internal void Release()
    {
        if (!_isDown) return;
        if (!_pendingDown) _pendingUpFirst = true;
        _pendingUp = true;
        _isDown = false;
    }

    internal void PressKey(Key key) => _pendingKeys.Add(key);

    internal void MovedFocus(FocusMove move)
    {
        if (_pendingMoveCount < MaxFocusMoves) _pendingMoves[_pendingMoveCount++] = move;
    }

    // Frame step 1: what happened since the last frame becomes this frame's state.
    internal void Sample()
    {
        WentDown = _pendingDown;
        WentUp = _pendingUp;
        WentUpFirst = _pendingDown && _pendingUpFirst;
        _pendingDown = _pendingUp = _pendingUpFirst = false;
        _keys.Clear();
        foreach (var k in _pendingKeys) _keys.Add(k);
        _pendingKeys.Clear();
        Array.Copy(_pendingMoves, _moves, _pendingMoveCount);
        FocusMoveCount = _pendingMoveCount;
        _pendingMoveCount = 0;
    }
}
