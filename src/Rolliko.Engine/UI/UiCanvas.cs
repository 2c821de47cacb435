/*
 * Fixes the 1080 by 1920 canvas that elements are placed on, and a rectangle whose edges count as
 * inside.
 */
using System.Numerics;

namespace Rolliko.Engine;

public static class UiCanvas
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
