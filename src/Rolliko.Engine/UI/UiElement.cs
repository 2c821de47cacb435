using System.Numerics;

namespace Rolliko.Engine;

/// <summary>
/// Which press of a key or gamepad button goes to a control while it shows: Main the screen's main control (it takes
/// the focus when it comes up), Back the one that closes the screen (Esc, the east button), Left and Right the
/// knife keys and buttons.
/// </summary>
public enum PadAim : byte { None, Main, Left, Right, Back }

/// <summary>A rectangle on the canvas (reference pixels, y down) placed by anchor, offset, size and pivot.</summary>
public abstract class UiElement : Behaviour
{
    /// <summary>Which gamepad button presses this control while it is shown (a pad has no place on screen).</summary>
    public PadAim Pad;
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Takes pointer presses (buttons and anything with pointer handlers).</summary>
    public bool RaycastTarget;
    /// <summary>A button the keyboard focus may visit; off for the in-play controls, so keys there play the game.</summary>
    public bool Focusable = true;

    public UiRect Rect
    {
        get
        {
            var x = Anchor.X * UiCanvas.Width + Offset.X - Pivot.X * Size.X;
            var y = Anchor.Y * UiCanvas.Height + Offset.Y - Pivot.Y * Size.Y;
            return new UiRect(x, y, Size.X, Size.Y);
        }
    }
}
