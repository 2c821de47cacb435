using System.Numerics;

namespace Rolliko.Engine;

/// <summary>A sprite drawn at its object's place; <see cref="Behaviour.Enabled"/> is the drawn flag.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public string Sprite = "";
    /// <summary>Size in world units.</summary>
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;
    public Rgba Tint = Rgba.White;
    public string SortingLayer = SortingLayerOrder.Default;
    public int SortingOrder;
    public bool FlipX;
}
