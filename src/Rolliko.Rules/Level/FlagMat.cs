using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

/// <summary>
/// Lays a flag's mat level with its board's top, its upper face a hair above it, wherever the flag itself stands
/// (flags of one board stand a little apart): a landing meets the flag and the board at once, so taking a flag never
/// holds the next jump back while the chef settles from the mat onto the board.
/// </summary>
public sealed class FlagMat : Behaviour
{
    public const float Above = 0.005f;

    public override void Awake()
    {
        if (GetComponent<BoxCollider2D>() is not { } mat) return;
        mat.Offset = new Vector2(mat.Offset.X, WorldSizes.BoardHeight / 2 + Above - mat.Size.Y / 2 - Transform.LocalPosition.Y);
    }
}
