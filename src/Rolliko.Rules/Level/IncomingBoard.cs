using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

/// <summary>
/// A board sliding at the chef's body height, as seen from the chef: how high its top is and how far its leading
/// edge still has to go to meet his near side. The bot and the tutorial's tap prompt read boards this way.
/// </summary>
public readonly record struct IncomingBoard(float Speed, float Surface, float Gap)
{
    /// <summary>False unless <paramref name="mover"/> is on, sliding, and its board's top is within the chef's height.</summary>
    public static bool TryRead(DockingMover mover, Vector3 chef, out IncomingBoard board)
    {
        board = default;
        var speed = mover.speed;
        if (!mover.Enabled || speed == 0f || !mover.GameObject.ActiveInHierarchy) return false;
        if (mover.GameObject.FindChild("top")?.GetComponent<BoxCollider2D>() is not { } top) return false;
        var r = WorldSizes.ChefRadius;
        var tp = top.Transform.Position;
        var surface = tp.Y + top.Size.Y / 2;
        if (surface <= chef.Y - r + 0.05f || surface - WorldSizes.BoardHeight >= chef.Y + r) return false;
        var half = top.Size.X / 2;
        var gap = speed > 0 ? (chef.X - r) - (tp.X + half) : (tp.X - half) - (chef.X + r);
        board = new IncomingBoard(speed, surface, gap);
        return true;
    }
}
